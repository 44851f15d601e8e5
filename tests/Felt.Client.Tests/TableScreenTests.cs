/*
 * Drives the Lua table view inside a headless client session and reads the outcome back from Lua.
 * The constructor starts the session's world, steps it ten frames and runs NewView, which leaves
 * the model, the view and the phrases said in the Lua global screen. Tests press buttons or apply
 * server messages through Run and fetch values through Eval. Both reach the script environment
 * through the static XManager and not through _session, so they work only while the session is
 * open.
 */
using XFramework;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>
/// What the table and update screens show a player, in the client's real script environment: the
/// quick-chat phrases are a window of the window stack, a hand mucked at the showdown looks folded,
/// and a failed update is explained in a player's words.
/// </summary>
public sealed class TableScreenTests : IDisposable
{
    /// <summary>
    /// Sets up a river with the hero in seat 0, the viewer's seat, against a bot in seat 1. The
    /// view's callbacks do nothing, except chat, which appends to screen.said. Locals end with the
    /// chunk, so later chunks can use only the global screen and must require their modules again.
    /// </summary>
    private const string NewView = """
        local J = require('Core.Json')
        local M = require('Games.Table.TableModel')
        local V = require('Games.Table.TableView')
        local root = CS.Felt.Engine.UI.UIRect.Create('TableScreenTest', nil)
        root.Owner:AddComponent(typeof(CS.Felt.Engine.UI.UICanvas))
        screen = { model = M.New(1), said = {}, root = root }
        local m = screen.model
        m:Apply(J.decode('{"cmd":"snapshot","table_id":1,"hand":1,"event":5,"seats":6,"sb":10,"bb":20,"street":"river","button":0,"board":["2c","7d","9h","Js","Kc"],"pots":[{"amount":400,"seats":[0,1]}],"to_act":-1,"players":[{"seat":0,"user_id":7,"name":"Hero","bot":false,"stack":800,"bet":0,"state":"active","in_hand":true,"cards":["Ah","Ad"]},{"seat":1,"user_id":-2,"name":"Otto","bot":true,"stack":800,"bet":0,"state":"active","in_hand":true,"cards":[]}],"you":0}'), 0)
        local nothing = function() end
        screen.view = V.New({ table = root, hud = root }, m, { act = nothing, leave = nothing, sitOut = nothing, addChips = nothing,
            chat = function(text) screen.said[#screen.said + 1] = text end, sit = nothing, vibrate = nothing })
        screen.view:Layout(1280, 720)
        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-table-screen-").FullName;
    private readonly ClientSession _session;

    public TableScreenTests()
    {
        _session = ClientSession.Open(ClientArguments.Parse(["--headless", "--fixed-delta", "0.0166666666666667"]),
            new ClientSettings { DataPath = Path.Combine(_dir, "data") });
        _session.World.Start();
        // NewView needs a script environment to run in, so the world is started and stepped first.
        for (var i = 0; i < 10; i++) _session.World.RunFrame(1f / 60);
        Run(NewView);
    }

    public void Dispose()
    {
        // The view and its canvas are destroyed by Lua code, so this has to come before the
        // session is disposed.
        Run("screen.view:Destroy() CS.Felt.Engine.EngineObject.Destroy(screen.root.Owner)");
        _session.Dispose();
        // The data folder was empty, so this was a first start and the folder may still gain
        // files; hence the delete that retries.
        TestFolders.Delete(_dir);
    }

    /// <summary>
    /// Takes the first result, so the chunk must return a value. Lua integers arrive as long, which
    /// is why a count is compared with 1L.
    /// </summary>
    private static object? Eval(string chunk) => XManager.GetOxQuickEnv()!.Run(chunk)[0];

    private static void Run(string chunk) => XManager.GetOxQuickEnv()!.Run(chunk);

    [Fact]
    public void The_chat_button_opens_the_phrases_window_and_a_phrase_is_said_once_and_closes_it()
    {
        Run("require('Games.Common.Ui').Press(screen.view.chatButton)");
        Assert.Equal(true, Eval("return XFramework.WindowStack.IsOpen('TableChat')"));
        // Lua lists start at 1, so this is the second phrase.
        Assert.Equal("Good luck ✦", Eval("return screen.view.chat.phrases[2].label.Text"));

        Run("require('Games.Common.Ui').Press(screen.view.chat.phrases[2])");
        Assert.Equal(false, Eval("return XFramework.WindowStack.IsOpen('TableChat')"));
        // Joining with '|' checks text and count together: a phrase said twice would read "Good
        // luck ✦|Good luck ✦".
        Assert.Equal("Good luck ✦", Eval("return table.concat(screen.said, '|')"));

        // Open again, then the back key: closed, nothing said.
        Run("require('Games.Common.Ui').Press(screen.view.chatButton)");
        Assert.Equal(true, Eval("return XFramework.WindowStack.Back()"));
        Assert.Equal(false, Eval("return XFramework.WindowStack.IsOpen('TableChat')"));
        Assert.Equal(1L, Eval("return #screen.said"));
    }

    [Fact]
    public void A_hand_mucked_at_the_showdown_is_dimmed_like_a_folded_one_until_the_next_hand()
    {
        // Seat 1 shows its kings and seat 0 is listed under mucks. Event numbers go on from the
        // snapshot's 5. Applying messages changes the model, and OnWin then tells the view about
        // the win.
        Run("""
            local J = require('Core.Json')
            local m = screen.model
            m:Apply(J.decode('{"cmd":"showdown","table_id":1,"hand":1,"event":6,"shows":[{"seat":1,"cards":["Kd","Kh"],"hand_name":"Three of a kind, kings","best":["Kd","Kh","Kc","Js","9h"]}],"mucks":[0]}'), 0)
            m:Apply(J.decode('{"cmd":"win","table_id":1,"hand":1,"event":7,"pots":[{"amount":400,"winners":[{"seat":1,"amount":400,"hand_name":"Three of a kind, kings","best":["Kd","Kh","Kc","Js","9h"]}]}]}'), 0)
            screen.view:OnWin()
            """);
        // Joins the marks of both hero cards and the hand text. Nothing follows the last bar, so a
        // mucked hand shows no hand name.
        Assert.Equal("dim|dim|", Eval("local v = screen.view return v.heroCards[1].mark .. '|' .. v.heroCards[2].mark .. '|' .. v.heroHand.Text"));
        // Players are keyed by seat number, which starts at 0, unlike the phrase list.
        Assert.Equal("Muck", Eval("return screen.model.players[0].lastAction"));

        // The stacks follow from the win: seat 1 had 800 and took the pot of 400, which makes
        // 1200.
        Run("""
            local J = require('Core.Json')
            screen.model:Apply(J.decode('{"cmd":"hand_start","table_id":1,"hand":2,"event":8,"button":1,"sb_seat":1,"bb_seat":0,"players":[{"seat":0,"stack":800},{"seat":1,"stack":1200}]}'), 0)
            """);
        // Must be false and not nil, since nil would arrive as null and fail here.
        Assert.Equal(false, Eval("return screen.model.players[0].mucked"));
    }

    /// <summary>
    /// The text after "failed: " picks the sentence and is repeated in brackets. Text without that
    /// prefix gets the general sentence and is repeated whole.
    /// </summary>
    [Theory]
    [InlineData("failed: hello 3 http state error", "The update server could not be reached. Retry, or play on with the game as it is.\n(hello 3 http state error)")]
    [InlineData("failed: download", "The update could not be downloaded. Retry, or play on with the game as it is.\n(download)")]
    [InlineData("failed: merge", "The update could not be installed. Retry, or play on with the game as it is.\n(merge)")]
    [InlineData("failed: the packaged copy did not finish", "The game files could not be prepared. Retry, or play on with the game as it is.\n(the packaged copy did not finish)")]
    [InlineData("something else", "The update did not finish. Retry, or play on with the game as it is.\n(something else)")]
    public void A_failed_update_is_explained_in_a_players_words(string failure, string message)
    {
        // The failure text is pasted into a Lua string in single quotes, so a case must not
        // contain a quote or a backslash.
        Assert.Equal(message, Eval("return require('Games.Hall.UpdateView').FailureMessage('" + failure + "')"));
    }
}
