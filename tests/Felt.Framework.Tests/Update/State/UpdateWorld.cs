using System.Diagnostics;
using System.Security.Cryptography;
using Felt.AndroidSide;
using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.DTGEN;
using Framework.Managers;
using AndroidStandIn = Felt.AndroidSide.AndroidSide;

namespace Felt.Framework.Tests.Update.State;

/// <summary>Runs the framework's timers every frame, as the launcher does.</summary>
internal sealed class TimerTicker : Behaviour
{
    protected override void OnUpdate() => TimerEvent.Update();
}

/// <summary>
/// A headless world for the update code: the real Android stand-in over the world's packaged and data
/// folders (log switch on), a "Launcher" object that receives its messages and runs the timers, a script
/// dispatcher that records every script event, and the update statistics as they are reported.
/// </summary>
internal sealed class UpdateWorld : IDisposable
{
    private const string Dispatcher = """
        got = {}
        XFramework = { Messager = {}, TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} }
        function XFramework.Messager:BroadcastLuaFun(name, ...)
            local parts = { name }
            for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
            got[#got + 1] = table.concat(parts, '|')
        end
        Main = { Entry = function() end }
        """;

    private readonly Action<int, object?> _onStat;

    public UpdateWorld(FrameworkSettings? settings = null, bool android = true)
    {
        Shell = new ShellWorld(0.02);
        ApplicationConfig.Configure(settings ?? new FrameworkSettings());
        if (android)
        {
            Android = AndroidStandIn.Register(new AndroidSideOptions
            {
                DataPath = Shell.DataPath,
                PackagedContentPath = Shell.PackagedPath,
                EchoCrashReports = false,
            }, Shell.World.Inbox);
        }
        DDebug.ResetSwitch();
        var launcher = new SceneObject("Launcher");
        launcher.AddComponent<SDKCallback>();
        launcher.AddComponent<TimerTicker>();
        Shell.Script("Core.Main", Dispatcher);
        Shell.Host();
        // A copy: the event log adds its own members to the caller's map.
        _onStat = (id, pars) => Stats.Add((id, pars is Dictionary<string, object?> map ? new Dictionary<string, object?>(map) : pars));
        DTGENStat.Reported += _onStat;
    }

    public ShellWorld Shell { get; }
    public AndroidStandIn? Android { get; }
    public List<(int Id, object? Params)> Stats { get; } = [];
    public string DataPath => Shell.DataPath;
    public string PackagedPath => Shell.PackagedPath;
    public DTGENVersion Version => DTGENManager.versionMgr;

    /// <summary>Script events in order, as "name|value|value".</summary>
    public string[] Events() => ((NLua.LuaTable)Shell.Eval("got")!).Values.Cast<string>().ToArray();

    public IEnumerable<string> Errors => Shell.Errors;

    /// <summary>The flow tags of the start-flow statistics, in order.</summary>
    public List<string> FlowTags() =>
        Stats.Where(s => s.Id == 80100401).Select(s => (string)((Dictionary<string, object?>)s.Params!)["flowStateTag"]!).ToList();

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Bytes(int seed, int length)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    public string Packaged(string relative, byte[] content) => Put(PackagedPath, relative, content);

    public string Writable(string relative, byte[] content) => Put(DataPath, relative, content);

    public string Writable(string relative, string text) => Put(DataPath, relative, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>A packaged tree of the five top-level entries, its version map and a check list of every file.</summary>
    public Dictionary<string, string> PackageTree(string versionMap = """{"common/Core":"v1","games/Hall":"h1"}""")
    {
        var files = new Dictionary<string, byte[]>
        {
            ["Android"] = Bytes(1, 300),
            ["Android.manifest"] = "manifest"u8.ToArray(),
            ["core/0a1b.oxq.data"] = Bytes(2, 5000),
            ["xframework/77aa.oxq.data"] = Bytes(3, 10),
            ["games/hall/hall/1234.oxq.data"] = Bytes(4, 70000),
            ["games/hall/ui_main"] = Bytes(5, 0),
        };
        var check = new Dictionary<string, string>();
        foreach (var (path, content) in files)
        {
            Packaged(path, content);
            check[path] = Md5(content);
        }
        Packaged("DTGEN/cgen/version.json", System.Text.Encoding.UTF8.GetBytes(versionMap));
        Packaged("DTGEN/cgen/check.json", System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(check));
        return check;
    }

    /// <summary>A writable tree that passes every start check but the stage.</summary>
    public void WritableTree(string versionMap = """{"common/Core":"v2"}""")
    {
        Writable("Android", [1]);
        Writable("Android.manifest", [2]);
        foreach (var folder in new[] { "core", "xframework", "games" }) Directory.CreateDirectory(Path.Combine(DataPath, folder));
        Writable("DTGEN/cgen/version.json", versionMap);
    }

    public void Frames(int n) => Shell.Frames(n);

    /// <summary>Runs frames until the condition holds; fails after a generous wall-clock limit.</summary>
    public void RunUntil(Func<bool> done, double seconds = 30, string what = "the condition")
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what + " did not hold within " + seconds + " s");
            Shell.World.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        DTGENStat.Reported -= _onStat;
        Shell.Dispose();
    }

    private static string Put(string root, string relative, byte[] content)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }
}
