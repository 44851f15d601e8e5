/*
 * Pins down how AnimationCurve evaluates and repairs itself, using small curves whose values can
 * be checked by hand. The sample rows feed one theory, which builds the same three-key ramp
 * through Ramp for the given modes and compares a single evaluation to four decimals. The
 * remaining tests build their own curves for infinite tangents, unordered or damaged keys, and
 * curves with fewer than two keys. Nothing is shared between tests, and no world is set up.
 */
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests.Animation;

public sealed class CurveTests
{
    /// <summary>
    /// CurveKey takes time, value, in tangent, out tangent. The keys span 2, so time 2.5 becomes
    /// 0.5 under Loop but 1.5 under PingPong. The ramp is symmetric and Linear gives 1 for both;
    /// the Constant rows tell them apart, as 0 and 2.
    /// </summary>
    private static AnimationCurve Ramp(CurveInterpolation interpolation, CurveWrap wrap) => new(
        new CurveKey(0, 0, 0, 2), new CurveKey(1, 2, 2, -2), new CurveKey(2, 0, -2, 0))
    { Interpolation = interpolation, PreWrap = wrap, PostWrap = wrap };

    // Keys (0,0) (1,2) (2,0) with tangents 2, 2|-2, -2|0: Hermite values worked by hand from
    // h00 p0 + h10 dt m0 + h01 p1 + h11 dt m1.
    public static TheoryData<CurveInterpolation, CurveWrap, float, float> Samples => new()
    {
        { CurveInterpolation.Linear, CurveWrap.Clamp, 0.5f, 1f },
        { CurveInterpolation.Linear, CurveWrap.Clamp, 1.5f, 1f },
        { CurveInterpolation.Linear, CurveWrap.Clamp, -3f, 0f },
        { CurveInterpolation.Linear, CurveWrap.Clamp, 9f, 0f },
        { CurveInterpolation.Linear, CurveWrap.Loop, 2.5f, 1f },
        { CurveInterpolation.Linear, CurveWrap.Loop, -0.5f, 1f },
        { CurveInterpolation.Linear, CurveWrap.Loop, 4.25f, 0.5f },
        { CurveInterpolation.Linear, CurveWrap.PingPong, 2.5f, 1f },
        { CurveInterpolation.Linear, CurveWrap.PingPong, 3.75f, 0.5f },
        { CurveInterpolation.Linear, CurveWrap.PingPong, 2.25f, 0.5f },
        { CurveInterpolation.Constant, CurveWrap.Clamp, 0.99f, 0f },
        { CurveInterpolation.Constant, CurveWrap.Clamp, 1f, 2f },
        { CurveInterpolation.Constant, CurveWrap.Clamp, 1.5f, 2f },
        { CurveInterpolation.Constant, CurveWrap.Loop, 2.5f, 0f },
        { CurveInterpolation.Constant, CurveWrap.PingPong, 2.5f, 2f },
        // t = 0.5: h00 .5, h10 .125, h01 .5, h11 -.125 -> .125*2 + .5*2 - .125*2 = 1
        { CurveInterpolation.Hermite, CurveWrap.Clamp, 0.5f, 1f },
        // t = 0.25: h10 = .140625, h01 = .15625, h11 = -.046875 -> .28125 + .3125 - .09375 = .5
        { CurveInterpolation.Hermite, CurveWrap.Clamp, 0.25f, 0.5f },
        // second span, t = 0.5: .5*2 + .125*(-2) + 0 + (-.125)*(-2) = 1
        { CurveInterpolation.Hermite, CurveWrap.Clamp, 1.5f, 1f },
        { CurveInterpolation.Hermite, CurveWrap.Clamp, 1.25f, 1.5f },
        { CurveInterpolation.Hermite, CurveWrap.Loop, 2.25f, 0.5f },
        // mirrored back to 0.5
        { CurveInterpolation.Hermite, CurveWrap.PingPong, 3.5f, 1f },
        { CurveInterpolation.Hermite, CurveWrap.Clamp, 5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Samples_match_the_hand_computed_curve(CurveInterpolation interpolation, CurveWrap wrap, float time, float expected) =>
        Assert.Equal(expected, Ramp(interpolation, wrap).Evaluate(time), 4);

    [Fact]
    public void Infinite_tangents_hold_the_left_key_in_Hermite_mode()
    {
        // The polynomial would add +infinity and -infinity here and give NaN, so such a span has
        // to be held as a step. Interpolation is left at its default.
        var c = new AnimationCurve(new CurveKey(0, 1, 0, float.PositiveInfinity), new CurveKey(1, 5, float.PositiveInfinity, 0));
        Assert.Equal(1f, c.Evaluate(0.9f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void Repair_sorts_drops_NaN_and_merges_equal_times()
    {
        // Three defects at once: time 0 comes after time 1, one value is NaN, and time 1 occurs
        // twice.
        var c = new AnimationCurve
        {
            Keys = [new(1, 10), new(0, 0), new(0.5f, float.NaN), new(1, 20)],
            Interpolation = CurveInterpolation.Linear,
        };
        var problem = c.Repair();
        Assert.Contains("out of order", problem);
        Assert.Contains("not a number", problem);
        Assert.Contains("equal times", problem);
        Assert.Equal([0f, 1f], c.Keys.Select(k => k.Time));
        // Of two keys with the same time, the one later in the list survives, so 20 wins over 10.
        Assert.Equal(20f, c.Evaluate(1));
        Assert.Equal(10f, c.Evaluate(0.5f));
        // An empty string means there was nothing to repair; a second pass must find the keys
        // already in order.
        Assert.Equal(string.Empty, c.Repair());
    }

    [Fact]
    public void Empty_and_single_key_curves_are_flat()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(3));
        Assert.Equal(7f, new AnimationCurve(new CurveKey(2, 7)).Evaluate(-100));
        // NaN fails every ordered comparison and survives a modulo, so no key span can claim it;
        // the answer must still be a number.
        Assert.Equal(0f, Ramp(CurveInterpolation.Linear, CurveWrap.Loop).Evaluate(float.NaN));
    }
}
