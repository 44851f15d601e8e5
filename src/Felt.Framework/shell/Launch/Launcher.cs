using Felt.Engine;
using Framework.DTGEN;
using Framework.Managers;
using Framework.Managers.AudioManagers;
using Framework.NetWork.TCP;
using XFramework;

namespace Framework;

/// <summary>
/// The shell's spine on the root object "Launcher": brings the subsystems up in a fixed order when it
/// is created, advances the timers and services the game connection every frame, hands pause and
/// resume on to the scripts and tears down in order at quit. Start-up steps are not guarded: a
/// failing step ends the initialisation there, and the engine log capture reports it. Each per-frame
/// and teardown step runs on its own, so a failing one (a throwing timer, a broken connection) never
/// skips the others.
/// </summary>
public sealed class Launcher : Behaviour
{
    private static float _enterBgTime;

    /// <summary>Seconds since start-up at which the application last went to the background; 0 until then.</summary>
    public static float EnterBackgroundTime => _enterBgTime;

    protected override void OnCreated()
    {
        AddComponent<SDKCallback>();

        var deviceId = OsManager.GetDeviceID();
        GlobalManager.deviceId = string.IsNullOrEmpty(deviceId) ? DeviceInfo.UniqueIdentifier : deviceId;

        EngineLog.Notified += ExceptionObserver.OnApplicationLogCallbackHandler;

        ApplicationConfig.Init();
        GameTime.TargetFrameRate = 60;
        ToolsInit.init();
        GAManager.InitGA();
        StatisticsManager.Instance.Report(BiPoint.APP_OPEN);
        Display.MultiTouchEnabled = false;

        AudioManager.CreateAudioManager();
        AudioManager.Instance!.Initialize();

        Display.SleepTimeout = Display.NeverSleep;
        DDebug.Log("Screen:width:" + Display.Width);
        DDebug.Log("Screen:height:" + Display.Height);

        FPSManager.CreateFPSManager();
        XManager.CreateXManager();
        DTGENManager.Init();
        // The scripts' first screen loads from bundles: the manager knows them (the manifest, the built-in
        // bundle names) before Main.Entry runs.
        GameManager.AssetBundleManager.Instance.Initialize();
        XManager.Instance!.Initialize();

        if (ApplicationConfig.interceptUrl.Length > 0) LogsViewerManager.CreateLogsViewerReporter();
    }

    protected override void OnUpdate()
    {
        Step(static () => TimerEvent.Update(), "Launcher TimerEvent.Update error");
        Step(static () => ExceptionObserver.Update(), "Launcher ExceptionObserver.Update error");
        if ((GameTime.FrameCount & 1) == 1) Step(static () => TCP.Instance.Update(), "Launcher TCP.Update error");
    }

    /// <summary>Runs one per-frame or teardown step on its own: its failure is logged and the next step still runs.</summary>
    private static void Step(Action step, string errorWords)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException(errorWords, e);
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            _enterBgTime = GameTime.RealTimeSinceStartup;
            MessagerForQuickWrapper.BroadcastLuaFun("EnterBackground", (object)_enterBgTime);
        }
        else
        {
            var now = GameTime.RealTimeSinceStartup;
            TCP.Instance.BackgoundTime = now - _enterBgTime;
            MessagerForQuickWrapper.BroadcastLuaFun("EnterFoceground", (object)now);
        }
    }

    protected override void OnQuit()
    {
        EngineLog.Notified -= ExceptionObserver.OnApplicationLogCallbackHandler;
        HttpHub.GameQuit = true;
        Step(static () => XManager.Instance?.Destroy(), "Launcher quit: XManager.Destroy error");
        Step(static () => TCP.Instance.Destroy(), "Launcher quit: TCP.Destroy error");
        Step(static () => AudioManager.Instance?.Deinitialize(), "Launcher quit: AudioManager error");
        Step(static () => ExceptionObserver.ReportRepeats(), "Launcher quit: crash report error");
        // A timer of this run must not fire in a later start in the same process.
        TimerEvent.Clear();
    }

    internal static void ResetForTests() => _enterBgTime = 0f;
}
