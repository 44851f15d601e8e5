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
/// failing step ends the initialisation there, and the engine log capture reports it.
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
        XManager.Instance!.Initialize();

        if (ApplicationConfig.interceptUrl.Length > 0) LogsViewerManager.CreateLogsViewerReporter();
    }

    protected override void OnUpdate()
    {
        TimerEvent.Update();
        if ((GameTime.FrameCount & 1) == 1) TCP.Instance.Update();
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
        XManager.Instance?.Destroy();
        TCP.Instance.Destroy();
        AudioManager.Instance?.Deinitialize();
        // A timer of this run must not fire in a later start in the same process.
        TimerEvent.Clear();
    }

    internal static void ResetForTests() => _enterBgTime = 0f;
}
