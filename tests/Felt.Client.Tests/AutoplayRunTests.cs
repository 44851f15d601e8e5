using System.Diagnostics;
using System.Text.RegularExpressions;
using Felt.Engine;
using Microsoft.Data.Sqlite;
using XFramework;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>
/// The game played headless against the embedded services with instant bots: autoplay takes a seat
/// through the lobby's Quick seat and plays every turn by pressing the action bar's buttons. The
/// per-hand lines add up to the balance the server keeps, and nothing logs an error.
/// </summary>
public sealed partial class AutoplayRunTests : IDisposable
{
    private const int Hands = 20;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(150);

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-autoplay-").FullName;
    private readonly List<(LogKind Kind, string Text)> _log = [];

    public void Dispose() => TestFolders.Delete(_dir);

    [GeneratedRegex(@"autoplay: hand (\d+) (won (\d+)|lost (\d+)|even)$")]
    private static partial Regex HandLine();

    private static object? Lua(string expression) => XManager.GetOxQuickEnv()!.Run("return " + expression)[0];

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

    [Fact]
    public void Autoplay_plays_hands_through_the_buttons_and_the_balance_matches_the_server()
    {
        var data = Path.Combine(_dir, "data");
        var session = ClientSession.Open(ClientArguments.Parse(["--headless", "--autoplay", "--fixed-delta", "0.0166666666666667"]),
            new ClientSettings { DataPath = data, DevServerSettingsPath = InstantBots() });
        EngineLog.Notified += Record;
        long userId, balance;
        try
        {
            var world = session.World;
            world.Start();
            RunUntil(world, () => Lua("App and App.screen") is "table", "a seat through Quick seat");
            RunUntil(world, () => (long)(Lua("require('Games.Table.Autoplay').hands") ?? 0L) >= Hands, Hands + " hands");

            // Rebuy asks first (or says the stack is full); Cancel adds nothing, as the balance check below shows.
            XManager.GetOxQuickEnv()!.Run("require('Games.Common.Ui').Press(App.table.view.rebuyButton)");
            if (Lua("XFramework.WindowStack.IsOpen('Dialog')") is true)
            {
                Assert.Equal("Add chips?", Lua("XFramework.WindowStack.entries.Dialog.window.UIView:Label('Panel/Title').Text"));
                XManager.GetOxQuickEnv()!.Run("require('Games.Common.Ui').Press({ rect = XFramework.WindowStack.entries.Dialog.window.UIView:Rect('Panel/Cancel') })");
                Assert.False(Lua("XFramework.WindowStack.IsOpen('Dialog')") is true, "Cancel closes the question");
            }
            // Leave the way a player does: the table's Leave button, then OK on its question.
            XManager.GetOxQuickEnv()!.Run("require('Games.Common.Ui').Press(App.table.view.leaveButton)");
            Assert.True(Lua("XFramework.WindowStack.IsOpen('Dialog')") is true, "Leave asks first");
            Assert.True(Lua("require('Games.Table.Autoplay').Confirm()") is true, "the dialog's OK is pressed");
            RunUntil(world, () => Lua("App.screen") is "lobby", "the lobby after leaving");
            balance = (long)Lua("App.balance")!;
            var net = (long)Lua("require('Games.Table.Autoplay').net")!;
            // Leaving may fold a hand in progress: what it cost is counted apart from the finished hands.
            var unfinished = (long)Lua("require('Games.Table.Autoplay').unfinished")!;
            userId = (long)Lua("CS.Framework.GlobalManager.userId")!;
            var refilled = (long)Lua("App.refilled")!;
            Assert.Equal(20_000 + net + unfinished + refilled, balance);

            var (lines, sum) = HandLines();
            Assert.True(lines >= Hands, lines + " autoplay lines");
            Assert.Equal(net, sum);
            lock (_log) Assert.DoesNotContain(_log, l => l.Kind is LogKind.Error or LogKind.Exception);
            // Vibration is on by default: the phone buzzed for the hero's turns.
            Assert.Contains(session.Android.Calls, c => c.Contains(".shortVibrator(", StringComparison.Ordinal));
        }
        finally
        {
            EngineLog.Notified -= Record;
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

    /// <summary>The "autoplay: hand N won|lost X" lines: how many, and their sum.</summary>
    private (int Count, long Net) HandLines()
    {
        int count = 0;
        long net = 0;
        lock (_log)
        {
            foreach (var (_, text) in _log)
            {
                var m = HandLine().Match(text);
                if (!m.Success) continue;
                count++;
                net += m.Groups[3].Success ? long.Parse(m.Groups[3].Value) : m.Groups[4].Success ? -long.Parse(m.Groups[4].Value) : 0;
            }
        }
        return (count, net);
    }

    private void Record(string condition, string trace, LogKind kind)
    {
        lock (_log) _log.Add((kind, condition));
    }
}
