namespace Felt.Engine;

/// <summary>
/// Plays named clips on its object without a controller: one clip at a time, from its start,
/// looping when the clip loops. Effects use it for small one-off motions. Steps in the
/// late-update phase like the animator, on scaled or unscaled time; an inactive object does no work.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    public List<AnimationClip> Clips = [];
    /// <summary>Clip played when the component is first enabled; empty for none.</summary>
    public string DefaultClip = string.Empty;
    public bool PlayAutomatically = true;
    public float Speed = 1f;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    private AnimationChannels? _channels;
    private AnimationChannels.BoundClip? _playing;
    private double _time, _previous;
    private bool _fromStart;
    private bool _autoPlayed;
    private static readonly float[] OneLayer = [1f];

    public bool IsPlaying => _playing is not null;

    public string PlayingClip => _playing?.Clip.Name ?? string.Empty;

    protected internal override void OnEnabled()
    {
        if (_autoPlayed || !PlayAutomatically) return;
        _autoPlayed = true;
        var name = DefaultClip.Length > 0 ? DefaultClip : Clips.Count > 0 && Clips[0] is { } c ? c.Name : string.Empty;
        if (name.Length > 0) Play(name);
    }

    /// <summary>Starts the named clip from its start; false when there is no such clip.</summary>
    public bool Play(string clipName)
    {
        foreach (var c in Clips)
        {
            if (!IsAlive(c) || c.Name != clipName) continue;
            _channels ??= new AnimationChannels(this);
            _playing = _channels.Bind(c);
            _time = _previous = 0;
            _fromStart = true;
            return true;
        }
        EngineLog.Warning("ClipPlayer: '" + Owner.Name + "' has no clip '" + clipName + "'", this);
        return false;
    }

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => _playing = null;

    protected internal override void OnLateUpdate()
    {
        var t = Owner.World.Time;
        Step(UpdateMode == AnimatorUpdateMode.UnscaledTime ? t.UnscaledDeltaTime : t.ScaledDelta);
    }

    public void Step(float deltaSeconds)
    {
        if (_playing is not { } p || !float.IsFinite(deltaSeconds)) return;
        var clip = p.Clip;
        _previous = _time;
        _time += (double)deltaSeconds * Speed;
        var length = (double)clip.Length;
        var local = length <= 0 ? 0 : clip.Loop ? ((_time % length) + length) % length : Math.Clamp(_time, 0, length);
        var channels = _channels!;
        channels.BeginFrame();
        channels.Sample(0, p, (float)local, 1f);
        channels.Apply(OneLayer);
        var fromStart = _fromStart;
        _fromStart = false;
        if (!channels.FireEvents(clip, _previous, _time, fromStart)) return;
        // A one-shot clip ends once it reaches its end (or its start, played backwards).
        if (ReferenceEquals(_playing, p) && !clip.Loop && (_time >= length || _time < 0)) _playing = null;
    }
}
