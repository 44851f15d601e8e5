/*
 * Starts the built client in a real window for 30 frames, has it save a screenshot and judges the
 * picture by counting pixels in colour ranges. Counting tolerates small differences in drawing and
 * in which first screen is up, which a comparison with a stored picture would not. The test is
 * skipped where no window can be shown.
 */
using StbImageSharp;
using Xunit;
using Xunit.Abstractions;

namespace Felt.EndToEnd.Tests;

public sealed class FirstScreenTests(ITestOutputHelper output) : IDisposable
{
    private static readonly (byte R, byte G, byte B) Gold = (0xF2, 0xC1, 0x4E);

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public void The_client_opens_on_the_game_in_a_real_window()
    {
        var why = ClientProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var shot = Path.Combine(_dir, "first-screen.png");
        // The data folder is new, so nothing saved by an earlier run can change the first screen.
        var run = ClientProcess.Run(TimeSpan.FromMinutes(3), "--frames", "30", "--screenshot", shot, "--data", Path.Combine(_dir, "data"));
        output.WriteLine(run.Output);
        output.WriteLine(run.Errors);
        Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.Output + run.Errors);
        Assert.Contains("Felt: ran 30 frames", run.Output);
        Assert.Contains("Felt: saved the screenshot to " + shot, run.Output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // The game's first screen (the update screen, or already the lobby): the room's dark blue-green,
        // white text and the gold accent; nothing left black.
        int room = 0, bright = 0, gold = 0, dark = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // Three bytes per pixel, row by row: x 2, y 1 at width 1280 starts at (1280 + 2) *
                // 3 = 3846.
                var i = (y * image.Width + x) * 3;
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                // The ranges overlap: a pure black pixel counts as room and as dark. An all-black
                // frame would therefore pass the room check, and only the dark count catches it.
                if (r < 60 && g < 80 && b < 90 && b >= r) room++;
                if (r + g + b < 20) dark++;
                if (r > 170 && g > 170 && b > 170) bright++;
                if (Math.Abs(r - Gold.R) <= 24 && Math.Abs(g - Gold.G) <= 24 && Math.Abs(b - Gold.B) <= 24) gold++;
            }
        }
        var total = image.Width * image.Height;
        output.WriteLine($"room {room * 100.0 / total:0.0}%, bright {bright}, gold {gold}, near black {dark}");
        // At 1280 x 720 there are 921,600 pixels, so more than 460,800 must be room.
        Assert.True(room > total * 0.5, "the room's dark colour should fill most of the screen; it covers " + room * 100.0 / total + "%");
        Assert.Equal(0, dark);
        Assert.True(bright > 1000, "text should be drawn; bright pixels: " + bright);
        Assert.True(gold > 300, "the gold accent should be drawn; gold pixels: " + gold);
    }
}
