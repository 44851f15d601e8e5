/*
 * Builds the parameter array from the controller and uses it to decide when a layer changes state.
 * Setters and getters go through Require, which binds the controller first and yields an index, or
 * -1 for a miss. Step runs TakeTransitions on each layer before advancing it, and conditions read
 * the array by index through Holds. All layers share the array, so a trigger used up by one layer
 * is already clear when a later layer tests it in the same step.
 */
namespace Felt.Engine;

// Parameters: looked up by name, stored as one float per parameter (ints and bools as numbers).
public sealed partial class Animator
{
    private struct Parameter
    {
        public string Name;
        public AnimatorParameterKind Kind;
        public float Value;
    }

    /// <summary>
    /// Keyed by name alone: a name reported as a missing float stays silent when it later misses as
    /// a bool.
    /// </summary>
    private HashSet<string>? _missingParameters;

    private static Parameter[] BuildParameters(AnimatorController c)
    {
        var list = new List<Parameter>();
        foreach (var p in c.Parameters)
        {
            // The first of two equal names wins. Skipped entries leave no gap, so an index here
            // can differ from the one in c.Parameters.
            if (p is null || p.Name.Length == 0 || list.Exists(x => x.Name == p.Name)) continue;
            var value = p.Kind switch
            {
                AnimatorParameterKind.Float => float.IsFinite(p.DefaultFloat) ? p.DefaultFloat : 0f,
                AnimatorParameterKind.Int => p.DefaultInt,
                AnimatorParameterKind.Bool => p.DefaultBool ? 1f : 0f,
                _ => 0f,
            };
            list.Add(new Parameter { Name = p.Name, Kind = p.Kind, Value = value });
        }
        return [.. list];
    }

    private int ParameterIndex(string name)
    {
        for (var i = 0; i < _parameters.Length; i++)
        {
            if (_parameters[i].Name == name) return i;
        }
        return -1;
    }

    private int Require(string name, AnimatorParameterKind kind)
    {
        // Binding must come first, or a value set before the first step would be lost when the
        // array is built. Without a live controller the array is empty and the lookup misses.
        EnsureBound();
        var i = ParameterIndex(name);
        // Float, int and bool stand in for each other; a trigger matches only a trigger. SetFloat
        // with 2.7 on an int parameter stores 2.7, and GetInteger then returns 2.
        if (i >= 0 && (_parameters[i].Kind == kind || (kind != AnimatorParameterKind.Trigger && _parameters[i].Kind != AnimatorParameterKind.Trigger))) return i;
        // One line per name, not one per frame of a script that sets it every frame.
        if ((_missingParameters ??= []).Add(name))
            EngineLog.Warning("Animator: '" + Owner.Name + "' has no " + kind.ToString().ToLowerInvariant() + " parameter '" + name + "'", this);
        return -1;
    }

    public void SetFloat(string name, float value)
    {
        if (Require(name, AnimatorParameterKind.Float) is var i and >= 0) _parameters[i].Value = float.IsFinite(value) ? value : 0f;
    }

    public float GetFloat(string name) => Require(name, AnimatorParameterKind.Float) is var i and >= 0 ? _parameters[i].Value : 0f;

    public void SetInteger(string name, int value)
    {
        if (Require(name, AnimatorParameterKind.Int) is var i and >= 0) _parameters[i].Value = value;
    }

    public int GetInteger(string name) => Require(name, AnimatorParameterKind.Int) is var i and >= 0 ? (int)_parameters[i].Value : 0;

    public void SetBool(string name, bool value)
    {
        if (Require(name, AnimatorParameterKind.Bool) is var i and >= 0) _parameters[i].Value = value ? 1f : 0f;
    }

    public bool GetBool(string name) => Require(name, AnimatorParameterKind.Bool) is var i and >= 0 && _parameters[i].Value != 0f;

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        if (Require(name, AnimatorParameterKind.Trigger) is var i and >= 0) _parameters[i].Value = 1f;
    }

    public void ResetTrigger(string name)
    {
        if (Require(name, AnimatorParameterKind.Trigger) is var i and >= 0) _parameters[i].Value = 0f;
    }

    private bool Holds(in Layer.Condition c)
    {
        var v = _parameters[c.Parameter].Value;
        return c.Test switch
        {
            TransitionTest.IsSet => v != 0f,
            TransitionTest.IsNotSet => v == 0f,
            TransitionTest.Greater => v > c.Threshold,
            TransitionTest.Less => v < c.Threshold,
            TransitionTest.Equals => v == c.Threshold,
            TransitionTest.NotEquals => v != c.Threshold,
            _ => false,
        };
    }

    private void TakeTransitions(Layer l)
    {
        // A running fade blocks further transitions, so triggers set meanwhile wait until it ends.
        if (l.Next is not null || l.Current is null) return;
        var transitions = l.Transitions;
        for (var i = 0; i < transitions.Length; i++)
        {
            ref readonly var t = ref transitions[i];
            if (t.From is not null && !ReferenceEquals(t.From, l.Current)) continue;
            // From any state: never into the state already playing (it would restart every frame).
            if (t.From is null && ReferenceEquals(t.To, l.Current)) continue;
            // A negative exit time means none. Time counts in clip lengths and is that of the
            // previous step, as Advance runs later.
            if (t.ExitTime >= 0f && l.Normalized(l.Current, l.Time) < t.ExitTime) continue;
            // Stays true with no conditions, so such a transition depends on exit time alone.
            var all = true;
            for (var k = 0; k < t.Conditions.Length && all; k++) all = Holds(t.Conditions[k]);
            if (!all) continue;
            // Triggers clear only once every condition holds; a failed transition leaves them set.
            for (var k = 0; k < t.Conditions.Length; k++)
            {
                ref readonly var c = ref t.Conditions[k];
                if (_parameters[c.Parameter].Kind == AnimatorParameterKind.Trigger) _parameters[c.Parameter].Value = 0f;
            }
            if (t.Duration > 0f) l.FadeTo(t.To, t.Duration, t.Offset);
            else l.Enter(t.To, t.Offset);
            // Array order is priority: the first match wins, one per call.
            return;
        }
    }
}
