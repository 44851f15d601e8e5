/*
 * Runs tweens and particle effects from Lua scripts and checks the result on the C# objects. Each
 * test builds its canvas objects under the names the script will look up, registers the script,
 * hosts it, calls one of its functions through Eval and then steps the world. That order matters,
 * since the function exists once the script has been loaded and finds its objects by name when it
 * is called. Steps are 0.05 s, so a 0.5 s tween takes 10 frames.
 */
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.Shell;
using Xunit;

namespace Felt.Framework.Tests.UI.Anim;

/// <summary>What a table script does with the motion pieces, through the real interpreter, as docs/ANIMATION.md shows it.</summary>
public sealed class ScriptMotionTests : IDisposable
{
    private readonly ShellWorld _w = new(delta: 0.05);

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_script_flies_and_flips_a_card_fades_a_panel_and_plays_a_burst()
    {
        var canvas = new SceneObject(_w.World, "Canvas");
        canvas.AddComponent<UICanvas>();
        var card = UIRect.Create("Card", canvas.Transform);
        var panel = UIRect.Create("Panel", canvas.Transform);
        // The Effect_ prefix is needed, because EffectUtil passes over objects whose names lack
        // it.
        var burst = UIRect.Create("Effect_Burst", canvas.Transform);
        var ps = burst.Owner.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        // A looping system never finishes, so the script's finish callback depends on this being
        // off.
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.StartLifetime = ParticleValue.Constant(0.2f);
        // With no steady rate and one burst of 30, the particle count is exact and can be compared
        // for equality.
        ps.Emission.RateOverTime = ParticleValue.Constant(0);
        ps.Emission.Bursts = [new ParticleBurst { Count = ParticleValue.Constant(30) }];
        // Leaves the system stopped and empty, so the particles counted later come from the
        // script's own Play call.
        ps.Stop(ParticleStopBehavior.StopEmittingAndClear);
        _w.Script("Core.Main", """
            local TweenUtil = CS.Framework.UI.TweenUtil
            local Ease = CS.Felt.Engine.Tweening.Ease
            done = {}
            Main = { Entry = function() end }
            function deal()
              local find = CS.Felt.Engine.SceneObject.Find
              local card = find('Card').Transform
              TweenUtil.MoveTo(card, 200, 100, 0.5, function()
                TweenUtil.ScaleTo(card, 0, 1, 0.1, function()
                  TweenUtil.ScaleTo(card, 1, 1, 0.1, function() done[#done + 1] = 'flipped' end)
                end)
              end, Ease.InOutQuad)
              TweenUtil.FadeTo(find('Panel'), 0, 0.25)
              local fx = find('Effect_Burst')
              fx:GetComponent(typeof(CS.Felt.Engine.ParticleSystem)):Play()
              CS.Framework.UI.EffectUtil.AddCallbackOnFinish(fx, function() done[#done + 1] = 'burst over' end)
            end
            """);
        _w.Host();
        _w.Eval("deal()");
        // At 0.15 s the burst has gone off and its particles, which live 0.2 s, are all still
        // there.
        _w.Frames(3);
        Assert.Equal(30, ps.ParticleCount);
        // Ten frames in total make 0.5 s: the move has just ended, and the 0.25 s fade ended
        // halfway through.
        _w.Frames(7);
        Assert.Equal(new System.Numerics.Vector2(200, 100), card.AnchoredPosition);
        Assert.Equal(0f, panel.Owner.GetComponent<UIGroup>()!.Alpha);
        // The two 0.1 s scales start one after the other from the move's callback and need about
        // 0.2 s. Six frames give 0.3 s, which leaves room for a frame lost at each hand-over.
        _w.Frames(6);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), card.LocalScale);
        // Sorted before comparing, so the test does not depend on whether the burst or the flip
        // ends first.
        Assert.Equal(["burst over", "flipped"], ((NLua.LuaTable)_w.Eval("done")!).Values.Cast<object>().Select(o => o.ToString()!).Order());
        Assert.DoesNotContain(_w.Errors, e => e.Contains("Tween", StringComparison.Ordinal) || e.Contains("Effect", StringComparison.Ordinal));
    }

    [Fact]
    public void A_countdown_ring_runs_down_in_whole_steps_and_calls_back_at_zero()
    {
        var canvas = new SceneObject(_w.World, "Canvas");
        canvas.AddComponent<UICanvas>();
        var ring = UIRect.Create("Ring", canvas.Transform).Owner.AddComponent<UIImage>();
        ring.Type = ImageKind.Filled;
        _w.Script("Core.Main", """
            Main = { Entry = function() end }
            over = false
            function countdown(steps)
              local ring = CS.Felt.Engine.SceneObject.Find('Ring'):GetComponent(typeof(CS.Felt.Engine.UI.UIImage))
              ring.FillAmount = 1
              CS.Framework.UI.TweenUtil.FillTo(ring, 0, 1, steps, function() over = true end)
            end
            """);
        _w.Host();
        _w.Eval("countdown(4)");
        var seen = new HashSet<float>();
        // The countdown lasts 20 frames; two more let the end value and the callback arrive.
        for (var i = 0; i < 22; i++)
        {
            _w.Frames(1);
            seen.Add(ring.FillAmount);
        }
        // 20 frames of the second, but only the five quarter marks ever reach the mesh.
        Assert.Subset(new HashSet<float> { 1f, 0.75f, 0.5f, 0.25f, 0f }, seen);
        Assert.Equal(0f, ring.FillAmount);
        Assert.True(_w.Eval("over") is true);

        // Zero steps means a smooth fill: three frames are 0.15 s of the 1 s run, which leaves
        // 0.85, a value that quarter steps could not give.
        _w.Eval("countdown(0)");
        _w.Frames(3);
        Assert.Equal(0.85f, ring.FillAmount, 3);
        // A null image starts no tween and returns null. The global:: prefix is needed because
        // inside this namespace a bare Framework would resolve to Felt.Framework.
        Assert.Null(global::Framework.UI.TweenUtil.FillTo(null, 0, 1));
    }
}
