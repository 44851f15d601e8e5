/*
 * Checks the visual effect helpers against a stepped world: particle effect length, finish
 * callbacks and destruction, quality levels, the flip-book animator, and alpha fades for UI and
 * sprite groups. The particle tests build their effects with System, which gives known delay,
 * lifetime and rate values, so lengths and waiting times can be worked out by hand. The quality
 * level is static and outlives a test, so the constructor and Dispose both put it back to High.
 * Steps are 0.02 s long, and the frame counts in the tests follow from that.
 */
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.Shell;
using Framework.UI;
using Xunit;

namespace Felt.Framework.Tests.UI.Anim;

public sealed class EffectTests : IDisposable
{
    private readonly ShellWorld _w = new(delta: 0.02);

    public EffectTests() => EffectQualityController.level = QualityLevel.High;

    public void Dispose()
    {
        EffectQualityController.level = QualityLevel.High;
        _w.Dispose();
    }

    private ParticleSystem System(string name, Transform? parent = null, bool looping = false)
    {
        var o = new SceneObject(_w.World, name);
        if (parent is not null) o.Transform.SetParent(parent);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = looping;
        ps.UseAutoRandomSeed = false;
        // Lifetimes vary from 0.5 to 1.5 s, so a length calculation has to take the upper bound,
        // and a wait for the last particle must cover 0.25 + 1.5 = 1.75 s.
        ps.StartLifetime = ParticleValue.Between(0.5f, 1.5f);
        ps.StartDelay = ParticleValue.Constant(0.25f);
        ps.Emission.RateOverTime = ParticleValue.Constant(100);
        return ps;
    }

    [Fact]
    public void Effect_length_and_playing_follow_the_systems_and_the_name_prefix()
    {
        var root = new SceneObject(_w.World, "Effect_Win");
        System("Sparks", root.Transform);
        var trail = System("Trail", root.Transform);
        trail.Emission.RateOverDistance = ParticleValue.Constant(2);
        // Trail now decides the length: 3 s is longer than its greatest lifetime of 1.5 s, and the
        // 0.25 s delay comes on top.
        trail.Duration = 3;
        Assert.Equal(3.25f, EffectUtil.GetEffectLength(root), 3); // delay + the longer of duration and lifetime
        Assert.True(EffectUtil.GetEffectIsPlaying(root));
        // One looping system makes the whole effect endless, reported as -1, although Sparks and
        // Trail still have finite lengths.
        System("Glow", root.Transform, looping: true);
        Assert.Equal(-1f, EffectUtil.GetEffectLength(root));

        // The same kind of system under a root without the Effect_ prefix is not treated as an
        // effect: length -1, not playing, and a destroy request that does nothing.
        var plain = new SceneObject(_w.World, "Win");
        System("Sparks", plain.Transform);
        Assert.Equal(-1f, EffectUtil.GetEffectLength(plain));
        Assert.False(EffectUtil.GetEffectIsPlaying(plain));
        EffectUtil.DestoryEffect(plain);
        Assert.Null(EffectUtil.LoadEffectSync("Table", "Win"));
        // The frame gives a deferred destroy the chance to take effect before the object is
        // checked. A scene object converts to true while it is alive.
        _w.Frames(1);
        Assert.True(plain);
    }

    [Fact]
    public void Only_the_latest_finish_callback_runs_and_destroy_on_finish_destroys()
    {
        var root = new SceneObject(_w.World, "Effect_Chips");
        System("Sparks", root.Transform);
        var calls = new List<string>();
        EffectUtil.AddCallbackOnFinish(root, () => calls.Add("first"));
        // A second callback replaces the first instead of joining it. DestroyOnFinish is kept
        // apart from the callback, so both take effect when the effect ends.
        EffectUtil.AddCallbackOnFinish(root, () => calls.Add("second"));
        EffectUtil.DestroyOnFinish(root);
        _w.Frames(100); // 2 s: past 0.25 + 1.5
        Assert.Equal(["second"], calls);
        Assert.False(root);

        // A looping effect never finishes: no call back at once, no destroy at once, one line each.
        var loop = new SceneObject(_w.World, "Effect_Glow");
        System("Glow", loop.Transform, looping: true);
        EffectUtil.AddCallbackOnFinish(loop, () => calls.Add("loop"));
        Assert.Null(EffectUtil.DestroyOnFinish(loop));
        _w.Frames(10);
        Assert.Equal(["second"], calls);
        Assert.True(loop);
        Assert.Equal(1, _w.Count("EffectUtil: 'Effect_Glow' loops or has no particle systems; AddCallbackOnFinish does not call back"));
    }

    [Fact]
    public void Quality_low_stops_and_clears_systems_whose_low_config_is_off()
    {
        var root = new SceneObject(_w.World, "Effect_Table");
        var lean = System("Lean", root.Transform, looping: true);
        var kept = System("Kept", root.Transform, looping: true);
        // A holder sits beside the particle system it configures, while the controller goes on the
        // common root and reaches the systems below it.
        lean.AddComponent<EffectHolder>().lowQualityConfig = new ParticleConfig { enable = false };
        var keptHolder = kept.AddComponent<EffectHolder>();
        keptHolder.lowQualityConfig = new ParticleConfig { enable = true, maxParticle = 7, emationRate = 50 };
        var changes = new List<QualityLevel>();
        // The event is static, so the handler is removed again below; otherwise it would stay
        // subscribed after this test.
        EffectQualityController.levelChangeEvent += changes.Add;
        root.AddComponent<EffectQualityController>();
        // Thirty steps are 0.6 s, past the 0.25 s start delay, so Lean has particles to lose when
        // the level drops.
        _w.Frames(30);
        Assert.True(lean.ParticleCount > 0);

        EffectQualityController.level = QualityLevel.Low;
        // Setting the level it already has raises no event, which is why changes holds a single
        // Low.
        EffectQualityController.level = QualityLevel.Low;
        EffectQualityController.levelChangeEvent -= changes.Add;
        Assert.Equal([QualityLevel.Low], changes);
        // No frame runs between the level change and these checks, so the stop, the clear and the
        // new particle cap must happen inside the setter.
        Assert.Equal(0, lean.ParticleCount);
        Assert.False(lean.IsPlaying);
        Assert.Equal(7, kept.MaxParticles);
        // A further 0.6 s would cover the start delay again, so a count of zero shows that Lean
        // was stopped and not merely emptied.
        _w.Frames(30);
        Assert.Equal(0, lean.ParticleCount);
        // Capped at the low configuration's 7 and still emitting; which of them has just died and not yet
        // been replaced depends on the random lifetimes the shared generator dealt earlier tests.
        Assert.InRange(kept.ParticleCount, 1, 7);
    }

    [Fact]
    public void A_flip_book_advances_after_each_frame_time_and_stops_on_its_last_frame()
    {
        var o = new SceneObject(_w.World, "Flip");
        var image = o.AddComponent<UITexture>();
        var anim = o.AddComponent<FrameAnimator>();
        anim.frames = Enumerable.Range(0, 10).Select(_ => (Texture?)new Texture(2, 2)).ToArray();
        anim.loop = false;
        var finished = 0;
        anim.FinishEvent += () => finished++;
        // Frames of 0.02 s at 20 frames per second: an advance every third frame (0.06 > 0.05).
        var seen = new List<int>();
        for (var i = 0; i < 9; i++)
        {
            _w.Frames(1);
            seen.Add(anim.currentFrameIndex);
        }
        // The third advance comes on frame 9 because the time left over is dropped at each
        // advance. Carrying the 0.01 s over would bring index 3 on frame 8, at 0.16 s.
        Assert.Equal([0, 0, 1, 1, 1, 2, 2, 2, 3], seen);
        Assert.Same(anim.frames[3], image.Texture);
        // Six more advances of three frames reach index 9 after 18 frames. The rest of the 40 show
        // that the finish event is raised once and the component disables itself.
        _w.Frames(40);
        Assert.Equal(9, anim.currentFrameIndex);
        Assert.Equal(1, finished);
        Assert.False(anim.Enabled);
        // Under a negative frame rate, Stop leaves the index on the last frame, 9, instead of
        // moving it to 0.
        anim.framerate = -20;
        anim.Stop();
        Assert.Equal(9, anim.currentFrameIndex);
    }

    [Fact]
    public void Gradually_show_fades_the_group_from_the_start_alpha_to_one_in_the_duration()
    {
        var o = new SceneObject(_w.World, "Panel");
        var show = o.AddComponent<GraduallyShow>();
        // The test adds no UIGroup itself; adding GraduallyShow is enough for one to be there.
        var group = o.GetComponent<UIGroup>()!;
        show.GraduallyPlay(0, 0.5f);
        // The fade takes 25 steps of 0.02 s. The checks fall after 1, 14 and 26 steps, at 4%, 56%
        // and just over 100% of the duration, with ranges wide enough not to fix the exact curve.
        _w.Frames(1);
        Assert.InRange(group.Alpha, 0f, 0.2f);
        _w.Frames(13);
        Assert.InRange(group.Alpha, 0.3f, 0.99f);
        _w.Frames(12);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.False(show.gradually);
    }

    [Fact]
    public void A_sprite_renderer_group_applies_its_alpha_when_it_changes()
    {
        var root = new SceneObject(_w.World, "Chips");
        var a = new SceneObject(_w.World, "A");
        a.Transform.SetParent(root.Transform);
        var r = a.AddComponent<SpriteRenderer>();
        r.Color = new Color(1, 0.5f, 0.25f, 1);
        var group = root.AddComponent<SpriteRendererGroup>();
        group.alpha = 0.4f;
        // The new alpha reaches the child renderer during the frame, and the colour's red, green
        // and blue stay as they were.
        _w.Frames(1);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.4f), r.Color);
    }
}
