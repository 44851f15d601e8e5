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
        var burst = UIRect.Create("Effect_Burst", canvas.Transform);
        var ps = burst.Owner.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Looping = false;
        ps.Duration = 0.1f;
        ps.StartLifetime = ParticleValue.Constant(0.2f);
        ps.Emission.RateOverTime = ParticleValue.Constant(0);
        ps.Emission.Bursts = [new ParticleBurst { Count = ParticleValue.Constant(30) }];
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
        _w.Frames(3);
        Assert.Equal(30, ps.ParticleCount);
        _w.Frames(7);
        Assert.Equal(new System.Numerics.Vector2(200, 100), card.AnchoredPosition);
        Assert.Equal(0f, panel.Owner.GetComponent<UIGroup>()!.Alpha);
        _w.Frames(6);
        Assert.Equal(new System.Numerics.Vector3(1, 1, 1), card.LocalScale);
        Assert.Equal(["burst over", "flipped"], ((NLua.LuaTable)_w.Eval("done")!).Values.Cast<object>().Select(o => o.ToString()!).Order());
        Assert.DoesNotContain(_w.Errors, e => e.Contains("Tween", StringComparison.Ordinal) || e.Contains("Effect", StringComparison.Ordinal));
    }
}
