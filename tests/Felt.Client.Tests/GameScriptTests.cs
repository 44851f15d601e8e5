/*
 * Tests the game's Lua modules by running chunks in the environment of a started headless client.
 * The constructor opens a session and starts its world for every test case, since the environment
 * is only reached through that session; `Eval` returns a chunk's first result and `Run` discards
 * it. Chunks share state only through Lua globals such as `countdown`, `log` and `got`, which
 * later chunks read back. Tests about time, queues or background loading advance the world frame
 * by frame between chunks.
 */
using Felt.Engine;
using XFramework;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>
/// The game's own script modules in the client's real environment: the JSON codec on bad text, the
/// table model on missed and unknown events, the hand names, and the server wrapper on text that is
/// not a command. A bad message never raises: it is dropped with a log line and the table goes on.
/// </summary>
public sealed class GameScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-game-scripts-").FullName;
    private readonly ClientSession _session;

    public GameScriptTests()
    {
        _session = ClientSession.Open(ClientArguments.Parse(["--headless", "--fixed-delta", "0.0166666666666667"]),
            new ClientSettings { DataPath = Path.Combine(_dir, "data") });
        _session.World.Start();
    }

    /// <summary>
    /// The session goes first, because its data path lies inside the folder that is deleted next.
    /// </summary>
    public void Dispose()
    {
        _session.Dispose();
        TestFolders.Delete(_dir);
    }

    /// <summary>
    /// Takes the first result only, so a chunk must return something; those run purely for their
    /// effect end in `return true`. A second value, like the count from `gsub`, is ignored.
    /// </summary>
    private static object? Eval(string chunk) => XManager.GetOxQuickEnv()!.Run(chunk)[0];

    private static void Run(string chunk) => XManager.GetOxQuickEnv()!.Run(chunk);

    [Theory]
    [InlineData("{", "Json: an object key that is not a string at byte 2")]
    [InlineData("{\"a\":}", "Json: an unexpected character")]
    [InlineData("[1,]", "Json: an unexpected character")]
    [InlineData("\"abc", "Json: an unterminated string")]
    [InlineData("{\"a\":1} x", "Json: text after the value")]
    [InlineData("\"\\q\"", "Json: a bad escape")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]", "Json: nesting deeper")]
    public void Bad_json_is_refused_with_a_reason(string text, string reason)
    {
        // `decode` reports failure as nil plus a reason instead of raising. Joining both into one
        // string lets the test check that no value came back and that the reason fits; `Contains`
        // leaves room for a position after the reason.
        var answer = (string)Eval("local v, err = require('Core.Json').decode(" + Lua(text) + ") return tostring(v) .. ' ' .. tostring(err)")!;
        Assert.StartsWith("nil ", answer);
        Assert.Contains(reason, answer);
    }

    [Fact]
    public void Json_round_trips_the_protocol_values()
    {
        // The input has its keys as cmd, to, a and the output as a, cmd, to, so encoding orders
        // them by name and the text is predictable. The surrogate pair must decode to one emoji;
        // the `gsub` calls write é and the emoji as escapes, which keeps the expected text plain
        // ASCII.
        Assert.Equal("{\"a\":[1,2.5,true,\"h\\u00e9 \\ud83d\\udc4d\"],\"cmd\":\"act\",\"to\":600}",
            Eval("local J = require('Core.Json') local v = J.decode('{\"cmd\":\"act\",\"to\":600,\"a\":[1,2.5,true,\"h\\\\u00e9 \\\\ud83d\\\\udc4d\"]}') return J.encode(v):gsub('é', '\\\\u00e9'):gsub('👍', '\\\\ud83d\\\\udc4d')"));
        // Lua has one table type for lists and objects, so an empty table alone does not tell
        // which it was; an empty list must still come back as `[]`.
        Assert.Equal("[]", Eval("local J = require('Core.Json') return J.encode(J.decode('[]'))"));
    }

    [Fact]
    public void The_table_model_marks_a_gap_stale_and_a_snapshot_replaces_everything()
    {
        // A new model refuses the first blind as stale until a snapshot sets it to event 5. Event
        // 6 then applies and leaves a stack of 970, and its repeat is old. Event 9 is a gap
        // because 7 and 8 are missing, so its fold is not applied. The unknown command at event 10
        // is reported as such even though the model is already stale.
        var result = (string)Eval("""
            local M = require('Games.Table.TableModel')
            local J = require('Core.Json')
            local m = M.New(1)
            local out = {}
            local function apply(text) local kind, why = m:Apply(J.decode(text), 0) out[#out + 1] = tostring(kind) .. '/' .. tostring(why) end
            apply('{"cmd":"blind","table_id":1,"hand":1,"event":5,"seat":0,"kind":"sb","amount":10,"stack":990,"bet":10}')
            apply('{"cmd":"snapshot","table_id":1,"hand":1,"event":5,"seats":6,"sb":10,"bb":20,"street":"preflop","button":0,"board":[],"pots":[],"to_act":-1,"players":[{"seat":0,"user_id":-1,"name":"Mika","bot":true,"stack":990,"bet":10,"state":"active","in_hand":true,"cards":[]}],"you":-1}')
            apply('{"cmd":"blind","table_id":1,"hand":1,"event":6,"seat":0,"kind":"bb","amount":20,"stack":970,"bet":30}')
            apply('{"cmd":"blind","table_id":1,"hand":1,"event":6,"seat":0,"kind":"bb","amount":20,"stack":970,"bet":30}')
            apply('{"cmd":"action","table_id":1,"hand":1,"event":9,"seat":0,"action":"fold"}')
            apply('{"cmd":"fireworks","table_id":1,"hand":1,"event":10}')
            return table.concat(out, ' ') .. ' stack ' .. m.players[0].stack .. ' stale ' .. tostring(m.stale)
            """)!;
        Assert.Equal("nil/stale snapshot/nil blind/nil nil/old nil/gap nil/unknown stack 970 stale true", result);
    }

    /// <summary>
    /// The answer to a snapshot request can come behind events sent after it was taken: the hero's
    /// turn (event 10) stays, the older picture (event 8, another seat to act) is dropped. A stale
    /// model (a gap, a reconnect) takes any snapshot, whatever its number.
    /// </summary>
    [Fact]
    public void A_snapshot_older_than_the_events_applied_does_not_turn_the_table_back()
    {
        // Event numbers run 8, 9, 10, then the snapshot for 8 is refused as old and the hero keeps
        // the turn. The snapshot for 10 equals the model's own number and is accepted, so only a
        // lower number counts as old. With `stale` set, even the snapshot for event 3 is taken and
        // moves both the event and the seat to act back.
        var result = (string)Eval("""
            local M = require('Games.Table.TableModel')
            local J = require('Core.Json')
            local m = M.New(1)
            local out = {}
            local function snapshot(event, toAct)
                return '{"cmd":"snapshot","table_id":1,"hand":1,"event":' .. event .. ',"seats":6,"sb":10,"bb":20,"street":"preflop","button":0,"board":[],"pots":[],"to_act":' .. toAct
                    .. ',"call":20,"min_to":40,"max_to":1000,"players":[{"seat":4,"user_id":-1,"name":"Mika","bot":true,"stack":980,"bet":20,"state":"active","in_hand":true,"cards":[]},'
                    .. '{"seat":5,"user_id":7,"name":"Hero","bot":false,"stack":1000,"bet":0,"state":"active","in_hand":true,"cards":[]}],"you":5}'
            end
            local function apply(text) local kind, why = m:Apply(J.decode(text), 0) out[#out + 1] = tostring(kind) .. '/' .. tostring(why) end
            apply(snapshot(8, 4))
            apply('{"cmd":"action","table_id":1,"hand":1,"event":9,"seat":4,"action":"call","amount":20,"stack":980,"bet":20}')
            apply('{"cmd":"turn","table_id":1,"hand":1,"event":10,"seat":5,"call":20,"min_to":40,"max_to":1000,"deadline_ms":15000}')
            apply(snapshot(8, 4))
            out[#out + 1] = 'hero ' .. tostring(m:IsHeroTurn())
            apply(snapshot(10, 5))
            m.stale = true
            apply(snapshot(3, 4))
            out[#out + 1] = 'event ' .. m.event .. ' to act ' .. m.toAct
            return table.concat(out, ' ')
            """)!;
        Assert.Equal("snapshot/nil action/nil turn/nil nil/old hero true snapshot/nil snapshot/nil event 3 to act 4", result);
    }

    /// <summary>
    /// The rows pick cases where the best five must be found among seven: in the first, three kings
    /// and two sevens; in the third, the ace counts low and the suited run beats the pair of kings.
    /// With an empty board the two hole cards alone are named, by pair, rank or suit. An unreadable
    /// card such as `Xc` gives an empty name rather than an error.
    /// </summary>
    [Theory]
    [InlineData("'Kd','Ks'", "'7d','7c','Kh','2s','Ah'", "Full house, kings over sevens")]
    [InlineData("'Qd','5s'", "'Qc','5h','9d','2s','3c'", "Two pair, queens and fives")]
    [InlineData("'Ah','2h'", "'3h','4h','5h','Kd','Kc'", "Straight flush, five high")]
    [InlineData("'Ah','Kh'", "'Qh','Jh','Th','2d','3c'", "Royal flush")]
    [InlineData("'Ad','2c'", "'3h','4s','5d','9c','Jc'", "Straight, five high")]
    [InlineData("'Ad','Kc'", "", "Ace-king")]
    [InlineData("'7d','7c'", "", "Pair of sevens")]
    [InlineData("'9h','8h'", "", "Nine-eight suited")]
    [InlineData("'Ad','Xc'", "", "")]
    public void The_heros_hand_is_named_as_players_say_it(string hole, string board, string name)
    {
        Assert.Equal(name, Eval("return require('Games.Table.HandRank').Describe({" + hole + "}, {" + board + "})"));
    }

    /// <summary>
    /// A table view on its own with the hero to act and six seconds on the clock: the ring runs down
    /// to empty and turns red, the last five seconds tick; a turn ended by the hero's action stops
    /// its ring and its ticks.
    /// </summary>
    [Theory]
    [InlineData(false, 5L)]
    [InlineData(true, 0L)]
    public void The_countdown_ring_runs_down_ticks_and_stops_when_the_turn_ends(bool act, long ticks)
    {
        // `countdown` is a global so that the later chunks can reach the view. `Apply` changes the
        // model alone, so the test tells the view about the turn itself with `OnTurn`, after the
        // model has it. The tick counter is reset just before, which makes the later count belong
        // to this turn.
        Run("""
            local J = require('Core.Json')
            local M = require('Games.Table.TableModel')
            local V = require('Games.Table.TableView')
            local Sound = require('Games.Common.Sound')
            local root = CS.Felt.Engine.UI.UIRect.Create('CountdownTest', nil)
            root.Owner:AddComponent(typeof(CS.Felt.Engine.UI.UICanvas))
            countdown = { model = M.New(1) }
            local m = countdown.model
            m:Apply(J.decode('{"cmd":"snapshot","table_id":1,"hand":1,"event":5,"seats":6,"sb":10,"bb":20,"street":"preflop","button":0,"board":[],"pots":[],"to_act":-1,"players":[{"seat":0,"user_id":7,"name":"Hero","bot":false,"stack":990,"bet":10,"state":"active","in_hand":true,"cards":[]}],"you":0}'), 0)
            local nothing = function() end
            countdown.view = V.New({ table = root, hud = root }, m, { act = nothing, leave = nothing, sitOut = nothing, addChips = nothing, chat = nothing, sit = nothing, vibrate = nothing })
            countdown.view:Layout(1280, 720)
            m:Apply(J.decode('{"cmd":"turn","table_id":1,"hand":1,"event":6,"seat":0,"call":10,"min_to":40,"max_to":1000,"deadline_ms":6000}'), 0)
            Sound.played.tick = 0
            countdown.view:OnTurn(0)
            """);
        // The action arrives before any frame has run, so no tick can have sounded and the ring is
        // still almost full.
        if (act) Run("""countdown.view:OnAction({ cmd = 'action', seat = 0, action = 'call', amount = 10 })""");
        // 420 frames of a sixtieth of a second make seven seconds, one more than the six on the
        // clock. The countdown therefore ends within the loop, after ticks for the last five
        // seconds.
        for (var i = 0; i < 60 * 7; i++) _session.World.RunFrame(1f / 60);
        Assert.Equal(ticks, Eval("return require('Games.Common.Sound').played.tick"));
        var ring = (double)Eval("return countdown.view.seats[0].ring.FillAmount")!;
        if (act) Assert.InRange(ring, 0.95, 1.0);
        else Assert.Equal(0.0, ring);
        // Colour channels run from 0 to 1; scaling by 255 and rounding to the nearest integer
        // gives a hex text that small float errors do not disturb.
        if (!act) Assert.Equal("#E74C3C", Eval("local c = countdown.view.seats[0].ring.Color return string.format('#%02X%02X%02X', math.floor(c.R * 255 + 0.5), math.floor(c.G * 255 + 0.5), math.floor(c.B * 255 + 0.5))"));
        Run("countdown.view:Destroy()");
    }

    /// <summary>
    /// A player who leaves and sits again gets a new table view each time: the old one's script
    /// memory goes with it (each view used to keep about 140 KB through its buttons' handlers).
    /// </summary>
    [Fact]
    public void A_table_view_closed_leaves_no_script_memory_behind()
    {
        // Everything in the chunk is local and the root object is destroyed as well, so whatever
        // memory stays behind is held by something the view registered and did not release.
        const string openAndClose = """
            local J = require('Core.Json')
            local M = require('Games.Table.TableModel')
            local V = require('Games.Table.TableView')
            local root = CS.Felt.Engine.UI.UIRect.Create('ClosedView', nil)
            root.Owner:AddComponent(typeof(CS.Felt.Engine.UI.UICanvas))
            local m = M.New(1)
            m:Apply(J.decode('{"cmd":"snapshot","table_id":1,"hand":1,"event":5,"seats":6,"sb":10,"bb":20,"street":"preflop","button":0,"board":[],"pots":[],"to_act":-1,"players":[{"seat":0,"user_id":7,"name":"Hero","bot":false,"stack":990,"bet":10,"state":"active","in_hand":true,"cards":[]}],"you":0}'), 0)
            local nothing = function() end
            local view = V.New({ table = root, hud = root }, m, { act = nothing, leave = nothing, sitOut = nothing, addChips = nothing, chat = nothing, sit = nothing, vibrate = nothing })
            view:Layout(1280, 720)
            view:Destroy()
            CS.Felt.Engine.EngineObject.Destroy(root.Owner)
            """;
        // Lua objects referenced from .NET are let go only after the .NET wrappers are collected,
        // and .NET objects referenced from Lua only after Lua collects. One pass over each side
        // can thus free work for the other, so three rounds run before measuring.
        double ScriptKilobytes()
        {
            for (var i = 0; i < 3; i++)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Run("collectgarbage('collect')");
                _session.World.RunFrame(1f / 60);
            }
            // `count` is in kilobytes; `Convert` accepts it whether the number arrives as an
            // integer or a floating-point value.
            return Convert.ToDouble(Eval("collectgarbage('collect') return collectgarbage('count')"));
        }
        // These views load the modules and fill what is kept once for good, so that first-use cost
        // falls before the baseline. The twenty that follow would add about 2800 KB at 140 KB
        // each, well over the limit of 1000, which still leaves 50 KB a view for noise.
        for (var i = 0; i < 3; i++) Run(openAndClose);
        var before = ScriptKilobytes();
        for (var i = 0; i < 20; i++) Run(openAndClose);
        var grown = ScriptKilobytes() - before;
        Assert.True(grown < 1000, $"twenty closed views kept {grown:0} KB of script memory");
    }

    /// <summary>
    /// The limit counts characters, not bytes: a clover takes three bytes in UTF-8, so the third
    /// row is well over forty bytes and is still shown whole. The ellipsis appears only on a line
    /// that was cut.
    /// </summary>
    [Theory]
    [InlineData("Good luck ☘", "Good luck ☘")]
    [InlineData("", "")]
    [InlineData("a☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘", "a☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘")]
    // Forty characters stay; a longer line is cut between whole characters, never inside an emoji.
    [InlineData("☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘👍👍", "☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘☘…")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa👍👍", "aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa👍…")]
    public void A_chat_line_is_cut_between_whole_characters(string text, string shown)
    {
        Assert.Equal(shown, Eval("return require('Games.Table.TableView').ChatText(" + Lua(text) + ")"));
    }

    [Fact]
    public void A_chat_line_that_is_not_utf8_is_shown_as_a_question_mark()
    {
        // Lua reads the decimal escapes as bytes 255 and 254, which never occur in valid UTF-8.
        // The whole line is replaced, including its readable start.
        Assert.Equal("?", Eval("return require('Games.Table.TableView').ChatText('ok \\255\\254')"));
    }

    [Fact]
    public void Text_that_is_not_a_command_is_dropped_and_counted()
    {
        // The first three texts carry no command: one is not JSON, one is a list, one lacks `cmd`.
        // The fourth is well formed but names a command without a handler, and it goes to a
        // separate counter. The exact totals rely on the fresh environment of each test.
        XManager.GetOxQuickEnv()!.Run("""
            local S = require('Games.Common.Server')
            S.Receive('not json') S.Receive('[1,2]') S.Receive('{"no":"cmd"}') S.Receive('{"cmd":"no_such_thing"}')
            """);
        Assert.Equal(3L, Eval("return require('Games.Common.Server').dropped"));
        Assert.Equal(1L, Eval("return require('Games.Common.Server').unknown"));
    }

    [Fact]
    public void Queued_steps_run_one_a_frame_and_a_screen_that_needs_them_finishes_them_at_once()
    {
        // Clearing the queue first removes steps left by the start of the game, so the count of
        // four is exact. A step gets `now` as nil from a frame and true from `FinishSteps`;
        // returning 'again' keeps it at the head of the queue.
        var queued = (string)Eval("""
            App.steps, App.warmFrames = {}, nil
            local Ui = require('Games.Common.Ui')
            log = {}
            App.Later(function(now) log[#log + 1] = 'first' .. tostring(now) end)
            App.Later(function(now) log[#log + 1] = 'waits' .. tostring(now) if not now then return 'again' end end)
            App.Later(Ui.LoadInBackground('table', CS.Felt.Engine.Texture))
            App.Later(function() error('a broken step') end)
            return tostring(#App.steps)
            """)!;
        Assert.Equal("4", queued);
        // Frame one runs the first step and frames two to four each retry the waiting one, leaving
        // three: the waiting step, the table load and the broken step.
        for (var i = 0; i < 4; i++) _session.World.RunFrame();
        // The waiting step holds the queue; the ones behind it wait their turn.
        Assert.Equal("firstnil,waitsnil,waitsnil,waitsnil 3", Eval("return table.concat(log, ',') .. ' ' .. #App.steps"));
        // Passing true lets the waiting step finish instead of asking for another turn. The broken
        // step raises an error, yet the queue still empties and the error does not reach this
        // call.
        Eval("App.FinishSteps() return true");
        Assert.Equal("waitstrue 0", Eval("return log[#log] .. ' ' .. #App.steps"));
        Assert.NotNull(Eval("return require('Games.Common.Ui').GameBundle():Load('table', CS.Felt.Engine.Texture)"));
    }

    [Fact]
    public void A_script_gets_a_template_from_the_resource_manager_in_the_background_while_frames_go_on()
    {
        // The game starts the manager at start-up; it serves once its manifest has come.
        for (var i = 0; i < 300 && Eval("return require('Games.Common.Ui').Resources().IsInited") is not true; i++) _session.World.RunFrame();
        Assert.Equal(true, Eval("return require('Games.Common.Ui').Resources().IsInited"));
        // The call returns the request's key at once, and the callback stores its result in the
        // global `got` later. `got` must still be nil when the call comes back.
        var key = Eval("""
            got = nil
            local rm = require('Games.Common.Ui').Resources()
            return rm:LoadAssetAsync('table', 'TableView', typeof(CS.Felt.Engine.Template), function(k, asset, err) got = { asset = asset, err = err } end, false, 1)
            """);
        Assert.Equal("TableView@table@" + typeof(Template).FullName, key);
        Assert.Null(Eval("return got"));
        // The load runs on a worker: on a loaded machine that may take many quick frames.
        var frames = 0;
        // The wait is bounded by the clock and not by a frame count, because quick frames say
        // nothing about a worker's progress. If time runs out, `got` is still nil and the next
        // chunk fails on indexing it.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (Eval("return got") is null && DateTime.UtcNow < deadline)
        {
            _session.World.RunFrame();
            frames++;
        }
        // The expected text ends in a space because `err` is an empty string on success; a nil
        // there would make the concatenation fail.
        Assert.Equal("TableView ", Eval("return got.asset.Name .. ' ' .. got.err"));
        Assert.True(frames >= 1);
        // A second user of the cached template is answered on the next frame, never within the call.
        Run("got = nil require('Games.Common.Ui').Resources():LoadAssetAsync('table', 'TableView', typeof(CS.Felt.Engine.Template), function(k, a) got = a end, false, 1)");
        Assert.Null(Eval("return got"));
        _session.World.RunFrame();
        Assert.NotNull(Eval("return got"));
    }

    [Fact]
    public void A_window_opening_and_closing_clicks_once_each_and_a_press_that_closes_it_clicks_once()
    {
        Eval("""
            Sound = require('Games.Common.Sound')
            Sound.played.click = 0
            XFramework.WindowStack.Dialog({ title = 'Leave?', text = 'Leave the table?' })
            return true
            """);
        Assert.Equal(1L, Eval("return Sound.played.click"));
        _session.World.RunFrame();
        // The press and the close happen in one chunk with no frame between them. Each could click
        // by itself, but the total goes from 1 to 2, not to 3.
        Eval("require('Games.Common.Ui').onPress() XFramework.WindowStack.Close('Dialog') return true");
        Assert.Equal(2L, Eval("return Sound.played.click"));
    }

    /// <summary>
    /// Builds a single-quoted Lua literal from one-line text. Backslashes are doubled before quotes
    /// are escaped; in the other order the backslash added for a quote would be doubled too, and
    /// the quote would end the literal early.
    /// </summary>
    private static string Lua(string text) => "'" + text.Replace("\\", "\\\\").Replace("'", "\\'") + "'";
}
