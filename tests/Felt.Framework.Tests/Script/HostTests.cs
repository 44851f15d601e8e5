/*
 * Drives the script host inside a ShellWorld and checks when it calls into Lua and what it logs.
 * Most tests store Lua source under Core.Main, start the host with w.Host(), step it with
 * w.Frames(n), then read Lua globals through w.Eval or search the captured log. The source has to
 * be stored before the start, because Core.Main is loaded and Main.Entry run during it. Timing
 * tests share CountingMain and choose the frame length with delta. XManager.Instance is static, so
 * each test holds its world in a using declaration that ends it with the test.
 */
using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.DTGEN;
using Framework.NetWork.Addr;
using Framework.NetWork.Http;
using Framework.NetWork.TCP;
using XFramework;
using Xunit;

namespace Felt.Framework.Tests.Script;

public class HostTests
{
    /// <summary>Counts every call of the script contract in globals the tests read back.</summary>
    private const string CountingMain = """
        calls = { entry = 0, update = 0, late = 0, fixed = 0, slow = 0, co = 0, quit = 0, pause = 0, resume = 0 }
        slowFrames = {}
        frame = 0
        Main = {}
        function Main.Entry() calls.entry = calls.entry + 1 end
        function Main.OnApplicationQuit() calls.quit = calls.quit + 1 end
        function Main.OnApplicationPause() calls.pause = calls.pause + 1 end
        function Main.OnApplicationResume() calls.resume = calls.resume + 1 end
        Updater = {}
        function Updater.Update(dt, unscaled) frame = frame + 1; calls.update = calls.update + 1; lastDt = dt end
        function Updater.LateUpdate() calls.late = calls.late + 1 end
        function Updater.FixedUpdate(dt) calls.fixed = calls.fixed + 1; fixedDt = dt end
        function Updater.SlowUpdate() calls.slow = calls.slow + 1; slowFrames[#slowFrames + 1] = frame end
        function Updater.CoroutineUpdate() calls.co = calls.co + 1 end
        """;

    /// <summary>
    /// Lua integers arrive as boxed longs, so the cast accepts nothing else. A misspelt counter
    /// name evaluates to null and throws here instead of passing as zero.
    /// </summary>
    private static long Calls(ShellWorld w, string name) => (long)w.Eval("calls." + name)!;

    [Fact]
    public void The_contract_is_called_each_frame_in_its_phase_after_one_entry_and_one_coroutine_step()
    {
        using var w = new ShellWorld(delta: 0.02);
        w.Script("Core.Main", CountingMain);
        var host = w.Host();
        Assert.Equal(1L, Calls(w, "entry"));
        Assert.Equal(1L, Calls(w, "co")); // the routine's first step runs inside Initialize

        w.Frames(10);

        Assert.Equal(10L, Calls(w, "update"));
        Assert.Equal(10L, Calls(w, "late"));
        // One step from Initialize plus one for each of the ten frames.
        Assert.Equal(11L, Calls(w, "co"));
        Assert.Equal(10L, Calls(w, "fixed")); // one 0.02 s physics step per 0.02 s frame
        Assert.Equal(0.02, (double)w.Eval("lastDt")!, 5);

        // The reference is kept so that Assert.Same can show the second Initialize built no new
        // environment; the entry count of 1 shows that it did not run the scripts again either.
        var env = w.Env;
        host.Initialize(); // a second initialise changes nothing
        Assert.Same(env, w.Env);
        Assert.Equal(1L, Calls(w, "entry"));
    }

    [Fact]
    public void Slow_update_fires_on_the_first_frame_past_one_second_and_restarts_its_count_there()
    {
        using var w = new ShellWorld(delta: 1.0 / 60);
        w.Script("Core.Main", CountingMain);
        w.Host();
        // SlowUpdate stores the number of Update calls so far as its frame number. Two hundred
        // frames hold three firings, since a fourth would come at 4 * 62 = 248, so the list has to
        // end at 186.
        w.Frames(200);
        // 1/60 s steps: 61 frames add up past 1.0 s, the 62nd fires and adds nothing; then every 62 frames.
        Assert.Equal(new object[] { 62L, 124L, 186L }, ((NLua.LuaTable)w.Eval("slowFrames")!).Values.Cast<object>().ToArray());
    }

    [Fact]
    public void A_full_collection_runs_on_frames_100_200_and_300_only()
    {
        using var w = new ShellWorld(delta: 0.01);
        w.Script("Core.Main", CountingMain);
        var host = w.Host();
        // Stops one frame short of a boundary and then steps onto it: 0 collections after 99
        // frames, 1 after 100, 2 after 299 (the second came at 200) and 3 after 300.
        w.Frames(99);
        Assert.Equal(0, host.FullCollections);
        w.Frames(1);
        Assert.Equal(1, host.FullCollections);
        w.Frames(199);
        Assert.Equal(2, host.FullCollections);
        w.Frames(1);
        Assert.Equal(3, host.FullCollections);
    }

    [Fact]
    public void A_main_without_updater_runs_quietly()
    {
        using var w = new ShellWorld();
        w.Script("Core.Main", "Main = { Entry = function() end }");
        w.Host();
        // Counted after the start, so start-up lines do not matter. The whole log is compared, not
        // just the errors, so a line of any kind written during the five frames fails the test.
        var before = w.Log.Count;
        w.Frames(5);
        Assert.Equal(before, w.Log.Count);
    }

    [Fact]
    public void An_update_error_is_logged_once_per_frame_and_the_slow_timing_is_undisturbed()
    {
        using var w = new ShellWorld(delta: 1.0 / 60);
        // The wrapper keeps the counting function in a local before replacing it, otherwise it
        // would call itself. It counts first and raises afterwards, so the frame number still
        // advances and the slow update can be checked at 62. Seventy frames pass that firing but
        // not the next one at 124.
        w.Script("Core.Main", CountingMain + "\nlocal counting = Updater.Update\nfunction Updater.Update(dt, u) counting(dt, u); error('bad frame') end");
        w.Host();
        w.Frames(70);
        var errors = w.Log.Where(l => l.Kind == LogKind.Error && l.Text.StartsWith("XManager SafeDoActionFloatFloat error,", StringComparison.Ordinal)).ToList();
        Assert.Equal(70, errors.Count);
        Assert.Contains("bad frame", errors[0].Text);
        Assert.Contains("stack traceback:", errors[0].Text);
        Assert.Equal(62L, ((NLua.LuaTable)w.Eval("slowFrames")!)[1L]);
    }

    /// <summary>
    /// The cases are a missing Entry, an Entry that raises and a FixedUpdate that raises. The comma
    /// in the expected words matters: without it, "SafeDoAction error" cases and "SafeDoActionFloat
    /// error" cases could be told apart less strictly.
    /// </summary>
    [Theory]
    [InlineData("Main = {}", "XManager SafeDoAction error,")]
    [InlineData("Main = { Entry = function() error('entry failed') end }", "XManager SafeDoAction error,")]
    [InlineData("Main = { Entry = function() end } Updater = { FixedUpdate = function() error('x') end }", "XManager SafeDoActionFloat error,")]
    public void Errors_in_host_calls_are_logged_with_their_words_and_the_loop_goes_on(string main, string words)
    {
        using var w = new ShellWorld(delta: 0.02);
        w.Script("Core.Main", main);
        w.Host();
        w.Frames(3);
        // Contains is used rather than Single because a failing FixedUpdate can log again on later
        // frames; at a delta of 0.02 there is one physics step per frame.
        Assert.Contains(w.Errors, e => e.StartsWith(words, StringComparison.Ordinal));
        Assert.Equal(3, w.World.Time.FrameCount);
    }

    [Fact]
    public void A_missing_main_is_an_empty_chunk_and_an_error_line_and_entry_is_logged_missing()
    {
        using var w = new ShellWorld();
        w.Host();
        // The path is the lower-case folder plus the hashed file name, the same value that
        // EncryptFileNameAndGetPath gives for Core/Main.lua. A change to the naming scheme has to
        // be made in both expectations.
        Assert.Single(w.Errors, e => e.StartsWith("Android LoadQuickFromPath error, requirePath: Core.Main filePath:core/56c7dc692e083449fd112eb7621444c9.oxq.data, errorMsg: ", StringComparison.Ordinal));
        Assert.Single(w.Errors, e => e.StartsWith("XManager SafeDoAction error,", StringComparison.Ordinal));
        Assert.NotNull(w.Env);
        // Lua's require stores true for a chunk that returns nothing, so the missing module counts
        // as loaded. The empty chunk defines no Main, which is why the Entry call is logged as an
        // error too.
        Assert.Equal(true, w.Eval("package.loaded['Core.Main']"));
    }

    [Theory]
    [InlineData("corrupt", "cannot decrypt the script file")]
    [InlineData("syntax", "Core.Main:1:")]
    public void An_unreadable_main_is_a_script_error_at_require_that_names_the_module(string kind, string reason)
    {
        using var w = new ShellWorld();
        w.Script("Core.Main", "local x = = 1");
        if (kind == "corrupt")
        {
            // Single also checks the setup: exactly one script file may be stored, or the wrong
            // one could be damaged.
            var path = Directory.GetFiles(w.PackagedPath, "*.oxq.data", SearchOption.AllDirectories).Single();
            var bytes = File.ReadAllBytes(path);
            // XOR with a non-zero value is sure to change the byte, whatever it held.
            bytes[^1] ^= 0x5A;
            File.WriteAllBytes(path, bytes);
        }
        XManager.CreateXManager();
        var error = Assert.Throws<Felt.Scripting.ScriptException>(() => XManager.Instance!.Initialize());
        Assert.Contains("error loading module 'Core.Main'", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void Modules_come_from_the_writable_tree_when_it_is_not_the_first_start()
    {
        using var w = new ShellWorld();
        w.Script("Core.Main", "Main = { Entry = function() from = 'packaged' end }");
        w.Script("Core.Main", "Main = { Entry = function() from = 'writable' end }", writable: true);
        // Has to happen before w.Host(), since this flag decides which tree Core.Main is loaded
        // from. Both trees hold the module, and only the value of from tells them apart.
        DTGENManager.versionMgr.SetAppIsFirstStart(false);
        w.Host();
        Assert.Equal("writable", w.Eval("from"));
    }

    [Fact]
    public void Restart_builds_a_fresh_environment_one_frame_later_on_the_same_component()
    {
        using var w = new ShellWorld(delta: 0.02);
        // The appended Update replaces the counting one and asks for a restart once per
        // environment, guarded by restartAsked. The new environment starts with that global unset
        // and would ask again on its own first update, so the test stops after two frames.
        w.Script("Core.Main", CountingMain + "\nfunction Updater.Update() if restartAsked == nil then restartAsked = true; CS.XFramework.XManager.Instance:RestartXManager() end end");
        var host = w.Host();
        var first = w.Env!;

        w.Frames(1); // the scripts ask for the restart
        // The request is made while Lua code is running, and the environment that runs it has to
        // survive until that frame is over.
        Assert.Same(first, w.Env);
        w.Frames(1); // one frame later: disposed, built anew, entry ran again

        Assert.True(first.IsDisposed);
        Assert.NotSame(first, w.Env);
        Assert.Same(host, XManager.Instance);
        Assert.Equal(1L, Calls(w, "entry"));
        Assert.Equal(0L, Calls(w, "quit")); // a restart is not a quit
        Assert.Equal(true, w.Eval("restartAsked == nil")); // fresh globals
    }

    [Fact]
    public void Pause_resume_and_quit_reach_the_scripts()
    {
        using var w = new ShellWorld();
        w.Script("Core.Main", CountingMain);
        w.Host();
        w.World.SetPaused(true);
        w.World.SetPaused(false);
        Assert.Equal((1L, 1L), (Calls(w, "pause"), Calls(w, "resume")));
        // Held in a local because the manager hands out no environment after Destroy, and the test
        // still has to see that the old one was disposed.
        var env = w.Env!;
        XManager.Instance!.Destroy();
        Assert.True(env.IsDisposed);
        Assert.Null(XManager.GetOxQuickEnv());
        Assert.Null(XManager.Instance);
    }

    [Fact]
    public void Bridge_tables_are_bound_only_when_they_exist_as_main_entry_returns()
    {
        using var w = new ShellWorld(openLog: true);
        // Each table appears at a different moment: Http while the chunk loads, AsyncDownload
        // inside Entry, TCPClient only in the first Update. Binding looks once, after Entry
        // returns, so the first two are bound and the third comes too late.
        w.Script("Core.Main", """
            XFramework = { Http = {} }
            Main = { Entry = function() XFramework.AsyncDownload = {} end }
            Updater = { Update = function() XFramework.TCPClient = {} end }
            """);
        w.Host();
        w.Frames(2);
        Assert.True(CallQuickHttp.IsBound);
        Assert.True(CallQuickAsyncDownload.IsBound);
        Assert.False(CallQuickTCPClient.IsBound);
        // The list is exact, order included. TCPClient is reported although Update creates it
        // later, and the address observer because the script never defines one.
        Assert.Equal(["InitQuickTcpClient_quickTcpClient_is_null", "InitCallQuickAddrObserver_quickAddrObserver_is_null"], w.Errors.ToArray());
        Assert.Equal(1, w.Count("InitQuickAddrObserver start"));

        // The bridges are static, so disposing the host has to unbind them, or they would outlast
        // the environment their tables belong to.
        XManager.Instance!.Dispose();
        Assert.False(CallQuickHttp.IsBound);
        Assert.Null(CallQuickAddrObserverManager.GetCallQuickAddrObserver());
    }
}
