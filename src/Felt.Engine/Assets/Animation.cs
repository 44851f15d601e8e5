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

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation : byte
{
    /// <summary>Cubic Hermite through the keys' tangents; an infinite tangent holds the left key's value.</summary>
    Hermite,
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

/// <summary>A curve over keys sorted by time, with wrap modes before the first and after the last key.</summary>
public sealed class AnimationCurve
{
    public List<CurveKey> Keys = [];
    public CurveWrap PreWrap = CurveWrap.Clamp;
    public CurveWrap PostWrap = CurveWrap.Clamp;
    public CurveInterpolation Interpolation = CurveInterpolation.Hermite;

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

    /// <summary>
    /// Puts loaded keys in order: sorts them by time, drops keys whose time or value is not a
    /// number, and keeps the last of keys at the same time. Returns what was wrong (empty when
    /// nothing was), for the one log line of the asset that holds the curve.
    /// </summary>
    public string Repair()
    {
        var keys = Keys;
        string problem = string.Empty;
        for (var i = keys.Count - 1; i >= 0; i--)
        {
            var k = keys[i];
            if (float.IsFinite(k.Time) && float.IsFinite(k.Value)) continue;
            keys.RemoveAt(i);
            problem = "keys with a time or value that is not a number were dropped";
        }
        for (var i = 1; i < keys.Count; i++)
        {
            if (keys[i].Time >= keys[i - 1].Time) continue;
            // Stable: keys at the same time keep their order, so the last one written wins below.
            var sorted = keys.Select(static (k, n) => (k, n)).OrderBy(static p => p.k.Time).ThenBy(static p => p.n).Select(static p => p.k).ToList();
            keys.Clear();
            keys.AddRange(sorted);
            problem = Join(problem, "keys were out of order");
            break;
        }
        for (var i = keys.Count - 1; i > 0; i--)
        {
            if (keys[i].Time != keys[i - 1].Time) continue;
            keys.RemoveAt(i - 1);
            problem = Join(problem, "keys at equal times were merged");
        }
        return problem;

        static string Join(string a, string b) => a.Length == 0 ? b : a.Contains(b, StringComparison.Ordinal) ? a : a + "; " + b;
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
        else if (float.IsNaN(time)) time = first;
        // Binary search for the first key after time (at least 1, at most Count - 1).
        int lo = 1, hi = keys.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time < time) lo = mid + 1;
            else hi = mid;
        }
        var a = keys[lo - 1];
        var b = keys[lo];
        var dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (time >= b.Time) return b.Value;
        if (Interpolation == CurveInterpolation.Constant) return a.Value;
        var t = (time - a.Time) / dt;
        if (Interpolation == CurveInterpolation.Linear) return a.Value + (b.Value - a.Value) * t;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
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
        if (span <= 0f || wrap == CurveWrap.Clamp || !float.IsFinite(time)) return Math.Clamp(time, first, first + span);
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

/// <summary>Whether a message must find a component with the method (an error line when none has it).</summary>
public enum MessageOption : byte
{
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}

/// <summary>
/// A named call made when playback passes <see cref="Time"/>: the method <see cref="Function"/>
/// on the animated object's components, with <see cref="FloatParameter"/> when it takes one.
/// </summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Function = string.Empty;
    public string StringParameter = string.Empty;
    public float FloatParameter;
    public int IntParameter;
    public MessageOption Option = MessageOption.DontRequireReceiver;

    private object? _boxed;
    private float _boxedValue;

    /// <summary>The float parameter as the message argument, boxed once so that firing allocates nothing.</summary>
    internal object BoxedFloat
    {
        get
        {
            // Bit-wise: NaN and -0 are kept as they are.
            if (_boxed is null || BitConverter.SingleToInt32Bits(_boxedValue) != BitConverter.SingleToInt32Bits(FloatParameter))
            {
                _boxedValue = FloatParameter;
                _boxed = FloatParameter;
            }
            return _boxed;
        }
    }
}

/// <summary>One key of a sprite curve: from <see cref="Time"/> on, the property shows <see cref="Value"/>.</summary>
public struct SpriteKey(float time, Sprite? value)
{
    public float Time = time;
    public Sprite? Value = value;
}

/// <summary>Sprite swaps on one property (an image's or sprite renderer's sprite), as <see cref="CurveBinding"/> binds.</summary>
public sealed class SpriteBinding
{
    public string Path = string.Empty;
    public string Component = string.Empty;
    public string Property = "Sprite";
    public List<SpriteKey> Keys = [];

    /// <summary>The sprite shown at <paramref name="time"/>: the last key at or before it (the first before any).</summary>
    public Sprite? Evaluate(float time)
    {
        var keys = Keys;
        if (keys.Count == 0) return null;
        var found = keys[0].Value;
        for (var i = 1; i < keys.Count && keys[i].Time <= time; i++) found = keys[i].Value;
        return found;
    }
}

/// <summary>Keyframed curves and events; data only (playback belongs to the animator).</summary>
public sealed class AnimationClip : EngineObject
{
    public float Length;
    public float FrameRate = 60f;
    public bool Loop;
    public List<CurveBinding> Curves = [];
    public List<SpriteBinding> Sprites = [];
    public List<AnimationEvent> Events = [];

    private bool _checked;

    /// <summary>
    /// Checks a clip once before it first plays: repairs its curves, orders its events and gives
    /// it a length from its keys when it has none. Problems become one warning line.
    /// </summary>
    public void Prepare()
    {
        if (_checked) return;
        _checked = true;
        var problems = new List<string>();
        var end = 0f;
        var keys = 0;
        foreach (var c in Curves)
        {
            if (c.Curve is null) { c.Curve = new AnimationCurve(); }
            var p = c.Curve.Repair();
            if (p.Length > 0) problems.Add(c.Component + "." + c.Property + ": " + p);
            keys += c.Curve.Keys.Count;
            if (c.Curve.Keys.Count > 0) end = MathF.Max(end, c.Curve.Keys[^1].Time);
        }
        foreach (var s in Sprites)
        {
            s.Keys.RemoveAll(static k => !float.IsFinite(k.Time));
            s.Keys.Sort(static (a, b) => a.Time.CompareTo(b.Time));
            keys += s.Keys.Count;
            if (s.Keys.Count > 0) end = MathF.Max(end, s.Keys[^1].Time);
        }
        Events.RemoveAll(static e => e is null || !float.IsFinite(e.Time));
        SortEvents();
        if (!float.IsFinite(Length) || Length < 0f)
        {
            problems.Add("length " + Length + " is not a duration");
            Length = 0f;
        }
        if (Length <= 0f) Length = end;
        if (keys == 0 && Events.Count == 0) problems.Add("it has no keys");
        if (problems.Count > 0) EngineLog.Warning("Animation: clip '" + Name + "': " + string.Join("; ", problems));
    }

    private void SortEvents()
    {
        for (var i = 1; i < Events.Count; i++)
        {
            if (Events[i].Time >= Events[i - 1].Time) continue;
            var sorted = Events.Select(static (e, n) => (e, n)).OrderBy(static p => p.e.Time).ThenBy(static p => p.n).Select(static p => p.e).ToList();
            Events.Clear();
            Events.AddRange(sorted);
            return;
        }
    }

    /// <summary>Bumped when events are added or removed, so that players re-read them.</summary>
    public int EventsVersion { get; private set; }

    public void RemoveEvents(Predicate<AnimationEvent> match)
    {
        if (Events.RemoveAll(match) > 0) EventsVersion++;
    }

    /// <summary>Adds an event, keeping the list in time order.</summary>
    public void AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var i = 0;
        while (i < Events.Count && Events[i].Time <= e.Time) i++;
        Events.Insert(i, e);
        EventsVersion++;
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
    NotEquals,
}

/// <summary>One test of a parameter; a transition fires when all of its conditions hold.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = string.Empty;
    public TransitionTest Test;
    public float Threshold;
}

public sealed class AnimatorTransition
{
    /// <summary>Source state; empty means from any state.</summary>
    public string From = string.Empty;
    public string To = string.Empty;
    /// <summary>A single condition written inline; empty when only <see cref="Conditions"/> are used.</summary>
    public string Parameter = string.Empty;
    public TransitionTest Test;
    public float Threshold;
    public List<AnimatorCondition> Conditions = [];
    /// <summary>Normalised time of the source state after which the transition may fire; negative: at any time.</summary>
    public float ExitTime = -1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration;
    /// <summary>Normalised time the destination state starts at.</summary>
    public float Offset;
}

/// <summary>
/// A layer over the base one: its own states and transitions, mixed over the layers below by
/// <see cref="Weight"/> for the properties its clips animate.
/// </summary>
public sealed class AnimatorLayer
{
    public string Name = string.Empty;
    public float Weight = 1f;
    public string DefaultState = string.Empty;
    public List<AnimatorState> States = [];
    public List<AnimatorTransition> Transitions = [];
}

/// <summary>States, parameters and transitions of an animator (the base layer), plus override layers; data only.</summary>
public class AnimatorController : EngineObject
{
    public string DefaultState = string.Empty;
    public List<AnimatorState> States = [];
    public List<AnimatorParameter> Parameters = [];
    public List<AnimatorTransition> Transitions = [];
    public List<AnimatorLayer> Layers = [];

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

    /// <summary>Every clip the controller's states play (each once), in state order, base layer first.</summary>
    public IEnumerable<AnimationClip> OriginalClips()
    {
        var seen = new HashSet<AnimationClip>();
        foreach (var s in States)
        {
            if (s.Clip is { } c && seen.Add(c)) yield return c;
        }
        foreach (var l in Layers)
        {
            foreach (var s in l.States)
            {
                if (s.Clip is { } c && seen.Add(c)) yield return c;
            }
        }
    }

    /// <summary>The clip played under the name <paramref name="clipName"/> (after overrides), or null.</summary>
    public AnimationClip? FindClip(string clipName)
    {
        foreach (var c in OriginalClips())
        {
            if (c.Name == clipName) return Replacement(c);
        }
        return null;
    }

    private protected virtual AnimationClip Replacement(AnimationClip original) => original;

    /// <summary>Bumped when a clip is replaced, so that animators bind the new clips.</summary>
    public int ClipsVersion { get; protected set; }
}

/// <summary>
/// A controller made at run time that plays another controller with some clips replaced. Clips
/// are replaced by the name of the original clip; states, parameters and transitions are the base's.
/// </summary>
public sealed class AnimatorOverrideController : AnimatorController
{
    private readonly Dictionary<string, AnimationClip> _overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(AnimatorController baseController)
    {
        Base = baseController ?? throw new ArgumentNullException(nameof(baseController));
        Name = baseController.Name;
        DefaultState = baseController.DefaultState;
        States = baseController.States;
        Parameters = baseController.Parameters;
        Transitions = baseController.Transitions;
        Layers = baseController.Layers;
    }

    public AnimatorController Base { get; }

    /// <summary>The replacement of <paramref name="original"/>; setting null removes it.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => this[original.Name];
        set => this[original.Name] = value;
    }

    /// <summary>The replacement of the clip named <paramref name="originalName"/>; setting null removes it.</summary>
    public AnimationClip? this[string originalName]
    {
        get => _overrides.TryGetValue(originalName, out var c) && IsAlive(c) ? c : null;
        set
        {
            if (value is null) _overrides.Remove(originalName);
            else _overrides[originalName] = value;
            ClipsVersion++;
        }
    }

    public int OverridesCount => _overrides.Count;

    public override AnimationClip? ClipOf(AnimatorState state) =>
        state.Clip is { } c ? Replacement(c) : null;

    private protected override AnimationClip Replacement(AnimationClip original) =>
        _overrides.TryGetValue(original.Name, out var o) && IsAlive(o) ? o : Base is AnimatorOverrideController b ? b.ClipOfOriginal(original) : original;

    private AnimationClip ClipOfOriginal(AnimationClip original) => Replacement(original);
}
