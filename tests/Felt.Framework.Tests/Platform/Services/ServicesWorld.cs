using Felt.AndroidSide;
using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.Managers;
using Framework.Managers.AudioManagers;
using AndroidStandIn = Felt.AndroidSide.AndroidSide;

namespace Felt.Framework.Tests.Platform.Services;

/// <summary>
/// A running host whose scripts record every broadcast event, a "Launcher" that receives the Android
/// side's messages, and the real Android stand-in answering (outcomes after 40 ms, long enough to keep the stand-in's staged outcomes in order).
/// </summary>
internal sealed class ServicesWorld : IDisposable
{
    private const string Recorder = """
        got = {}
        XFramework = { Messager = { BroadcastLuaFun = function(self, name, ...)
            local parts = { name }
            for i = 1, select('#', ...) do local v = select(i, ...); parts[#parts + 1] = (math.type(v) or type(v)) .. ' ' .. tostring(v) end
            got[#got + 1] = table.concat(parts, '|')
        end }, TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} }
        Main = { Entry = function() end }
        """;

    public const string Tam = "com.felt.texas.common.TexasAndroidManager.";
    public const string Fb = "com.felt.texas.sdk.FBSdk.";
    public const string Kelvo = "com.felt.texas.sdk.KelvoSdk.";

    public ServicesWorld()
    {
        W = new ShellWorld(0.02, openLog: true);
        W.Script("Core.Main", Recorder);
        W.Host();
        var root = new SceneObject("Launcher");
        root.AddComponent<SDKCallback>();
        AudioManager.CreateAudioManager();
        AudioManager.Instance!.Initialize();
        PushManager.NoticeState = false;
        AIhelpService.ResetForTests();
        Android = AndroidStandIn.Register(new AndroidSideOptions
        {
            DataPath = W.DataPath,
            PackagedContentPath = W.PackagedPath,
            OutcomeDelay = TimeSpan.FromMilliseconds(40),
            EchoCrashReports = false,
        }, W.World.Inbox);
    }

    public ShellWorld W { get; }

    public AndroidStandIn Android { get; }

    /// <summary>The stand-in's calls, without the log-switch questions.</summary>
    public List<string> Calls() => Android.Calls.Where(c => !c.Contains(".getOpenLog(", StringComparison.Ordinal)).ToList();

    /// <summary>Runs frames until the scripts have heard <paramref name="count"/> events (at most a few seconds).</summary>
    public string[] Events(int count)
    {
        Until(() => Heard().Length >= count);
        return Heard();
    }

    /// <summary>Runs frames until <paramref name="done"/> holds, for at most a few seconds.</summary>
    public void Until(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            W.Frames(1);
        }
    }

    public string[] Heard() => ((NLua.LuaTable)W.Eval("got")!).Values.Cast<string>().ToArray();

    public void Dispose()
    {
        AIhelpService.ResetForTests();
        W.Dispose();
    }
}
