using System.Text.Json.Nodes;
using StbImageSharp;
using Xunit;
using Xunit.Abstractions;

namespace Felt.EndToEnd.Tests;

/// <summary>
/// The game in a real window: a fresh data folder, the update, the guest login, the lobby, a seat
/// through Quick seat, and hands played by autoplay pressing the action bar (fold, call, raise with
/// the slider) through the event system. The game's own pictures of the lobby, a hand in progress
/// and a showdown are compared with reviewed ones. The cards, names and stacks differ from run to run,
/// so the comparison leaves the dealt cards out, allows the rest that much change, and the colour
/// probes check what must be there.
/// </summary>
public sealed class GameWindowTests(ITestOutputHelper output) : IDisposable
{
    private const int ChannelTolerance = 40;
    // Seats' cards, player names, stacks, the winner's sparkles and the countdown ring move between runs
    // (the board and the hero's cards are left out); the table, seats, bars and panels do not.
    private const double AllowedDifferingShare = 0.10;
    private const int Hands = 3;

    // Where the dealt cards and the winner's line lie at a 1280x720 table (shares of the frame): they
    // change with every deal, so a hand's and a showdown's comparison leaves them out (the probes
    // below check that cards are drawn there).
    private static readonly Region[] DealtCards =
    [
        new(0.36, 0.38, 0.64, 0.54), // the board
        new(0.32, 0.74, 0.45, 0.93), // the hero's two cards
        new(0.30, 0.54, 0.70, 0.60), // "Tova wins 3,134 - Straight, king high"
    ];

    private readonly record struct Region(double X0, double Y0, double X1, double Y1)
    {
        public bool Holds(double x, double y) => x >= X0 && x < X1 && y >= Y0 && y < Y1;
    }

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-game-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Settings()
    {
        var services = Path.Combine(_dir, "devserver.settings.json");
        File.WriteAllText(services, """
            { "httpPort": 0, "gamePort": 0, "gameSeed": 7,
              "holdem": { "botDelayMinMs": 100, "botDelayMaxMs": 100, "handPauseMs": 1500, "botTrials": 50 } }
            """);
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "felt.settings.json")))!;
        settings["DevServerSettingsPath"] = services;
        var path = Path.Combine(_dir, "felt.settings.json");
        File.WriteAllText(path, settings.ToJsonString());
        return path;
    }

    [SkippableFact]
    public void A_new_player_sits_plays_hands_and_the_screens_look_as_reviewed()
    {
        var why = ClientProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var shots = Path.Combine(_dir, "shots");
        var run = ClientProcess.Run(TimeSpan.FromMinutes(3), "--settings", Settings(), "--autoplay-hands", Hands.ToString(), "--screenshots", shots,
            "--data", Path.Combine(_dir, "data"));
        output.WriteLine(run.Output);
        output.WriteLine(run.Errors);
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        Assert.Contains("Update: current", run.Output);
        Assert.Contains("App: signed in as guest", run.Output);
        // At least the hands asked for; more when none of them reached a showdown (autoplay waits for one's picture).
        var played = run.Output.Split('\n').Count(l => l.Contains("autoplay: hand ", StringComparison.Ordinal));
        Assert.InRange(played, Hands, 3 * Hands);
        Assert.DoesNotContain("[Error]", run.Output + run.Errors);

        var lobby = Compare(shots, "lobby.png");
        Assert.True(Count(lobby, 0xF2C14E, x => x > 0.7, y => y < 0.45) > 15_000, "the Quick seat button should be drawn gold on the right");
        var hand = Compare(shots, "hand.png", DealtCards);
        Assert.True(Count(hand, 0xC0392B, x => x > 0.45, y => y > 0.85) > 4_000, "the Fold button should be drawn in the action bar");
        Assert.True(Count(hand, 0x27AE60, x => x > 0.7, y => y > 0.85) > 4_000, "the Raise button should be drawn in the action bar");
        Assert.True(Count(hand, 0xFFFFFF, x => x > 0.35 && x < 0.65, y => y > 0.35 && y < 0.55) > 6_000, "board cards should lie in the middle");
        var showdown = Compare(shots, "showdown.png", DealtCards);
        Assert.True(Light(showdown, x => x > 0.35 && x < 0.65, y => y > 0.35 && y < 0.55) > 10_000, "five board cards (lifted or dimmed) should lie in the middle");
        Assert.True(Count(showdown, 0xF2C14E, x => x > 0.4 && x < 0.6, y => y > 0.33 && y < 0.4) < 20, "the pot's amount should be gone once the pot is paid");

        // On sitting down autoplay says "Good luck ✦" through the chat button: a bubble over the hero's seat (bottom centre).
        Assert.Contains("\"text\":\"Good luck ✦\"", run.Output);
        var chat = Load(shots, "chat.png");
        Assert.True(Count(chat, 0xF5F1E6, x => x > 0.4 && x < 0.6, y => y > 0.6 && y < 0.74) > 3_000, "a chat bubble should be drawn over the hero's seat");
        Assert.True(Ink(chat, x => x > 0.42 && x < 0.58, y => y > 0.64 && y < 0.72) > 80, "the chat line should be written in the bubble");
    }

    /// <summary>Loads one of the game's pictures that has no reviewed twin (it is checked by probes only).</summary>
    private static ImageResult Load(string shots, string picture)
    {
        var actual = Path.Combine(shots, picture);
        Assert.True(File.Exists(actual), "the game did not save " + picture);
        File.Copy(actual, Path.Combine(Path.GetTempPath(), "felt-game-" + picture), overwrite: true);
        return ImageResult.FromMemory(File.ReadAllBytes(actual), ColorComponents.RedGreenBlue);
    }

    /// <summary>
    /// Loads the game's picture and checks it against the reviewed one outside the <paramref name="ignored"/>
    /// regions; a missing or changed picture is kept for review.
    /// </summary>
    private ImageResult Compare(string shots, string picture, params Region[] ignored)
    {
        var actual = Path.Combine(shots, picture);
        Assert.True(File.Exists(actual), "the game did not save " + picture);
        var kept = Path.Combine(Path.GetTempPath(), "felt-game-" + picture);
        File.Copy(actual, kept, overwrite: true);
        var reference = RepoPath("tests/Felt.EndToEnd.Tests/Reference/game-" + picture);
        Assert.True(File.Exists(reference), "no reviewed picture at " + reference + "; the frame is at " + kept);
        var a = ImageResult.FromMemory(File.ReadAllBytes(actual), ColorComponents.RedGreenBlue);
        var r = ImageResult.FromMemory(File.ReadAllBytes(reference), ColorComponents.RedGreenBlue);
        Assert.Equal((r.Width, r.Height), (a.Width, a.Height));
        int differing = 0, compared = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            if (ignored.Any(g => g.Holds(x / (double)a.Width, y / (double)a.Height))) continue;
            compared++;
            var i = (y * a.Width + x) * 3;
            var d = Math.Max(Math.Abs(a.Data[i] - r.Data[i]), Math.Max(Math.Abs(a.Data[i + 1] - r.Data[i + 1]), Math.Abs(a.Data[i + 2] - r.Data[i + 2])));
            if (d > ChannelTolerance) differing++;
        }
        var share = differing / (double)compared;
        output.WriteLine($"{picture}: {share:P2} of the pixels differ from the reviewed picture");
        Assert.True(share <= AllowedDifferingShare, $"{share:P2} of the pixels of {picture} differ from the reviewed picture; the frame is at {kept}");
        return a;
    }

    /// <summary>Pixels near a colour inside a region given as shares of the width and height.</summary>
    private static int Count(ImageResult image, int rgb, Func<double, bool> inX, Func<double, bool> inY)
    {
        int r0 = (rgb >> 16) & 255, g0 = (rgb >> 8) & 255, b0 = rgb & 255, n = 0;
        for (var y = 0; y < image.Height; y++)
        {
            if (!inY(y / (double)image.Height)) continue;
            for (var x = 0; x < image.Width; x++)
            {
                if (!inX(x / (double)image.Width)) continue;
                var i = (y * image.Width + x) * 3;
                if (Math.Abs(image.Data[i] - r0) < 24 && Math.Abs(image.Data[i + 1] - g0) < 24 && Math.Abs(image.Data[i + 2] - b0) < 24) n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The bubble's dark blue ink and its smoothed edges inside a region: dark, and bluer than green,
    /// which the felt around the bubble never is.
    /// </summary>
    private static int Ink(ImageResult image, Func<double, bool> inX, Func<double, bool> inY)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y++)
        {
            if (!inY(y / (double)image.Height)) continue;
            for (var x = 0; x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 3;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                if (inX(x / (double)image.Width) && Math.Max(r, Math.Max(g, b)) < 140 && b >= g && b > r + 8) n++;
            }
        }
        return n;
    }

    /// <summary>Light pixels (cards, lifted or dimmed) inside a region.</summary>
    private static int Light(ImageResult image, Func<double, bool> inX, Func<double, bool> inY)
    {
        var n = 0;
        for (var y = 0; y < image.Height; y++)
        {
            if (!inY(y / (double)image.Height)) continue;
            for (var x = 0; x < image.Width; x++)
            {
                var i = (y * image.Width + x) * 3;
                if (inX(x / (double)image.Width) && image.Data[i] > 120 && image.Data[i + 1] > 120 && image.Data[i + 2] > 120) n++;
            }
        }
        return n;
    }

    private static string RepoPath(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx"))) return Path.Combine(dir.FullName, relative);
        }
        throw new FileNotFoundException("repository root not found");
    }
}
