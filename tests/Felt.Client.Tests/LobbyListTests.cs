using System.Diagnostics;
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using XFramework;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>
/// The lobby's table list headless against the embedded services: a long list keeps only the rows in
/// view alive, scrolling hands the same rows new tables, and a recycled row's Play sits the player at
/// the table that row shows now.
/// </summary>
public sealed class LobbyListTests : IDisposable
{
    private const int Tables = 60;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-lobby-").FullName;
    private readonly List<(LogKind Kind, string Text)> _log = [];

    public void Dispose() => TestFolders.Delete(_dir);

    private static object? Lua(string chunk) => XManager.GetOxQuickEnv()!.Run(chunk).FirstOrDefault();

    private ClientSession OpenAtTheLobby()
    {
        var session = ClientSession.Open(ClientArguments.Parse(["--headless", "--fixed-delta", "0.0166666666666667"]),
            new ClientSettings { DataPath = Path.Combine(_dir, "data") });
        EngineLog.Notified += Record;
        session.World.Start();
        RunUntil(session.World, () => Lua("return App and App.screen == 'lobby' and App.lobby and App.lobby.list and #App.lobby.tables > 1") is true, "the lobby's tables");
        return session;
    }

    private void RunUntil(World world, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience)
            {
                lock (_log) Assert.Fail("timed out waiting for " + what + "; the log ends:\n" + string.Join("\n", _log.Select(l => l.Text).TakeLast(40)));
            }
            world.RunFrame();
            Thread.Sleep(1);
        }
    }

    private void Record(string condition, string trace, LogKind kind)
    {
        lock (_log) _log.Add((kind, condition));
    }

    [Fact]
    public void A_long_table_list_recycles_its_rows_and_a_recycled_rows_play_sits_at_its_table()
    {
        var session = OpenAtTheLobby();
        try
        {
            var world = session.World;

            // Many tables: every row the first server table but the last, which is the last server table.
            var lastId = (long)Lua($$"""
                local l = App.lobby
                l.AskTables = function() end -- the server's short list must not replace this one
                local first, last = l.tables[1], l.tables[#l.tables]
                local many = {}
                for i = 1, {{Tables}} do
                  local t = i == {{Tables}} and last or first
                  many[i] = { table_id = t.table_id, name = 'T' .. i, sb = t.sb, bb = t.bb, seats = t.seats, taken = 0, avg_pot = 0 }
                end
                l:ShowTables(many)
                return last.table_id
                """)!;
            var list = (LoopScrollRect)Lua("return App.lobby.list")!;
            world.RunFrame();
            var live = list.LiveCellCount;
            Assert.InRange(live, 2, 15);
            Assert.Equal(0, list.ItemStart);

            // The wheel over the top row's Play, as the input module sends it (to the nearest handler
            // upward): the list scrolls to the end, and the rows made stay few whatever its length.
            var wheel = new PointerData(UIEventHub.Current) { ScrollDelta = new Vector2(0, -3) };
            for (var guard = 0; list.ItemEnd < Tables && guard < 400; guard++)
            {
                var over = (SceneObject)Lua("return App.lobby.rowByName[App.lobby.list:GetLiveCell(0).Owner.Name].play.rect.Owner")!;
                Assert.Same(list.Owner, UIDispatch.ExecuteUpward(over, wheel, UIDispatch.Scroll));
                world.RunFrame();
            }
            Assert.Equal(Tables, list.ItemEnd);
            Assert.True(list.ItemStart > 0, "rows scrolled out should have gone back to the pool");
            // A row per table would be 60; a scroll step brings a few rows in before others leave.
            Assert.InRange((long)Lua("return #App.lobby.rows")!, live, 2 * live);
            Assert.Equal("T" + Tables, Lua("local r = App.lobby.rowByName[App.lobby.list:GetLiveCell(App.lobby.list.LiveCellCount - 1).Owner.Name] return r.name.Text"));

            Lua("local r = App.lobby.rowByName[App.lobby.list:GetLiveCell(App.lobby.list.LiveCellCount - 1).Owner.Name] require('Games.Common.Ui').Press(r.play)");
            RunUntil(world, () => Lua("return App.screen == 'table' and App.table.model.you >= 0") is true, "a seat through the last row's Play");
            Assert.Equal(lastId, (long)Lua("return App.tableId")!);
            lock (_log) Assert.DoesNotContain(_log, l => l.Kind is LogKind.Error or LogKind.Exception);
        }
        finally
        {
            EngineLog.Notified -= Record;
            session.Dispose();
        }
    }

    [Fact]
    public void Settings_keep_the_players_choices_and_the_back_key_closes_windows_then_asks_before_leaving()
    {
        var session = OpenAtTheLobby();
        try
        {
            var world = session.World;
            // Settings through the lobby's button, a modal above the lobby.
            Lua("require('Games.Common.Ui').Press(App.lobby.settings)");
            Assert.Equal("Settings", Lua("return XFramework.WindowStack.Front()"));
            Lua("require('Games.Common.Ui').Press(App.settings.rows[1].toggle)");
            Lua("App.settings.rows[2].slider.Value = 0.25");
            Assert.Equal((true, "Muted"), ((bool)Lua("return require('Games.Common.Prefs').Get('music_mute')")!, (string)Lua("return App.settings.rows[1].toggle.label.Text")!));
            Assert.Equal(0.25, (double)Lua("return require('Games.Common.Prefs').Get('sound_volume')")!, 3);

            // A toast over the lobby passes the back key to the window under it.
            Lua("App.Toast('The table is full')");
            Assert.Equal("The table is full", Lua("return XFramework.WindowStack.entries.Toast.window.UIView:Component('', 'UIToast').Current"));
            Assert.Equal(true, Lua("return XFramework.WindowStack.Back()"));
            Assert.Equal("Lobby", Lua("return XFramework.WindowStack.Front()"));

            // In the lobby the back key asks; Stay keeps the game.
            Assert.Equal(true, Lua("return XFramework.WindowStack.Back()"));
            Assert.Equal("Dialog", Lua("return XFramework.WindowStack.Front()"));
            Assert.Equal("Leave the game?", Lua("return XFramework.WindowStack.entries.Dialog.window.UIView:Label('Panel/Title').Text"));
            Lua("require('Games.Common.Ui').Press({ rect = XFramework.WindowStack.entries.Dialog.window.UIView:Rect('Panel/Cancel') })");
            Assert.Equal("Lobby", Lua("return XFramework.WindowStack.Front()"));

            // Opened again, the same window shows the stored choices.
            Lua("App.ShowSettings()");
            world.RunFrame();
            Assert.Equal(("Muted", 0.25), ((string)Lua("return App.settings.rows[1].toggle.label.Text")!, Math.Round((double)Lua("return App.settings.rows[2].slider.Value")!, 3)));
            lock (_log) Assert.DoesNotContain(_log, l => l.Kind is LogKind.Error or LogKind.Exception);
        }
        finally
        {
            EngineLog.Notified -= Record;
            session.Dispose();
        }
    }
}
