using Felt.Engine;
using Felt.Formats.Scripts;
using Felt.Scripting;
using Framework;
using Framework.DTGEN;
using Framework.Managers;
using Framework.NetWork.TCP;
using XFramework;

namespace Felt.Framework.Tests.Shell;

/// <summary>An Android side that answers from a table and records every call.</summary>
internal sealed class ScriptedAndroid : IAndroidStaticHandler
{
    public readonly List<string> Calls = [];
    public readonly List<(string Method, object?[] Args)> CallsWithArgs = [];
    public readonly Dictionary<string, Queue<object?>> Answers = [];
    public readonly HashSet<string> Failing = [];

    /// <summary>Android calls and log lines in the order they happened ("android:method", "log:text").</summary>
    public readonly List<string> Timeline = [];

    public void Answer(string method, params object?[] answers) => Answers[method] = new Queue<object?>(answers);

    public object? CallStatic(string className, string method, object?[] args, Type returnType)
    {
        Calls.Add(className + "." + method);
        CallsWithArgs.Add((method, args));
        if (method != "getOpenLog") Timeline.Add("android:" + method);
        if (Failing.Contains(method)) throw new AndroidCallException(method + " failed on the Android side");
        if (Answers.TryGetValue(method, out var q) && q.Count > 0) return q.Count == 1 ? q.Peek() : q.Dequeue();
        if (returnType == typeof(string)) return "";
        return returnType == typeof(void) ? null : Activator.CreateInstance(returnType);
    }

    /// <summary>The methods called, in order, without the log-switch questions.</summary>
    public List<string> Methods() => CallsWithArgs.Select(c => c.Method).Where(m => m != "getOpenLog").ToList();
}

/// <summary>
/// A headless world at a fixed frame delta (0.4 s unless told) with a scripted Android side, a packaged
/// content folder to put script files in, and fresh framework state. With <c>launch</c> the world
/// starts through the framework's run-on-load entry, as the client does.
/// </summary>
internal sealed class ShellWorld : IDisposable
{
    public static readonly byte[] Key = "quillstone_7.41k"u8.ToArray();
    public const string PackagedVersionMap = """{"common/Core":"packaged"}""";

    public ShellWorld(double delta = 0.4, bool launch = false, bool openLog = false, Action<ShellWorld>? beforeStart = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "felt-fw-" + Guid.NewGuid().ToString("N"));
        DataPath = Path.Combine(Root, "data");
        PackagedPath = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(PackagedPath);
        // Every packaged tree carries its version map; the start reads it through the Android side.
        Directory.CreateDirectory(Path.Combine(PackagedPath, "DTGEN", "cgen"));
        File.WriteAllText(Path.Combine(PackagedPath, "DTGEN", "cgen", "version.json"), PackagedVersionMap);
        Android.Answer("readFileFromAssets", PackagedVersionMap);
        ResetFrameworkState();
        World = new World(new WorldOptions
        {
            DataPath = DataPath,
            PackagedContentPath = PackagedPath,
            ApplicationDataPath = Path.Combine(Root, "app", "Assets"),
            Clock = new FixedStepClock(delta),
            RunOnLoadAssemblies = launch ? [typeof(AppLauncher).Assembly] : [],
            Reachability = NetworkReachability.ViaLocalNetwork,
        });
        World.Time.MaximumDeltaTime = 1f; // frames longer than the default cap
        AndroidBridge.Register(Android);
        ApplicationConfig.Configure(new FrameworkSettings());
        if (openLog) Android.Answer("getOpenLog", "true");
        EngineLog.Notified += (c, t, k) =>
        {
            Log.Add((k, c, t));
            Android.Timeline.Add("log:" + c);
        };
        beforeStart?.Invoke(this);
        World.Start();
    }

    public string Root { get; }
    public World World { get; }
    public string DataPath { get; }
    public string PackagedPath { get; }
    public ScriptedAndroid Android { get; } = new();
    public List<(LogKind Kind, string Text, string Trace)> Log { get; } = [];

    public ScriptEnvironment? Env => XManager.GetOxQuickEnv();

    public IEnumerable<string> Errors => Log.Where(l => l.Kind is LogKind.Error or LogKind.Exception).Select(l => l.Text);

    /// <summary>Lines that are <paramref name="text"/>, or end with it (ordinary lines carry a time stamp first).</summary>
    public int Count(string text) => Log.Count(l => l.Text.EndsWith(text, StringComparison.Ordinal));

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.RunFrame();
    }

    /// <summary>Stores a module as the content build would, under the packaged (or the writable) content root.</summary>
    public void Script(string module, string source, bool writable = false)
    {
        var path = Path.Combine(writable ? DataPath : PackagedPath, ScriptPaths.RelativePath(module) + ScriptPaths.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ScriptFile.Encrypt(source, Key));
    }

    /// <summary>Evaluates an expression in the running script environment.</summary>
    public object? Eval(string expression) => Env!.Run("return " + expression).FirstOrDefault();

    /// <summary>A host on its own, outside the launcher: created and initialised with what <see cref="Script"/> stored.</summary>
    public XManager Host()
    {
        XManager.CreateXManager();
        var host = XManager.Instance!;
        host.Initialize();
        return host;
    }

    public void Dispose()
    {
        if (!World.HasQuit) World.Quit();
        XManager.Instance?.Dispose();
        World.Dispose();
        AndroidBridge.Register(null);
        ResetFrameworkState();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void ResetFrameworkState()
    {
        DDebug.ResetSwitch();
        TimerEvent.Clear();
        XManager.ResetForTests();
        TCP.ResetForTests();
        DTGENManager.ResetForTests();
        Launcher.ResetForTests();
        ExceptionObserver.ResetForTests();
        NotificationCenter.ResetForTests();
        Messenger.Cleanup();
        OsManager.ResetForTests();
        MemoryManager.ResetForTests();
        GlobalManager.deviceId = string.Empty;
    }
}
