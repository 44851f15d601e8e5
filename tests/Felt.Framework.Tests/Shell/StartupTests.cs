/*
 * Boots the whole shell inside a ShellWorld with a recorded Android side, then checks the order of
 * the start-up steps, the behaviour while running and the tear-down at quit. Launch supplies a
 * small Lua main whose functions leave marks, and the tests read those marks back through the
 * Android calls, the log and the script's globals. Answers and scripts must be in place before the
 * start, so they go in through the beforeStart callback. StartupJsonTests stands apart and needs
 * no world: it compares JSON written from build-time metadata with what the reflective serializer
 * writes, and checks the conversions used for reading.
 */
using System.Text.Json;
using Felt.Engine;
using Framework;
using Framework.Managers;
using Framework.Managers.AudioManagers;
using Framework.NetWork.TCP;
using XFramework;
using Xunit;

namespace Felt.Framework.Tests.Shell;

public class StartupTests
{
    /// <summary>A main whose entry, quit and dispatcher leave marks on the Android side.</summary>
    private const string MarkingMain = """
        events = {}
        XFramework = { Messager = { BroadcastLuaFun = function(self, name, v) events[#events + 1] = name .. ' ' .. tostring(v) end },
            TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} }
        Main = {}
        function Main.Entry()
            bundlesKnownAtEntry = CS.GameManager.AssetBundleManager.Instance.AssetBundleMap ~= nil
            CS.Framework.Managers.OsManager.getSystemModel()
        end
        function Main.OnApplicationQuit()
            CS.Framework.Managers.OsManager.ShowNativeTips('quit gameQuit=' .. tostring(CS.Felt.Engine.HttpHub.GameQuit)
                .. ' tcpDestroyed=' .. tostring(CS.Framework.NetWork.TCP.TCP.Instance.IsDestroyed), 1)
        end
        """;

    /// <summary>
    /// With launch set, the shell starts while the world is being constructed, so the script and
    /// the intercept answer are given in beforeStart; setting them on the returned world would be
    /// too late. The default empty intercept address starts the shell without the log viewer.
    /// </summary>
    private static ShellWorld Launch(string? main = MarkingMain, bool openLog = true, string interceptUrl = "", double delta = 0.02) =>
        new(delta, launch: true, openLog: openLog, beforeStart: w =>
        {
            if (main != null) w.Script("Core.Main", main);
            w.Android.Answer("getInterceptUrl", interceptUrl);
        });

    /// <summary>
    /// Checks for a subsequence, not for equality: every expected step must turn up after the one
    /// before it, and unrelated entries may lie between them. Entries start with "android:" or
    /// "log:" to tell the two sources apart.
    /// </summary>
    private static void InOrder(IReadOnlyList<string> timeline, params string[] expected)
    {
        var at = 0;
        foreach (var step in expected)
        {
            var found = -1;
            for (var i = at; i < timeline.Count; i++)
            {
                // A log line may be wrapped in colour markup, in which case its text no longer
                // follows "log:" directly. The step then loses its four-character "log:" prefix
                // and is matched against the end of the entry, so "log:XManager Initialize" is
                // sought as "XManager Initialize".
                if (timeline[i].StartsWith(step, StringComparison.Ordinal) || (timeline[i].StartsWith("log:<color", StringComparison.Ordinal) && timeline[i].EndsWith(step[4..], StringComparison.Ordinal)))
                {
                    found = i;
                    break;
                }
            }
            Assert.True(found >= 0, "'" + step + "' does not follow in order; timeline:\n" + string.Join("\n", timeline));
            // Moves past the match, so that one entry cannot satisfy two expected steps.
            at = found + 1;
        }
    }

    [Fact]
    public void The_launch_runs_the_seventeen_steps_in_order()
    {
        using var w = Launch();

        // Compared as a whole list, so an additional or repeated Android call fails here, which
        // the looser InOrder check would let pass.
        Assert.Equal(["getDeviceID", "getInterceptUrl", "trackGAEvent", "readFileFromAssets", "getSystemModel"], w.Android.Methods());
        InOrder(w.Android.Timeline,
            "android:getDeviceID",
            "android:getInterceptUrl",
            "log:trackGAEvent;eventId:80000001",
            "android:trackGAEvent",
            "log:Screen:width:1280",
            "log:Screen:height:720",
            "log:DTGENManager Init _targetPath: " + w.DataPath + ", _originalPath: " + w.PackagedPath,
            "log:InitQuickAddrObserver start",
            "log:XManager Initialize",
            "log:XManager LoaderForNative",
            "log:QuickLoader first: True, requirePath: Core.Main, filePath: core/56c7dc692e083449fd112eb7621444c9.oxq.data",
            "log:XManager Load Main",
            "android:getSystemModel");

        // Single also proves that the event went out just once. The arguments are the event id,
        // the parameter names and their values; the last two are parallel arrays, so "5.319"
        // belongs to appVersion and the empty text to lastLoginUid.
        var ga = w.Android.CallsWithArgs.Single(c => c.Method == "trackGAEvent").Args;
        Assert.Equal("80000001", ga[0]);
        Assert.Equal(["appVersion", "lastLoginUid"], (string[])ga[1]!);
        Assert.Equal(["5.319", ""], (string[])ga[2]!);

        var root = GameObjectAdder.dontDestroyRoot!;
        Assert.Equal("Launcher", root.Name);
        Assert.True(root.IsKeptAlive);
        var kinds = new List<Component>();
        root.GetComponents(kinds);
        // The order matters in this comparison: GetComponents lists the Transform first and then
        // the shell's components as shown, so adding them in another order would fail.
        Assert.Equal([typeof(Transform), typeof(Launcher), typeof(SDKCallback), typeof(Native2UnityInterface), typeof(TaskManager)], kinds.Select(c => c.GetType()));
        // Asking to add a Launcher again hands back the existing one. The next line confirms that
        // the world holds no second copy, which would otherwise start the shell twice.
        Assert.Same(root.GetComponent<Launcher>(), GameObjectAdder.AddDontDestroyObj<Launcher>());
        Assert.Single(w.World.FindAll<Launcher>());

        Assert.Equal(60, GameTime.TargetFrameRate);
        Assert.False(Felt.Engine.Display.MultiTouchEnabled);
        Assert.Equal(Felt.Engine.Display.NeverSleep, Felt.Engine.Display.SleepTimeout);
        Assert.Equal(ApplicationConfig.uuid, FrameworkConfig.uuid);
        Assert.Equal(DeviceInfo.UniqueIdentifier, GlobalManager.deviceId); // the Android side answered ""
        Assert.True(AudioManager.Instance!.IsInitialized);
        Assert.NotNull(FPSManager.Instance);
        Assert.NotNull(XManager.GetOxQuickEnv());
        // The bundle manager was opened before the scripts' entry, so their first screen can load from bundles.
        Assert.Equal(true, w.Eval("bundlesKnownAtEntry"));
        // Launch answered getInterceptUrl with an empty text, and without an address no viewer
        // object is made.
        Assert.Null(w.World.FindObject("LogReporter"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_android_device_id_wins_over_the_engine_one_and_intercept_mode_adds_the_log_viewer()
    {
        using var w = new ShellWorld(0.02, launch: true, beforeStart: s =>
        {
            s.Android.Answer("getDeviceID", "android-id-1");
            s.Android.Answer("getInterceptUrl", "http://127.0.0.1:9/logs");
        });
        Assert.Equal("android-id-1", GlobalManager.deviceId);
        // The answer came without a closing slash and the start-up adds one, so that paths can be
        // appended directly.
        Assert.Equal("http://127.0.0.1:9/logs/", ApplicationConfig.LoginUrl);
        var viewer = w.World.FindObject("LogReporter")!;
        Assert.NotNull(viewer.GetComponent<LogsViewerReceiver>());
        Assert.NotNull(viewer.GetComponent<LogsViewer>());
        // Unlike the Launcher object, the viewer is an ordinary scene object and is not carried
        // along.
        Assert.False(viewer.IsKeptAlive);
    }

    [Fact]
    public void The_log_viewer_shows_the_latest_lines_with_errors_marked_and_rests_while_hidden()
    {
        // As in the client, labels without a font of their own take the shipped one.
        var font = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "fonts", "DejaVuSans.ttf");
        // DefaultFont is static, so a font set earlier in the process is kept and the file is read
        // only when there is none.
        Felt.Engine.UI.UILabel.DefaultFont ??= Font.FromTrueType("DejaVuSans", File.ReadAllBytes(font));
        using var w = new ShellWorld(0.02, launch: true, beforeStart: s => s.Android.Answer("getInterceptUrl", "http://127.0.0.1:9/logs"));
        var viewer = w.World.FindObject("LogReporter")!.GetComponent<LogsViewer>()!;
        Assert.True(viewer.Visible);

        // Writes five lines more than the viewer can show, and the error after them adds a sixth.
        // The first lines must therefore drop out, while the last one, numbered ShownLines + 4,
        // stays in view.
        for (var i = 0; i < LogsViewer.ShownLines + 5; i++) EngineLog.Info("line " + i);
        EngineLog.Error("it broke\n   at Somewhere()");
        w.Frames(2);

        var shown = viewer.ShownText.Split('\n');
        // An exact count shows that an entry takes a single line, even the error whose text has
        // two.
        Assert.Equal(LogsViewer.ShownLines, shown.Length);
        Assert.Contains("<color=#FF7A7A>it broke</color>", shown); // the first line of the entry only, in red
        Assert.DoesNotContain("line 0", shown); // the oldest have scrolled away
        Assert.Contains("line " + (LogsViewer.ShownLines + 4), shown);

        viewer.Toggle();
        // Logged while the viewer is hidden: its text must stay as it was for now, but the entry
        // has to be kept, because it is expected as the last line once the viewer is shown again.
        EngineLog.Info("while hidden");
        w.Frames(2);
        Assert.DoesNotContain("while hidden", viewer.ShownText);
        viewer.Toggle();
        w.Frames(1);
        Assert.EndsWith("while hidden", viewer.ShownText);
    }

    [Fact]
    public void A_failing_step_ends_the_start_up_there_and_is_reported()
    {
        // Makes this one Android call fail during the start, after the device id has been asked
        // for and before the script side is set up.
        using var w = new ShellWorld(0.02, launch: true, beforeStart: s => s.Android.Failing.Add("getInterceptUrl"));
        Assert.Null(XManager.Instance); // steps after 4 never ran
        Assert.Contains(w.Errors, e => e.Contains("getInterceptUrl failed on the Android side", StringComparison.Ordinal));
        // Step 3 had subscribed the capture: the failure went to the crash reporter.
        Assert.Contains(w.Android.CallsWithArgs, c => c.Method == "onUnityMsg" && ((string)c.Args[1]!).Contains("getInterceptUrl failed", StringComparison.Ordinal));
    }

    [Fact]
    public void The_launcher_advances_the_timers_every_frame()
    {
        // No pump component is added here, so the timer passes can come only from the shell that
        // was started.
        using var w = Launch();
        var fired = 0;
        TimerEvent.Add(0.05f, () => fired++, true);
        w.Frames(9);
        Assert.Equal(3, fired); // 0.02 s frames: fires on frames 3, 6 and 9
    }

    [Fact]
    public void Background_and_foreground_are_broadcast_with_their_times()
    {
        using var w = Launch(delta: 0.5);
        // The null display stands for the window; setting Minimized is what the world turns into
        // pause and resume notices on a later frame.
        var window = (NullDisplay)w.World.Display;
        w.Frames(2);
        window.Minimized = true;
        w.Frames(3); // goes to the background at the start of frame 3, 1.5 s in
        window.Minimized = false;
        w.Frames(1); // back at frame 6, 3.0 s in
        // The table is filled by BroadcastLuaFun in MarkingMain, which joins the event name and
        // the time with a space.
        Assert.Equal(["EnterBackground 1.5", "EnterFoceground 3.0"], ((NLua.LuaTable)w.Eval("events")!).Values.Cast<string>());
        // The return at 3.0 s less the departure at 1.5 s leaves 1.5 s in the background.
        Assert.Equal(1.5f, TCP.Instance.BackgoundTime);
    }

    [Fact]
    public void A_resume_without_a_background_counts_the_whole_run_as_background_time()
    {
        using var w = Launch(delta: 0.5);
        w.Frames(4);
        w.World.SetPaused(true);
        Launcher.ResetForTests(); // as if the background notice never came
        w.World.SetPaused(false);
        // Four frames of 0.5 s make 2 s. With no departure time on record the count starts from
        // zero, so the whole run is taken as time away.
        Assert.Equal(2f, TCP.Instance.BackgoundTime);
    }

    [Fact]
    public void Quit_tears_down_in_order()
    {
        // Held without a using statement, because the quit itself is under test and the recorded
        // calls are still read after it; Dispose comes at the very end.
        var w = Launch();
        var env = XManager.GetOxQuickEnv()!;
        // Fetched before the quit, because afterwards TCP.Instance hands out a new object and the
        // destroyed one could no longer be examined.
        var tcp = TCP.Instance;
        TimerEvent.Add(0.1f, () => Assert.Fail("a timer of a run that quit fired"), false);
        w.World.Quit();
        Assert.Equal(0, TimerEvent.Count); // nothing of this run fires in a later start in the process

        // The script's ShowNativeTips call reaches the Android side as showToast with the text as
        // its first argument. That text holds the two flags as they stood at the moment
        // Main.OnApplicationQuit ran, which is how the order of the tear-down becomes visible.
        var quits = w.Android.CallsWithArgs.Where(c => c.Method == "showToast").Select(c => (string)c.Args[0]!).ToList();
        Assert.Contains("quit gameQuit=true tcpDestroyed=false", quits); // the shell's call: after the HTTP flag, before the connection
        Assert.True(quits.Count is 1 or 2);
        Assert.True(env.IsDisposed);
        Assert.True(tcp.IsDestroyed);
        Assert.NotSame(tcp, TCP.Instance); // a later start in this process gets a live one

        // Compares counts instead of expecting none, since the run may have reported something
        // before it quit.
        var reportsBefore = w.Android.Methods().Count(m => m == "onUnityMsg");
        EngineLog.Error("after quit");
        Assert.Equal(reportsBefore, w.Android.Methods().Count(m => m == "onUnityMsg")); // the capture is unsubscribed
        w.Dispose();
    }

    /// <summary>
    /// The rows cover 1 and 0 as well as a real boolean for b, and a fraction, a whole number and
    /// an exponent for f.
    /// </summary>
    [Theory]
    [InlineData("""{"b":1,"f":0.1}""", true, 0.1f)]
    [InlineData("""{"b":0,"f":2}""", false, 2f)]
    [InlineData("""{"b":true,"f":1e-3}""", true, 0.001f)]
    public void Json_integers_fill_booleans_and_doubles_fill_floats(string json, bool b, float f)
    {
        // Has to run before JsonOptions is used, so that the deserializer works with the
        // conversions under test.
        ToolsInit.init();
        var value = JsonSerializer.Deserialize<Mapped>(json, ToolsInit.JsonOptions)!;
        Assert.Equal((b, f), (value.b, value.f));
    }

    /// <summary>
    /// The property names are spelled exactly like the JSON keys, so the match depends on no naming
    /// policy.
    /// </summary>
    public sealed class Mapped
    {
        public bool b { get; set; }
        public float f { get; set; }
    }
}

public class StartupJsonTests
{
    private static readonly JsonSerializerOptions Reflective = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    [Fact]
    public void Records_written_from_build_time_metadata_read_and_write_as_the_reflective_serializer_does()
    {
        var hello = new global::Framework.NetWork.Addr.HelloSendData
        {
            uuid = "u", clientId = "Android_6.100 <&>", gameId = 8, clientScMd5 = "m", nicaiCode = "123456",
            pluginsMd5 = new() { ["common/Core"] = "a", ["games/Hall"] = "b" }, deviceId = "d",
        };
        // Compares the full text, so the order of the properties and the treatment of unset ones
        // must agree as well as the values.
        Assert.Equal(JsonSerializer.Serialize(hello, Reflective), hello.ToJson());
        var tcp = new global::Framework.NetWork.Addr.HelloTcpSendData { uuid = "u", clientId = "c", gameId = 8 };
        Assert.Equal(JsonSerializer.Serialize(tcp, Reflective), tcp.ToJson());

        // Each kind of parameters the event-log record carries.
        foreach (object pars in new object[]
                 {
                     new BiManager.BiData_params { param1 = "x", param2 = "y" },
                     new Dictionary<string, object> { ["appVersion"] = 5.319, ["n"] = 3L, ["ok"] = true, ["s"] = "t" },
                     new Dictionary<string, string> { ["a"] = "b" },
                     new BiManager.BiData_params_afData { appsflyer_device_id = "af" },
                 })
        {
            // event_params takes a plain object, so the serializer chooses the contract by the
            // runtime type. A parameter type that the metadata does not cover would fail here; add
            // a new one both there and to this list.
            var record = new BiManager.BiData { event_id = 80000001, event_time = 1, event_params = pars };
            // Type information is looked up through StartupJson.Resolver alone, while the call it
            // is compared with uses the defaults.
            var options = new JsonSerializerOptions { TypeInfoResolver = StartupJson.Resolver };
            Assert.Equal(JsonSerializer.Serialize(record), JsonSerializer.Serialize(record, options));
        }

        // The answers keep the conversions: an integer fills a boolean, a number of the connection is text.
        ToolsInit.init();
        // The start's records come from the build-time metadata, not from reflection.
        foreach (var type in new[] { typeof(global::Framework.NetWork.Addr.HelloRecvData), typeof(global::Framework.NetWork.Addr.HelloSendData), typeof(BiManager.BiData) })
            Assert.IsType<StartupJson>(ToolsInit.JsonOptions.GetTypeInfo(type).OriginatingResolver);
        // Mixes the forms the conversions must accept: clientOk arrives as 1, conn holds a bare
        // number between two texts, and clientFlags is an object that is kept as its JSON text.
        var answer = JsonSerializer.Deserialize<global::Framework.NetWork.Addr.HelloRecvData>(
            """{"cmd":"hello","result":{"cdn":"http://c/","conn":["h",4000,"443"],"clientOk":1,"clientFlags":{"a":1},"zipUpdateLenTotal":7}}""",
            ToolsInit.JsonOptions)!;
        Assert.True(answer.result!.clientOk);
        Assert.Equal(["h", "4000", "443"], answer.result.conn!);
        // The port is the element that arrived as the number 4000, was stored as text and is
        // parsed back here; the "443" after it is not the one chosen.
        Assert.Equal(4000, answer.result.GetTCPPort());
        Assert.Equal("""{"a":1}""", answer.result.clientFlags);
        Assert.Equal(7, answer.result.zipUpdateLenTotal);
        // The answer carries no error entry, and its absence has to count as success.
        Assert.False(answer.HasError);
    }
}
