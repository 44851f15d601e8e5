namespace Felt.Engine;

public enum CurveWrap : byte
{
    /// <summary>Holds the first or last value.</summary>
    Clamp,
    Loop,
    PingPong,
}

/// <summary>One key of a curve: value at a time, with the slopes on its left and right.</summary>
public struct CurveKey(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float Time = time;
    public float Value = value;
    public float InTangent = inTangent;
    public float OutTangent = outTangent;
}

/// <summary>A Hermite curve over keys sorted by time.</summary>
public sealed class AnimationCurve
{
    public List<CurveKey> Keys = [];
    public CurveWrap PreWrap = CurveWrap.Clamp;
    public CurveWrap PostWrap = CurveWrap.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params CurveKey[] keys)
    {
        Keys.AddRange(keys);
        Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new CurveKey(t0, v0, 0, slope), new CurveKey(t1, v1, slope, 0));
    }

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new CurveKey(t0, value), new CurveKey(t1, value));

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    public int Length => Keys.Count;

    public void AddKey(float time, float value)
    {
        var i = 0;
        while (i < Keys.Count && Keys[i].Time < time) i++;
        Keys.Insert(i, new CurveKey(time, value));
    }

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return 0f;
        if (keys.Count == 1) return keys[0].Value;
        var first = keys[0].Time;
        var last = keys[^1].Time;
        var span = last - first;
        if (time < first) time = Wrap(time, first, span, PreWrap);
        else if (time > last) time = Wrap(time, first, span, PostWrap);
        var i = 1;
        while (i < keys.Count - 1 && keys[i].Time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var t = (time - a.Time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static float Wrap(float time, float first, float span, CurveWrap wrap)
    {
        if (span <= 0f || wrap == CurveWrap.Clamp) return Math.Clamp(time, first, first + span);
        var local = (time - first) % span;
        if (local < 0) local += span;
        if (wrap == CurveWrap.Loop) return first + local;
        var cycle = (int)MathF.Floor((time - first) / span);
        return (cycle & 1) == 0 ? first + local : first + span - local;
    }
}

/// <summary>A curve that drives one property of a component on an object found by path below the animated one.</summary>
public sealed class CurveBinding
{
    /// <summary>"/"-separated child path; empty for the animated object itself.</summary>
    public string Path = string.Empty;
    /// <summary>Full name of the component type.</summary>
    public string Component = string.Empty;
    public string Property = string.Empty;
    public AnimationCurve Curve = new();
}

/// <summary>A named call made when playback passes <see cref="Time"/>.</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Function = string.Empty;
    public string StringParameter = string.Empty;
    public float FloatParameter;
    public int IntParameter;
}

/// <summary>Keyframed curves and events; data only (playback belongs to the animator).</summary>
public sealed class AnimationClip : EngineObject
{
    public float Length;
    public float FrameRate = 60f;
    public bool Loop;
    public List<CurveBinding> Curves = [];
    public List<AnimationEvent> Events = [];

    /// <summary>Adds an event, keeping the list in time order.</summary>
    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var i = 0;
        while (i < Events.Count && Events[i].Time <= e.Time) i++;
        Events.Insert(i, e);
    }
}

public enum AnimatorParameterKind : byte
{
    Float,
    Int,
    Bool,
    Trigger,
}

public sealed class AnimatorParameter
{
    public string Name = string.Empty;
    public AnimatorParameterKind Kind;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

public sealed class AnimatorState
{
    public string Name = string.Empty;
    public AnimationClip? Clip;
    public float Speed = 1f;
}

public enum TransitionTest : byte
{
    /// <summary>A bool parameter is true, or a trigger is set.</summary>
    IsSet,
    IsNotSet,
    Greater,
    Less,
    Equals,
}

public sealed class AnimatorTransition
{
    /// <summary>Source state; empty means from any state.</summary>
    public string From = string.Empty;
    public string To = string.Empty;
    public string Parameter = string.Empty;
    public TransitionTest Test;
    public float Threshold;
    /// <summary>Normalised time of the source state after which the transition may fire; negative: at any time.</summary>
    public float ExitTime = -1f;
    public float Duration;
}

/// <summary>States, parameters and transitions of an animator; data only.</summary>
public class AnimatorController : EngineObject
{
    public string DefaultState = string.Empty;
    public List<AnimatorState> States = [];
    public List<AnimatorParameter> Parameters = [];
    public List<AnimatorTransition> Transitions = [];

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    /// <summary>The clip a state plays; an override controller answers with its replacement.</summary>
    public virtual AnimationClip? ClipOf(AnimatorState state) => state.Clip;
}

/// <summary>A controller made at run time that plays another controller with some clips replaced.</summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    private readonly Dictionary<AnimationClip, AnimationClip> _overrides = [];

    public AnimatorOverrideController(AnimatorController baseController)
    {
        Base = baseController ?? throw new ArgumentNullException(nameof(baseController));
        Name = baseController.Name;
        DefaultState = baseController.DefaultState;
        States = baseController.States;
        Parameters = baseController.Parameters;
        Transitions = baseController.Transitions;
    }

    public AnimatorController Base { get; }

    /// <summary>The replacement of <paramref name="original"/>; setting null removes it.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => _overrides.TryGetValue(original, out var c) ? c : null;
        set
        {
            if (value is null) _overrides.Remove(original);
            else _overrides[original] = value;
        }
    }

    public override AnimationClip? ClipOf(AnimatorState state) =>
        state.Clip is { } c && _overrides.TryGetValue(c, out var o) ? o : base.ClipOf(state);
}
