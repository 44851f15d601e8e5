using System.Collections;
using System.Globalization;
using System.Text;
using Felt.Engine;
using Felt.Formats.Scripts;
using Felt.Scripting;
using Framework;
using Framework.DTGEN;
using Framework.NetWork.Addr;
using Framework.NetWork.Http;
using Framework.NetWork.TCP;

namespace XFramework;

/// <summary>
/// The script host: creates the script environment, loads "Core.Main", binds the script contract's
/// functions once and calls them from the frame loop, each call guarded so that a script error is
/// logged and the loop goes on. Lives on its own kept-alive object "XManager".
/// </summary>
public sealed class XManager : Behaviour
{
    public const string ObjectName = "XManager";

    private static XManager? _instance;

    private ScriptEnvironment? _env;
    private ScriptFunction? _entry;
    private ScriptFunction? _onApplicationQuit;
    private ScriptFunction? _onApplicationPause;
    private ScriptFunction? _onApplicationResume;
    private ScriptFunction? _update;
    private ScriptFunction? _fixedUpdate;
    private ScriptFunction? _lateUpdate;
    private ScriptFunction? _slowUpdate;
    private ScriptFunction? _coroutineUpdate;
    private float _timer;
    private byte[] _emptyChunk = [];
    private bool _loadingMain;
    private string? _missingWhileLoading;

    public static XManager? Instance => _instance ? _instance : null;

    /// <summary>Full collections of the script heap run so far (every 100th frame).</summary>
    public int FullCollections { get; private set; }

    /// <summary>The current script environment, or none while disposed.</summary>
    public static ScriptEnvironment? GetOxQuickEnv()
    {
        var host = Instance;
        return host is null || host._env is null || host._env.IsDisposed ? null : host._env;
    }

    public static void CreateXManager()
    {
        if (_instance) return;
        var found = World.Current.FindFirst<XManager>(includeInactive: true);
        if (found != null)
        {
            CacheHelper.ScriptEnvironmentSource = GetOxQuickEnv;
            _instance = found;
            return;
        }
        // The per-user preference getters that build script tables reach the environment through the host.
        CacheHelper.ScriptEnvironmentSource = GetOxQuickEnv;
        var o = new SceneObject(ObjectName);
        _instance = o.AddComponent<XManager>();
        o.KeepAlive();
    }

    /// <summary>Script event after "Main.Entry" of a start that fell back to the packaged scripts; its text says why.</summary>
    public const string PackagedFallbackEvent = "SCRIPT_PACKAGED_FALLBACK_EVENT";

    /// <summary>
    /// Why this start runs the packaged scripts although an updated tree is installed, or "" when it does not.
    /// Kept on the component, so the restarts of one start see it and the next start begins without it.
    /// </summary>
    public string FallbackReason { get; private set; } = string.Empty;

    public void Initialize()
    {
        if (_env != null) return;
        CallQuickAddrObserverManager.InitQuickAddrObserver();
        DDebug.Log("XManager Initialize");
        bool updatedTree = !DTGENManager.versionMgr.GetAppIsFirstStart();
        try
        {
            LoadMain();
        }
        catch (Exception e) when (updatedTree)
        {
            // A broken hot update must not leave the player without scripts: this start runs the packaged
            // tree, and the next one repairs the installed tree and updates again (only scripts can update).
            string reason = "the updated Core.Main failed to load: " + FirstLine(e.Message);
            DDebug.LogErrorByException("XManager Load Main error, running the packaged scripts", e);
            DisposeEnvironment();
            FallBackToPackaged(reason);
            LoadMain();
        }

        bool entered = SafeDoAction(_entry);
        if (!entered && updatedTree && FallbackReason.Length == 0)
            MarkForRepair("Main.Entry of the updated scripts failed");
        StartRoutine(CoroutineLoop());

        CallQuickTCPClient.InitQuickTcpClient();
        CallQuickHttp.InitQuickHttp();
        CallQuickAsyncDownload.InitQuickAsyncDownload();
        CallQuickAddrObserverManager.InitCallQuickAddrObserver();
        if (FallbackReason.Length > 0) TellFallback();
    }

    /// <summary>Steps 3 to 8 of the start: a new environment with the key and the loader, "Core.Main" required, the contract bound.</summary>
    private void LoadMain()
    {
        _env = new ScriptEnvironment(new ScriptEnvironmentOptions { Bindings = ScriptTypes.Bindings });
        byte[] key = Encoding.UTF8.GetBytes(ApplicationConfig.Settings.ScriptKey);
        _env.SetScriptKey(key, key.Length * 8);
        // A missing script file is an empty chunk (plus the loader's error line), never a require error.
        _emptyChunk = ScriptFile.Encrypt(string.Empty, key);
        DDebug.Log("XManager LoaderForNative");
        _env.AddModuleLoader(NativeModuleLoader);
        _missingWhileLoading = null;
        _loadingMain = true;
        try
        {
            LoadScript(XConfig.MainBytesPath);
        }
        finally
        {
            _loadingMain = false;
        }
        DDebug.Log("XManager Load Main");
        // A core module whose file is missing from an updated tree loads as an empty chunk: a broken tree all the same.
        if (_missingWhileLoading is { } missing && !DTGENManager.versionMgr.GetAppIsFirstStart())
            throw new ScriptException("no usable script file (missing, or refused by its signature) for the module '" + missing + "' in the updated tree");

        _entry = _env.BindFunction(XConfig.EntryPath);
        _onApplicationQuit = _env.BindFunction(XConfig.OnApplicationQuitPath);
        _onApplicationPause = _env.BindFunction(XConfig.OnApplicationPausePath);
        _onApplicationResume = _env.BindFunction(XConfig.OnApplicationResumePath);
        _update = _env.BindFunction(XConfig.Update);
        _lateUpdate = _env.BindFunction(XConfig.LateUpdate);
        _fixedUpdate = _env.BindFunction(XConfig.FixedUpdate);
        _slowUpdate = _env.BindFunction(XConfig.SlowUpdate);
        _coroutineUpdate = _env.BindFunction(XConfig.CoroutineUpdate);
        // An empty or truncated Core.Main loads without an error and defines nothing: as broken as one that fails.
        if (_entry is null && !DTGENManager.versionMgr.GetAppIsFirstStart())
            throw new ScriptException("Core.Main defines no " + XConfig.EntryPath);
    }

    private void FallBackToPackaged(string reason)
    {
        FallbackReason = reason;
        MarkForRepair(reason);
        // With the stage lowered the start checks fail: the packaged version map and tree are read from now on.
        DTGENManager.RestartDTGENManager();
    }

    /// <summary>The next start takes the packaged tree, so the scripts copy and verify it and run the update again.</summary>
    private static void MarkForRepair(string reason)
    {
        CacheHelper.SetInt(DTGENVersion.GameUpdateStageKey, 0, false);
        DDebug.LogError("XManager " + reason + "; the next start repairs the installed scripts and updates again");
    }

    private void TellFallback()
    {
        try
        {
            MessagerForQuickWrapper.BroadcastLuaFun(PackagedFallbackEvent, FallbackReason);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("XManager SafeDoAction error", e);
        }
    }

    private void DisposeEnvironment()
    {
        _entry = _onApplicationQuit = _onApplicationPause = _onApplicationResume = null;
        _update = _fixedUpdate = _lateUpdate = _slowUpdate = _coroutineUpdate = null;
        _env?.Dispose();
        _env = null;
    }

    private static string FirstLine(string text) => text.AsSpan().IndexOfAny('\r', '\n') is var end and >= 0 ? text[..end] : text;

    /// <summary>Runs "require '<paramref name="requirePath"/>'" under the chunk name "chunk".</summary>
    public void LoadScript(string requirePath) =>
        _env!.Run(string.Format(CultureInfo.InvariantCulture, "require '{0}'", requirePath), "chunk");

    public byte[] LoaderForNative(ref string path) => QuickLoader.LoadQuickFromPath(path);

    /// <summary>Editor runs: plain sources under <see cref="XConfig.SourcePath"/>.</summary>
    public byte[]? LoaderForEditor(ref string path)
    {
        if (path == "emmy_core") return null;
        path = Path.Combine(XConfig.SourcePath, path.Replace('.', '/') + ".lua");
        if (File.Exists(path)) return File.ReadAllBytes(path);
        DDebug.LogError("LoaderForEditor error, path: " + path);
        return [];
    }

    private byte[]? NativeModuleLoader(ref string name)
    {
        byte[] stored = LoaderForNative(ref name);
        // A file without a valid signature (when the settings carry the update key) counts as missing.
        if (stored.Length > 0 && UpdateSignatures.CheckScript(name, stored) is { } signed) return signed;
        if (_loadingMain) _missingWhileLoading ??= name;
        return _emptyChunk;
    }

    public void Dispose()
    {
        StopAllRoutines();
        _entry = _onApplicationQuit = _onApplicationPause = _onApplicationResume = null;
        _update = _fixedUpdate = _lateUpdate = _slowUpdate = _coroutineUpdate = null;
        CallQuickTCPClient.Dispose();
        CallQuickHttp.Dispose();
        CallQuickAsyncDownload.Dispose();
        CallQuickAddrObserverManager.Dispose();
        DisposeEnvironment();
        _instance = null;
    }

    /// <summary>At quit: "Main.OnApplicationQuit", then <see cref="Dispose"/>.</summary>
    public void Destroy()
    {
        if (_onApplicationQuit != null) SafeDoAction(_onApplicationQuit);
        Dispose();
    }

    /// <summary>Asked by the scripts: one frame later the environment is disposed and built anew from the script files.</summary>
    public void RestartXManager() => StartRoutine(RestartRoutine());

    private IEnumerator RestartRoutine()
    {
        yield return null;
        try
        {
            QuickLoader.Dispose();
            Dispose();
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("XManager Restart to dispose error", e);
        }
        try
        {
            CreateXManager();
            Instance!.Initialize();
        }
        catch (Exception e)
        {
            // Always written: a host that failed to come back must leave a trace even with logging off.
            DDebug.LogErrorByException("XManager Restart to init error", e);
        }
    }

    private IEnumerator CoroutineLoop()
    {
        while (true)
        {
            CoroutineStep();
            yield return null;
        }
    }

    protected override void OnUpdate() => UpdateStep(GameTime.FrameCount, GameTime.DeltaTime, GameTime.UnscaledDeltaTime);

    protected override void OnLateUpdate() => LateUpdateStep();

    protected override void OnFixedStep()
    {
        if (_fixedUpdate != null) SafeDoActionFloat(_fixedUpdate, GameTime.FixedDeltaTime);
    }

    protected override void OnPause(bool paused)
    {
        var f = paused ? _onApplicationPause : _onApplicationResume;
        if (f != null) SafeDoAction(f);
    }

    protected override void OnQuit()
    {
        if (_onApplicationQuit != null) SafeDoAction(_onApplicationQuit);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The host's per-frame step: tick, a full collection every 100th frame, "Updater.Update", the slow update.</summary>
    internal void UpdateStep(int frameCount, float deltaTime, float unscaledDeltaTime)
    {
        if (_env is null) return;
        _env.Tick();
        if (frameCount % 100 == 0)
        {
            _env.FullCollect();
            FullCollections++;
        }
        if (_update != null) SafeDoActionFloatFloat(_update, deltaTime, unscaledDeltaTime);
        if (_slowUpdate != null)
        {
            // The firing frame adds nothing: the interval is the first frame past one second plus one frame.
            if (_timer > XConfig.SlowDeltaTime)
            {
                SafeDoAction(_slowUpdate);
                _timer = 0f;
            }
            else
            {
                _timer += deltaTime;
            }
        }
    }

    internal void LateUpdateStep()
    {
        if (_lateUpdate != null) SafeDoAction(_lateUpdate);
    }

    internal void CoroutineStep()
    {
        if (_coroutineUpdate != null) SafeDoAction(_coroutineUpdate);
    }

    /// <summary>
    /// Loads the script environment's code on the calling thread ahead of <see cref="Initialize"/> (a throwaway
    /// environment, never the scripts'); for a worker at process start.
    /// </summary>
    public static void PrepareEnvironment() => ScriptEnvironment.Prepare(ScriptTypes.Bindings);

    /// <summary>Calls the function, logging a failure with the guarded call's words; false when it failed.</summary>
    public static bool SafeDoAction(ScriptFunction? function)
    {
        try
        {
            if (function is null) throw new ScriptException("the script function is not defined");
            function.Call();
            return true;
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("XManager SafeDoAction error", e);
            return false;
        }
    }

    public static void SafeDoActionFloat(ScriptFunction? function, float a)
    {
        try
        {
            if (function is null) throw new ScriptException("the script function is not defined");
            function.Call(a);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("XManager SafeDoActionFloat error", e);
        }
    }

    public static void SafeDoActionFloatFloat(ScriptFunction? function, float a, float b)
    {
        try
        {
            if (function is null) throw new ScriptException("the script function is not defined");
            function.Call(a, b);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("XManager SafeDoActionFloatFloat error", e);
        }
    }

    /// <summary>Forgets the host (tests start from a fresh process state).</summary>
    internal static void ResetForTests() => _instance = null;
}
