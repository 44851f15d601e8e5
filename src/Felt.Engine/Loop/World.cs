using System.Reflection;

namespace Felt.Engine;

/// <summary>
/// One running engine: the scenes and their objects, the clocks, the frame loop, the platform
/// services and the backends. The process has one current world; tests make a fresh one each.
/// Everything here belongs to the main thread except <see cref="Inbox"/> and <see cref="EngineLog"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    private static World? _current;

    private readonly HookList[] _hooks = new HookList[HookMasks.ListCount];
    private readonly List<Behaviour> _pendingStart = new(64);
    private readonly List<EngineObject> _destroyQueue = new(16);
    private readonly List<EngineObject> _destroyBatch = new(16);
    private readonly IFrameClock _clock;
    private readonly List<WorldService> _services = [];
    private PreferenceStore? _preferences;
    private Task<PreferenceStore>? _openingPreferences;
    private bool _started;
    private bool _quitRequested;
    private bool _hasFocus = true;
    private bool _paused;
    private int _appliedFrameRate = int.MinValue;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        _clock = Options.Clock ?? new StopwatchClock();
        Time = new FrameTime(_clock);
        Display = Options.Display ?? new NullDisplay();
        Audio = Options.Audio ?? new NullAudio();
        Mixer = new AudioMixer(Audio.SampleRate);
        Audio.Start(Mixer);
        for (var i = 0; i < _hooks.Length; i++) _hooks[i] = new HookList(i);
        Scenes = new SceneRegistry(this, Options.FirstSceneName);
        Routines = new RoutineScheduler(Time);
        Inbox = new MessageInbox();
        ClearColor = Options.ClearColor;
        _openingPreferences = Options.OpeningPreferences;
        Directory.CreateDirectory(Options.DataPath);
        EngineLog.BindMainThread();
        _current = this;
    }

    /// <summary>The world that static facades and new scene objects use.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("no world is running");

    public static bool HasCurrent => _current != null;

    public WorldOptions Options { get; }
    public FrameTime Time { get; }
    public SceneRegistry Scenes { get; }
    public IDisplayBackend Display { get; }
    public IAudioBackend Audio { get; }
    /// <summary>The sound sources' mixer; its output goes to <see cref="Audio"/>.</summary>
    public AudioMixer Mixer { get; }
    public MessageInbox Inbox { get; }
    internal RoutineScheduler Routines { get; }

    public Color32 ClearColor { get; set; }

    /// <summary>The preference store's file in a data folder.</summary>
    public static string PreferencesPath(string dataPath) => Path.Combine(dataPath, "preferences.db");

    /// <summary>Opened on first use, in the data folder (or taken from <see cref="WorldOptions.OpeningPreferences"/>).</summary>
    public PreferenceStore Preferences => _preferences ??= TakePreferences();

    private PreferenceStore TakePreferences()
    {
        var opening = _openingPreferences;
        // A failed open is thrown here, as an open on this thread would throw it; the next use tries again.
        _openingPreferences = null;
        return opening is null ? new PreferenceStore(PreferencesPath(Options.DataPath)) : opening.GetAwaiter().GetResult();
    }

    private void ClosePreferences()
    {
        _preferences?.Dispose();
        _preferences = null;
        if (_openingPreferences is { } opening) PreferenceStore.CloseWhenOpened(opening);
        _openingPreferences = null;
    }

    public bool IsStarted => _started;
    public bool IsQuitting { get; private set; }
    public bool HasQuit { get; private set; }
    public bool HasFocus => _hasFocus;
    public bool IsPaused => _paused;

    /// <summary>Fires on the main thread with true when the app goes to the background, false on return.</summary>
    public event Action<bool>? PauseChanged;
    public event Action<bool>? FocusChanged;
    /// <summary>Fires once the quit notifications have gone out, before objects are torn down.</summary>
    public event Action? Quitting;

    /// <summary>Announces the first scene as loaded, then runs the run-on-load actions and methods. Called once, before the first frame.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        Scenes.AnnounceFirst();
        foreach (var run in Options.RunOnLoad)
        {
            try { run(); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        foreach (var asm in Options.RunOnLoadAssemblies)
        {
            foreach (var type in asm.GetTypes())
            {
                foreach (var m in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.GetCustomAttribute<RunOnLoadAttribute>() is null) continue;
                    if (m.GetParameters().Length != 0)
                    {
                        EngineLog.Error("run-on-load method " + type.FullName + "." + m.Name + " must take no parameters");
                        continue;
                    }
                    try { m.Invoke(null, null); }
                    catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
                }
            }
        }
        EngineLog.DeliverPending();
    }

    /// <summary>Runs frames until a quit; then tears down. The display paces the loop.</summary>
    public void Run(int maxFrames = 0)
    {
        Start();
        var frames = 0;
        while (!HasQuit)
        {
            RunFrame();
            if (maxFrames > 0 && ++frames >= maxFrames && !HasQuit) Quit();
        }
    }

    /// <summary>Runs one frame with the clock's delta.</summary>
    public void RunFrame() => RunFrame((float)_clock.NextFrameDelta());

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds, in the fixed phase order.</summary>
    public void RunFrame(float unscaledDelta)
    {
        if (HasQuit) return;
        if (!_started) Start();
        var t = Time;
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        t.FrameCount++;
        t.UnscaledDeltaTime = unscaledDelta;
        t.ScaledDelta = MathF.Min(unscaledDelta, t.MaximumDeltaTime) * t.TimeScale;
        t.UnscaledTime += unscaledDelta;
        t.Time += t.ScaledDelta;

        Inbox.Deliver(this);
        Audio.Advance(unscaledDelta);
        Mixer.OnFrame();
        for (var i = 0; i < _services.Count; i++) _services[i].OnFrameStart();
        EngineLog.DeliverPending();

        // The display paces frames; it follows the target frame rate whenever that changes.
        if (t.TargetFrameRate != _appliedFrameRate)
        {
            _appliedFrameRate = t.TargetFrameRate;
            Display.SetTargetFrameRate(_appliedFrameRate);
        }

        // input
        Display.PollInput();
        ApplyWindowState();

        // fixed steps
        RunStarts();
        var fixedList = _hooks[2];
        if (fixedList.Count > 0 && t.FixedDeltaTime > 0f)
        {
            while (t.FixedTime + t.FixedDeltaTime <= t.Time + 1e-6)
            {
                t.FixedTime += t.FixedDeltaTime;
                t.InFixedStep = true;
                for (int i = 0, n = fixedList.Count; i < n; i++)
                {
                    var b = fixedList[i];
                    if (b is null || !b.Started) continue;
                    try { b.OnFixedStep(); } catch (Exception e) { EngineLog.Exception(e, b); }
                }
                t.InFixedStep = false;
            }
            fixedList.Compact();
        }
        else
        {
            t.FixedTime = t.Time;
        }

        // updates
        RunStarts();
        var updates = _hooks[0];
        for (int i = 0, n = updates.Count; i < n; i++)
        {
            var b = updates[i];
            if (b is null || !b.Started) continue;
            try { b.OnUpdate(); } catch (Exception e) { EngineLog.Exception(e, b); }
        }
        updates.Compact();

        Routines.RunRoutinePhase();

        var late = _hooks[1];
        for (int i = 0, n = late.Count; i < n; i++)
        {
            var b = late[i];
            if (b is null || !b.Started) continue;
            try { b.OnLateUpdate(); } catch (Exception e) { EngineLog.Exception(e, b); }
        }
        late.Compact();

        Render();
        Routines.RunEndOfFrame();
        RunDestroys();
        EngineLog.DeliverPending();

        if (_quitRequested) Quit();
    }

    /// <summary>Asks for a quit at the end of this frame (same order as closing the window).</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Quit notifications, then destruction of every remaining object, then the backends close.</summary>
    public void Quit()
    {
        if (HasQuit || IsQuitting) return;
        IsQuitting = true;
        var quit = _hooks[5];
        for (int i = 0, n = quit.Count; i < n; i++)
        {
            var b = quit[i];
            if (b is null) continue;
            try { b.OnQuit(); } catch (Exception e) { EngineLog.Exception(e, b); }
        }
        quit.Compact();
        try { Quitting?.Invoke(); } catch (Exception e) { EngineLog.Exception(e); }
        // Destroyed hooks may unload scenes: walk a copy.
        var scenes = new Scene[Scenes.CountWithKeptAlive];
        for (var s = 0; s < scenes.Length; s++) scenes[s] = Scenes.WithKeptAliveAt(s);
        foreach (var scene in scenes)
        {
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        }
        _destroyQueue.Clear();
        Routines.Clear();
        EngineLog.DeliverPending();
        HasQuit = true;
        ClosePreferences();
    }

    /// <summary>Sends the pause notification (true: to the background) when the state changes.</summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        Mixer.SetBackground(paused);
        var list = _hooks[3];
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var b = list[i];
            if (b is null) continue;
            try { b.OnPause(paused); } catch (Exception e) { EngineLog.Exception(e, b); }
        }
        list.Compact();
        try { PauseChanged?.Invoke(paused); } catch (Exception e) { EngineLog.Exception(e); }
    }

    public void SetFocus(bool focused)
    {
        if (_hasFocus == focused) return;
        _hasFocus = focused;
        var list = _hooks[4];
        for (int i = 0, n = list.Count; i < n; i++)
        {
            var b = list[i];
            if (b is null) continue;
            try { b.OnFocus(focused); } catch (Exception e) { EngineLog.Exception(e, b); }
        }
        list.Compact();
        try { FocusChanged?.Invoke(focused); } catch (Exception e) { EngineLog.Exception(e); }
    }

    private void ApplyWindowState()
    {
        var d = Display;
        if (d.CloseRequested) _quitRequested = true;
        SetFocus(d.Focused);
        SetPaused(d.Minimized);
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may add components whose start then waits for the next pass.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.Started || !b.Live) continue;
            b.Started = true;
            try { b.OnStart(); } catch (Exception e) { EngineLog.Exception(e, b); }
        }
        _pendingStart.RemoveAll(static b => b.Started || b.IsDestroyed);
    }

    private void Render()
    {
        for (var i = 0; i < _services.Count; i++)
        {
            try { _services[i].OnBeforeRender(); } catch (Exception e) { EngineLog.Exception(e); }
        }
        DrawScene(Display.BeginFrame(ClearColor));
        Display.EndFrame();
    }

    /// <summary>What a frame draws, in order: the scene's own drawing, then the overlays (canvases). Benchmarks record it.</summary>
    internal void DrawScene(IRenderer renderer)
    {
        if (_hooks[6].Count > 0)
        {
            for (var s = 0; s < Scenes.CountWithKeptAlive; s++)
            {
                var roots = Scenes.WithKeptAliveAt(s).Roots;
                for (var i = 0; i < roots.Count; i++) DrawTree(roots[i], renderer);
            }
        }
        for (var i = 0; i < _services.Count; i++)
        {
            try { _services[i].OnRender(renderer); } catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static void DrawTree(SceneObject o, IRenderer renderer)
    {
        if (!o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour { Live: true } b && (b.Hooks & HookMask.Draw) != 0)
            {
                try { b.OnDraw(renderer); } catch (Exception e) { EngineLog.Exception(e, b); }
            }
        }
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) DrawTree(children[i].Owner, renderer);
    }

    /// <summary>The world's instance of a subsystem service (loaders), made on first use.</summary>
    internal T Service<T>() where T : WorldService, new()
    {
        for (var i = 0; i < _services.Count; i++)
        {
            if (_services[i] is T found) return found;
        }
        var made = new T { World = this };
        _services.Add(made);
        return made;
    }

    public void Dispose()
    {
        if (!HasQuit) Quit();
        foreach (var s in _services)
        {
            try { s.Dispose(); } catch (Exception e) { EngineLog.Exception(e); }
        }
        _services.Clear();
        if (Options.OwnsBackends) Display.Dispose();
        // The output stops pulling before the mixer's stream thread goes.
        if (Options.OwnsBackends) Audio.Dispose();
        Mixer.Dispose();
        if (_current == this) _current = null;
        EngineLog.Reset();
    }
}
