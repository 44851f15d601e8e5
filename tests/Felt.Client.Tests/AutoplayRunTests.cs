using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Felt.Engine;
using Microsoft.Data.Sqlite;
using XFramework;
using Xunit;
using Xunit.Abstractions;

namespace Felt.Client.Tests;

/// <summary>
/// The game played headless against the embedded services with instant bots: autoplay takes a seat
/// through the lobby's Quick seat and plays every turn by pressing the action bar's buttons. The bots
/// act at once and hands follow without a pause; the game's own waits (a think before each press, the
/// motion) run on game time, a fixed step a frame, so a run costs the frames it needs and no more.
/// </summary>
public sealed partial class AutoplayRunTests : IDisposable
{
    private const int SoakHands = 200;
    /// <summary>The soak leaves the table this often, as a player would, and Quick seat takes it back.</summary>
    private const int LeaveEvery = 25;
    private const double FrameStep = 1.0 / 60;
    /// <summary>
    /// The game's clock runs at most this many times the wall clock: the autoplay's presses (a think of
    /// a third of a second of game time each) stay under the server's flood guard of 20 messages a second.
    /// </summary>
    private const double GameClockLimit = 6;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(150);
    private static readonly TimeSpan SoakPatience = TimeSpan.FromSeconds(170);

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-autoplay-").FullName;
    private readonly List<(LogKind Kind, string Text)> _log = [];
    private readonly ITestOutputHelper _output;

    public AutoplayRunTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => TestFolders.Delete(_dir);

    [GeneratedRegex(@"autoplay: hand (\d+) (won (\d+)|lost (\d+)|even)$")]
    private static partial Regex HandLine();

    private static object? Lua(string expression) => XManager.GetOxQuickEnv()!.Run("return " + expression)[0];

    private static void Press(string script) => XManager.GetOxQuickEnv()!.Run(script);

    private void RunUntil(World world, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
            {
                lock (_log) Assert.Fail("timed out waiting for " + what + "; the log ends:\n" + string.Join("\n", _log.Select(l => l.Text).TakeLast(60)));
            }
            world.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Services settings: free ports, bots that act at once, no pause between hands.</summary>
    private string InstantBots()
    {
        var path = Path.Combine(_dir, "devserver.settings.json");
        File.WriteAllText(path, """
            { "httpPort": 0, "gamePort": 0,
              "holdem": { "botDelayMinMs": 0, "botDelayMaxMs": 0, "handPauseMs": 0, "turnTimeMs": 15000, "botTrials": 50 } }
            """);
        return path;
    }

    /// <summary>Memory once both collectors have finished: a script closure a host object holds frees that object only after it is gone itself, so a few rounds.</summary>
    private readonly record struct MemorySample(int Hand, double LuaKb, int HeldObjects, double ManagedMb, double ResidentMb)
    {
        public static MemorySample Take(int hand)
        {
            var env = XManager.GetOxQuickEnv()!;
            for (var round = 0; round < 4; round++)
            {
                env.FullCollect();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                env.Tick();
            }
            env.FullCollect();
            var lua = Convert.ToDouble(env.Run("return collectgarbage('count')")[0], CultureInfo.InvariantCulture);
            return new MemorySample(hand, lua, env.HeldObjectCount, GC.GetTotalMemory(true) / 1048576.0, Environment.WorkingSet / 1048576.0);
        }

        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"hand {Hand}: Lua {LuaKb:0} KB, {HeldObjects} objects held by scripts, managed {ManagedMb:0.0} MB, resident {ResidentMb:0.0} MB");
    }

    private static double Median(List<float> values, int from, int to)
    {
        var part = values.GetRange(from, to - from);
        part.Sort();
        return part.Count == 0 ? double.NaN : part[part.Count / 2];
    }

    [Fact]
    public void Two_hundred_hands_add_up_to_the_servers_balance_with_steady_frames_and_memory()
    {
        var data = Path.Combine(_dir, "data");
        var session = ClientSession.Open(ClientArguments.Parse(["--headless", "--autoplay", "--fixed-delta", FrameStep.ToString("R", CultureInfo.InvariantCulture)]),
            new ClientSettings { DataPath = data, DevServerSettingsPath = InstantBots() });
        // The log is watched, not kept: only what the checks need, so the run's own memory stays flat.
        int hands = 0, malformed = 0;
        long sum = 0;
        var errors = new List<string>();
        var profiles = new List<string>();
        var tail = new Queue<string>();
        LogNotificationHandler watch = (condition, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception) errors.Add(condition);
            if (condition.Contains("Network: profile ", StringComparison.Ordinal)) profiles.Add(condition);
            if (condition.Contains("autoplay: hand ", StringComparison.Ordinal))
            {
                var m = HandLine().Match(condition);
                if (!m.Success) malformed++;
                else
                {
                    hands++;
                    sum += m.Groups[3].Success ? long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) : m.Groups[4].Success ? -long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) : 0;
                }
            }
            if (tail.Count == 60) tail.Dequeue();
            tail.Enqueue(condition);
        };
        EngineLog.Notified += watch;
        var frameMs = new List<float>(40_000);
        var frameHand = new List<int>(40_000);
        var samples = new List<MemorySample>();
        long userId, balance;
        var clock = Stopwatch.StartNew();
        try
        {
            var world = session.World;
            world.Start();
            var seen = 0;
            var leaveAt = LeaveEvery;
            while (true)
            {
                if (clock.Elapsed > SoakPatience)
                    Assert.Fail($"{hands} hands in {clock.Elapsed.TotalSeconds:0} s, {frameMs.Count} frames, {frameMs.Sum() / 1000:0.0} s of them in frames; the log ends:\n" + string.Join("\n", tail));
                var start = Stopwatch.GetTimestamp();
                world.RunFrame();
                frameMs.Add((float)Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                frameHand.Add(hands);
                var ahead = frameMs.Count * FrameStep / GameClockLimit - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                if (hands == seen) continue;
                seen = hands;
                if (hands % 50 == 0) samples.Add(MemorySample.Take(hands));
                if (hands >= SoakHands) break;
                // Leave the way a player does (the table's Leave, then OK); seated again through Quick seat.
                if (hands >= leaveAt && Lua("App.screen == 'table' and App.table.model.you >= 0") is true)
                {
                    leaveAt += LeaveEvery;
                    Press("require('Games.Common.Ui').Press(App.table.view.leaveButton) require('Games.Table.Autoplay').Confirm()");
                }
            }
            var played = clock.Elapsed;

            // Rebuy asks first (or says the stack is full); Cancel adds nothing, as the balance check below shows.
            RunUntil(world, () => Lua("App.screen == 'table' and App.table.model.you >= 0") is true, "a seat to end at");
            Press("require('Games.Common.Ui').Press(App.table.view.rebuyButton)");
            if (Lua("XFramework.WindowStack.IsOpen('Dialog')") is true)
            {
                Assert.Equal("Add chips?", Lua("XFramework.WindowStack.entries.Dialog.window.UIView:Label('Panel/Title').Text"));
                Press("require('Games.Common.Ui').Press({ rect = XFramework.WindowStack.entries.Dialog.window.UIView:Rect('Panel/Cancel') })");
                Assert.False(Lua("XFramework.WindowStack.IsOpen('Dialog')") is true, "Cancel closes the question");
            }
            Press("require('Games.Common.Ui').Press(App.table.view.leaveButton)");
            Assert.True(Lua("XFramework.WindowStack.IsOpen('Dialog')") is true, "Leave asks first");
            Assert.True(Lua("require('Games.Table.Autoplay').Confirm()") is true, "the dialog's OK is pressed");
            RunUntil(world, () => Lua("App.screen") is "lobby", "the lobby after leaving");
            balance = (long)Lua("App.balance")!;
            var net = (long)Lua("require('Games.Table.Autoplay').net")!;
            // Leaving may fold a hand in progress: what it cost is counted apart from the finished hands.
            var unfinished = (long)Lua("require('Games.Table.Autoplay').unfinished")!;
            userId = (long)Lua("CS.Framework.GlobalManager.userId")!;
            var refilled = (long)Lua("App.refilled")!;

            Assert.Equal(0, malformed);
            Assert.Equal((long)Lua("require('Games.Table.Autoplay').hands")!, hands);
            Assert.Equal(net, sum);
            Assert.Equal(20_000 + net + unfinished + refilled, balance);
            Assert.Empty(errors);
            // The web profile, fetched while signing in (before any buy-in), tells the balance the game server keeps.
            Assert.Equal("20000 chips", Assert.Single(profiles)[^11..]);
            // Vibration is on by default: the phone buzzed for the hero's turns.
            Assert.Contains(session.Android.Calls, c => c.Contains(".shortVibrator(", StringComparison.Ordinal));

            var report = string.Create(CultureInfo.InvariantCulture, $"{hands} hands in {played.TotalSeconds:0.0} s, {frameMs.Count} frames ({frameMs.Sum() / 1000:0.0} s of them in frames)\n") + string.Join("\n", samples);
            // Frame cost: the median of the last quarter's frames against the first quarter's (after the first table is up).
            int q1 = frameHand.IndexOf(5), q2 = frameHand.IndexOf(SoakHands / 4), q4 = frameHand.IndexOf(SoakHands * 3 / 4);
            double first = Median(frameMs, q1, q2), last = Median(frameMs, q4, frameMs.Count);
            report += string.Create(CultureInfo.InvariantCulture, $"\nmedian frame {first:0.000} ms in the first quarter, {last:0.000} ms in the last");
            Assert.True(last <= first * 1.5 + 0.5, report);
            // Memory from the second quarter on, with both collectors finished. A steady run moves by a few
            // objects, some KB of script heap, under 1 MB managed and a few MB resident; a closed table view
            // kept alive is a thousand objects and about 150 KB of script heap, and a leak of 1 KB of script
            // heap or 50 KB managed a hand shows over these 150 hands.
            var from = samples.Single(s => s.Hand == SoakHands / 4);
            var to = samples.Single(s => s.Hand == SoakHands);
            Assert.True(to.HeldObjects - from.HeldObjects < 200, report);
            Assert.True(to.LuaKb - from.LuaKb < 150, report);
            Assert.True(to.ManagedMb - from.ManagedMb < 8, report);
            Assert.True(to.ResidentMb - from.ResidentMb < 40, report);
            _output.WriteLine(report);
        }
        finally
        {
            EngineLog.Notified -= watch;
            session.Dispose();
        }

        // The server's own record, read after it stopped: the same balance, no chips left on a table.
        using var db = new SqliteConnection("Data Source=" + Path.Combine(data, "holdem.db") + ";Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT balance + COALESCE((SELECT SUM(chips) FROM table_chips WHERE user_id = $u), 0) FROM accounts WHERE user_id = $u";
        query.Parameters.AddWithValue("$u", userId);
        Assert.Equal(balance, (long)query.ExecuteScalar()!);
    }

    [Fact]
    public void A_connection_dropped_mid_hand_comes_back_to_the_table_with_its_state()
    {
        var session = ClientSession.Open(ClientArguments.Parse(["--headless", "--autoplay", "--fixed-delta", "0.0166666666666667"]),
            new ClientSettings { DataPath = Path.Combine(_dir, "data"), DevServerSettingsPath = InstantBots() });
        EngineLog.Notified += Record;
        try
        {
            var world = session.World;
            var game = session.Services!.Services.Game;
            world.Start();
            // The player switched vibration off: no turn of this run buzzes.
            XManager.GetOxQuickEnv()!.Run("require('Games.Common.Prefs').Set('vibration', false)");
            RunUntil(world, () => Lua("App and App.table and App.table.model.you >= 0 and App.table.model.street ~= 'waiting' and App.table.model.hand > 0") is true, "a hand in progress at a seat");
            var tableId = (long)Lua("App.tableId")!;
            var hands = (long)(Lua("require('Games.Table.Autoplay').hands") ?? 0L);

            game.Fault = Felt.DevServer.Game.FaultMode.Drop;
            RunUntil(world, () => Lua("App.online == false and App.table.view.bannerRect.Owner.ActiveSelf") is true, "the reconnecting banner");
            game.Fault = Felt.DevServer.Game.FaultMode.None;

            RunUntil(world, () => Lua("App.online and App.table ~= nil and not App.table.model.stale and not App.table.view.bannerRect.Owner.ActiveSelf") is true, "the table back after the reconnect");
            Assert.Equal(tableId, (long)Lua("App.tableId")!);
            Assert.True((long)Lua("App.table.model.you")! >= 0, "the seat is kept");
            RunUntil(world, () => (long)(Lua("require('Games.Table.Autoplay').hands") ?? 0L) > hands + 1, "hands played after the reconnect");
            lock (_log) Assert.DoesNotContain(_log, l => l.Kind is LogKind.Exception);
            Assert.True((long)Lua("require('Games.Common.Sound').played.turn or 0")! > 0, "the hero had turns");
            Assert.DoesNotContain(session.Android.Calls, c => c.Contains(".shortVibrator(", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.Notified -= Record;
            session.Dispose();
        }
    }

    private void Record(string condition, string trace, LogKind kind)
    {
        lock (_log) _log.Add((kind, condition));
    }
}
