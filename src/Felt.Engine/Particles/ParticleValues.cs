namespace Felt.Engine;

public enum ParticleValueMode : byte
{
    Constant,
    /// <summary>A value between <see cref="ParticleValue.Min"/> and <see cref="ParticleValue.Max"/>, chosen per particle.</summary>
    RandomBetween,
    /// <summary><see cref="ParticleValue.Curve"/> over normalised time, times <see cref="ParticleValue.Max"/>.</summary>
    Curve,
}

/// <summary>A number of a particle setting: a constant, a random range, or a curve (over the system's duration or a particle's life).</summary>
public struct ParticleValue
{
    public ParticleValueMode Mode;
    public float Min;
    /// <summary>The constant, the top of the range, or the curve's multiplier.</summary>
    public float Max;
    public AnimationCurve? Curve;

    public static ParticleValue Constant(float value) => new() { Mode = ParticleValueMode.Constant, Min = value, Max = value };
    public static ParticleValue Between(float min, float max) => new() { Mode = ParticleValueMode.RandomBetween, Min = min, Max = max };
    public static ParticleValue Over(AnimationCurve curve, float multiplier = 1f) => new() { Mode = ParticleValueMode.Curve, Curve = curve, Max = multiplier };

    public static implicit operator ParticleValue(float value) => Constant(value);

    /// <summary>The value at normalised time <paramref name="t"/>, with <paramref name="random"/> in [0, 1] picking within a range.</summary>
    public readonly float Evaluate(float t, float random) => Mode switch
    {
        ParticleValueMode.RandomBetween => Min + (Max - Min) * random,
        ParticleValueMode.Curve => Curve is null ? Max : Curve.Evaluate(t) * Max,
        _ => Max,
    };

    /// <summary>The largest value it can take (for lengths and checks).</summary>
    public readonly float Largest => Mode switch
    {
        ParticleValueMode.RandomBetween => MathF.Max(Min, Max),
        ParticleValueMode.Curve => Curve is { Keys.Count: > 0 } c ? c.Keys.Max(static k => k.Value) * Max : Max,
        _ => Max,
    };

    public readonly float Smallest => Mode switch
    {
        ParticleValueMode.RandomBetween => MathF.Min(Min, Max),
        ParticleValueMode.Curve => Curve is { Keys.Count: > 0 } c ? c.Keys.Min(static k => k.Value) * Max : Max,
        _ => Max,
    };
}

public struct GradientColorKey(float time, Color color)
{
    public float Time = time;
    public Color Color = color;
}

public struct GradientAlphaKey(float time, float alpha)
{
    public float Time = time;
    public float Alpha = alpha;
}

/// <summary>Colour over 0..1 from colour keys and alpha keys, each blended linearly between neighbours.</summary>
public sealed class Gradient
{
    public List<GradientColorKey> ColorKeys = [];
    public List<GradientAlphaKey> AlphaKeys = [];

    public static Gradient Between(Color from, Color to) => new()
    {
        ColorKeys = [new(0, from), new(1, to)],
        AlphaKeys = [new(0, from.A), new(1, to.A)],
    };

    public Color Evaluate(float t)
    {
        var c = Color.White;
        var keys = ColorKeys;
        if (keys.Count > 0)
        {
            var i = 0;
            while (i < keys.Count && keys[i].Time < t) i++;
            if (i == 0) c = keys[0].Color;
            else if (i == keys.Count) c = keys[^1].Color;
            else
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                c = span <= 0f ? b.Color : Color.Lerp(a.Color, b.Color, (t - a.Time) / span);
            }
        }
        var alphas = AlphaKeys;
        if (alphas.Count == 0) return c;
        var j = 0;
        while (j < alphas.Count && alphas[j].Time < t) j++;
        float alpha;
        if (j == 0) alpha = alphas[0].Alpha;
        else if (j == alphas.Count) alpha = alphas[^1].Alpha;
        else
        {
            var a = alphas[j - 1];
            var b = alphas[j];
            var span = b.Time - a.Time;
            alpha = span <= 0f ? b.Alpha : a.Alpha + (b.Alpha - a.Alpha) * Math.Clamp((t - a.Time) / span, 0f, 1f);
        }
        c.A = alpha;
        return c;
    }
}

public enum ParticleColorMode : byte
{
    Constant,
    RandomBetween,
    /// <summary>The gradient at normalised time; a start colour picks a random point of it.</summary>
    Gradient,
}

/// <summary>A colour of a particle setting: a constant, a random blend of two, or a gradient.</summary>
public struct ParticleColor
{
    public ParticleColorMode Mode;
    public Color Min;
    /// <summary>The constant or the other end of the range.</summary>
    public Color Max;
    public Gradient? Gradient;

    public static ParticleColor Constant(Color c) => new() { Mode = ParticleColorMode.Constant, Min = c, Max = c };
    public static ParticleColor Between(Color a, Color b) => new() { Mode = ParticleColorMode.RandomBetween, Min = a, Max = b };
    public static ParticleColor Over(Gradient g) => new() { Mode = ParticleColorMode.Gradient, Gradient = g };

    public readonly Color Evaluate(float t, float random) => Mode switch
    {
        ParticleColorMode.RandomBetween => Color.Lerp(Min, Max, random),
        ParticleColorMode.Gradient => Gradient?.Evaluate(t) ?? Color.White,
        _ => Max,
    };
}

/// <summary>A small repeatable generator (xorshift); each system has its own, so a seed fixes its whole run.</summary>
internal struct ParticleRandom(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _state = x;
    }

    /// <summary>In [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / (1 << 24));

    public float Range(float min, float max) => min + (max - min) * Next();
}
