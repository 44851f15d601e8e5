namespace Felt.Engine;

public enum AnimatorUpdateMode : byte
{
    /// <summary>Scaled time: pauses with a time scale of 0.</summary>
    Normal,
    UnscaledTime,
}

/// <summary>
/// Plays clips through a controller on its object: the base layer and any override layers each
/// run one state (two while cross-fading), take their transitions when the conditions on the
/// parameters hold and the exit time has passed, and the sampled curves are written to the
/// object tree. Animators step in the late-update phase, after the updates and routines that set
/// their parameters, so a trigger set in an update is taken the same frame. Clip events call
/// their method on this object's components after the pose of their frame is written. An
/// inactive object or a disabled animator does no work. Main thread only.
/// </summary>
public sealed partial class Animator : Behaviour
{
    [StoredField("Controller")] private AnimatorController? _controller;
    private AnimationChannels? _channels;
    private Layer[] _layers = [];
    private float[] _layerWeights = [];
    private Parameter[] _parameters = [];
    private int _clipsVersion;
    private bool _bound;

    /// <summary>Multiplies every state's speed; negative plays backwards.</summary>
    public float Speed = 1f;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>The controller played; setting one (or an override controller around it) starts it over.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            // Swapping in an override of the same controller keeps states, times and parameters.
            var keep = _bound && value is not null && _controller is not null && SameStates(_controller, value);
            _controller = value;
            if (keep)
            {
                _channels!.ForgetClips();
                _clipsVersion = value!.ClipsVersion;
                foreach (var l in _layers) l.Rebind(value);
            }
            else
            {
                _bound = false;
            }
        }
    }

    private static bool SameStates(AnimatorController a, AnimatorController b) =>
        ReferenceEquals(a.States, b.States) && ReferenceEquals(a.Transitions, b.Transitions) && ReferenceEquals(a.Layers, b.Layers);

    /// <summary>The controller as an override controller, or null when it is a plain one.</summary>
    public AnimatorOverrideController? OverrideController => _controller as AnimatorOverrideController;

    public bool HasController => IsAlive(_controller);

    public int LayerCount
    {
        get
        {
            EnsureBound();
            return _layers.Length;
        }
    }

    protected internal override void OnLateUpdate()
    {
        var t = Owner.World.Time;
        Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? t.UnscaledDeltaTime : t.ScaledDelta);
    }

    /// <summary>
    /// Advances play by <paramref name="deltaSeconds"/> (times <see cref="Speed"/>), takes
    /// transitions, writes the pose and fires the events passed. The late-update phase calls it;
    /// call it to sample at a chosen time (0 writes the current pose).
    /// </summary>
    public void Step(float deltaSeconds)
    {
        if (!EnsureBound() || !float.IsFinite(deltaSeconds)) return;
        if (_controller!.ClipsVersion != _clipsVersion)
        {
            _clipsVersion = _controller.ClipsVersion;
            _channels!.ForgetClips();
            foreach (var l in _layers) l.Rebind(_controller);
        }
        var dt = (double)deltaSeconds * Speed;
        var channels = _channels!;
        channels.BeginFrame();
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            TakeTransitions(l);
            l.Advance(dt, Math.Abs(deltaSeconds));
            l.Sample(channels, i);
            _layerWeights[i] = l.Weight;
        }
        channels.Apply(_layerWeights);
        for (var i = 0; i < _layers.Length; i++)
        {
            if (!_layers[i].FireEvents(channels)) return;
        }
    }

    private bool EnsureBound()
    {
        if (_bound) return _layers.Length > 0;
        var c = _controller;
        _layers = [];
        _parameters = [];
        if (!IsAlive(c)) return false;
        _bound = true;
        _clipsVersion = c!.ClipsVersion;
        _channels ??= new AnimationChannels(this);
        _parameters = BuildParameters(c);
        var layers = new List<Layer>();
        var baseLayer = Layer.Build(this, c, "Base", 1f, c.DefaultState, c.States, c.Transitions);
        if (baseLayer is not null) layers.Add(baseLayer);
        foreach (var data in c.Layers)
        {
            if (data is null) continue;
            var l = Layer.Build(this, c, data.Name, data.Weight, data.DefaultState, data.States, data.Transitions);
            if (l is not null) layers.Add(l);
        }
        if (layers.Count == 0 || baseLayer is null)
        {
            EngineLog.Warning("Animator: controller '" + c.Name + "' on '" + Owner.Name + "' has no states; nothing plays", this);
            layers.Clear();
        }
        _layers = [.. layers];
        _layerWeights = new float[Math.Max(1, _layers.Length)];
        _channels.Reset(_layers.Length);
        foreach (var l in _layers) l.EnterDefault();
        return _layers.Length > 0;
    }

    /// <summary>Starts over from the default states with default parameters, as on the first frame.</summary>
    public void Rebind() => _bound = false;

    private Layer? LayerAt(int layer)
    {
        if (!EnsureBound()) return null;
        if ((uint)layer < (uint)_layers.Length) return _layers[layer];
        EngineLog.Warning("Animator: '" + Owner.Name + "' has no layer " + layer, this);
        return null;
    }

    /// <summary>Jumps to a state at a normalised time (0 = its start), ending any cross-fade.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        if (LayerAt(layer) is not { } l) return;
        if (l.Find(stateName) is not { } state)
        {
            MissingState(stateName, l);
            return;
        }
        l.Enter(state, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    /// <summary>Fades from the current pose into a state over <paramref name="durationSeconds"/>.</summary>
    public void CrossFade(string stateName, float durationSeconds, int layer = 0, float normalizedTime = 0f)
    {
        if (LayerAt(layer) is not { } l) return;
        if (l.Find(stateName) is not { } state)
        {
            MissingState(stateName, l);
            return;
        }
        if (!float.IsFinite(durationSeconds) || durationSeconds <= 0f) l.Enter(state, normalizedTime);
        else l.FadeTo(state, durationSeconds, float.IsFinite(normalizedTime) ? normalizedTime : 0f);
    }

    private void MissingState(string name, Layer l) =>
        EngineLog.Warning("Animator: '" + Owner.Name + "' has no state '" + name + "' in layer '" + l.Name + "'", this);

    public bool IsInTransition(int layer = 0) => LayerAt(layer)?.Next is not null;

    /// <summary>The name of the state playing (the one being left while cross-fading); empty when none.</summary>
    public string GetCurrentStateName(int layer = 0) => LayerAt(layer)?.Current?.Name ?? string.Empty;

    /// <summary>The state being faded into; empty when not in a transition.</summary>
    public string GetNextStateName(int layer = 0) => LayerAt(layer)?.Next?.Name ?? string.Empty;

    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    /// <summary>Play time of the current state in lengths of its clip (past 1 after the first pass or loop).</summary>
    public float GetNormalizedTime(int layer = 0) => LayerAt(layer) is { } l ? (float)l.Normalized(l.Current, l.Time) : 0f;

    /// <summary>Length in seconds of the current state's clip; 0 without one.</summary>
    public float GetCurrentClipLength(int layer = 0) => LayerAt(layer)?.CurrentClip?.Clip.Length ?? 0f;

    public float GetLayerWeight(int layer) => LayerAt(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (LayerAt(layer) is { } l) l.Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    }

    /// <summary>The clip a state plays after overrides, or null.</summary>
    public AnimationClip? FindClip(string clipName) => IsAlive(_controller) ? _controller!.FindClip(clipName) : null;
}
