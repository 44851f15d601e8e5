/*
 * Builds the demo content and plays its animations and particle effects frame by frame in a
 * headless world. The constructor builds, starts the world and begins noting log messages; With
 * then opens a bundle after its dependencies, and Frames moves time on in fixed steps, so the
 * frame counts in the tests stand for exact times. State, scale and particle counts are checked at
 * chosen moments, and the noted messages at the end.
 */
using Felt.Content.Bundles;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Formats.Bundles;
using Xunit;

namespace Felt.Content.Tests.Bundles;

/// <summary>The demo content's clips, controllers and particle sources, built and played.</summary>
public sealed class MotionContentTests : IDisposable
{
    private readonly ContentFixture _f = new();
    private readonly List<string> _warnings = [];

    public MotionContentTests()
    {
        new BundleBuild(ContentFixture.RepoFile("content"), null).Write(_f.Output, _f.Pack);
        // The world is started before Note subscribes, so messages from its start aren't noted.
        _ = _f.World;
        EngineLog.Notified += Note;
    }

    private void Note(string condition, string trace, LogKind kind)
    {
        // Keeps everything but plain log messages, errors as well as warnings.
        if (kind != LogKind.Log) _warnings.Add(condition);
    }

    public void Dispose()
    {
        // The event is static, so without this the finished test would go on receiving messages
        // from later ones.
        EngineLog.Notified -= Note;
        _f.Dispose();
    }

    /// <summary>
    /// Reuses bundles that are already open, the manifest's included, so it can be called
    /// repeatedly without loading a file twice.
    /// </summary>
    private Bundle With(string bundle)
    {
        var manifest = Felt.Engine.Bundles.Find("Android") ?? Felt.Engine.Bundles.LoadFile(Path.Combine(_f.Output, "Android"), 0, DataOffset.For("Android"))!;
        foreach (var name in manifest.Load<BundleManifest>(BundleManifest.AssetName)!.GetAllDependencies(bundle))
        {
            if (Felt.Engine.Bundles.Find(name) is null) _f.Load(name);
        }
        return Felt.Engine.Bundles.Find(bundle) ?? _f.Load(bundle);
    }

    /// <summary>
    /// Each frame is 0.05 s, so 20 frames make one second.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _f.World.RunFrame(0.05f);
    }

    [Fact]
    public void The_chip_stack_bounces_on_its_trigger_and_cards_deal_and_flip()
    {
        var table = With("table");
        var stack = table.Load<Template>("ChipStack")!.Spawn();
        var animator = stack.GetComponent<Animator>()!;
        Frames(2);
        Assert.Equal("Idle", animator.GetCurrentStateName());
        animator.SetTrigger("bounce");
        Frames(5); // a quarter second into the bounce: its top
        Assert.Equal("Bounce", animator.GetCurrentStateName());
        Assert.Equal(0.3f, stack.Transform.LocalPosition.Y, 2);

        var card = new SceneObject(_f.World, "Card");
        // The flip changes the active state of a child, and the test looks that child up as
        // "Back", so a bare card needs one by that name.
        new SceneObject(_f.World, "Back").Transform.SetParent(card.Transform);
        var cardAnimator = card.AddComponent<Animator>();
        cardAnimator.Controller = table.Load<AnimatorController>("Card");
        cardAnimator.SetTrigger("flip");
        Frames(2);
        // The scale shrinks from 1 to 0 over 0.15 s; after two frames it is 1 - 0.1 / 0.15 = 1/3,
        // and the back is still showing.
        Assert.Equal(1f / 3f, card.Transform.LocalScale.X, 2); // 0.1 s of 0.15 s to the edge
        Assert.True(card.Transform.Find("Back")!.Owner.ActiveSelf);
        // Now 0.35 s in: the card has passed its edge, the back is hidden and the scale has
        // returned to 1.
        Frames(5);
        Assert.False(card.Transform.Find("Back")!.Owner.ActiveSelf);
        Assert.Equal(1f, card.Transform.LocalScale.X, 3);
        // Played, the card goes back to Idle, which writes nothing: its back can be shown again.
        Frames(1);
        Assert.Equal("Idle", cardAnimator.GetCurrentStateName());
        card.Transform.Find("Back")!.Owner.SetActive(true);
        Frames(2);
        Assert.True(card.Transform.Find("Back")!.Owner.ActiveSelf);
        // Messages that mention OnBounce are let through; any other noted message starting with
        // "Animat" fails the test.
        Assert.DoesNotContain(_warnings, w => w.StartsWith("Animat", StringComparison.Ordinal) && !w.Contains("OnBounce"));
    }

    [Fact]
    public void The_win_burst_source_spawns_a_canvas_effect_that_bursts_and_removes_itself()
    {
        var table = With("table");
        var canvas = new SceneObject(_f.World, "Canvas");
        canvas.AddComponent<UICanvas>();
        // The effect is drawn through UIParticles, so it is spawned under a canvas.
        var burst = table.Load<Template>("Effect_WinBurst")!.Spawn(canvas.Transform);
        Assert.Equal("Effect_WinBurst(Clone)", burst.Name);
        var system = burst.GetComponent<ParticleSystem>()!;
        Assert.NotNull(burst.GetComponent<UIParticles>());
        Assert.Equal(400, system.MaxParticles);
        Assert.NotNull(system.DrawTexture);
        Frames(1);
        // 140 particles are alive after the first 0.05 s and 200 after 0.3 s, both under the
        // maximum of 400. A further 40 frames bring the time to 2.3 s, by when the effect must
        // have removed itself.
        Assert.Equal(140, system.ParticleCount);
        Frames(5);
        Assert.Equal(200, system.ParticleCount);
        Frames(40);
        Assert.False(EngineObject.IsAlive(burst));
        Assert.DoesNotContain(_warnings, w => w.StartsWith("Particles", StringComparison.Ordinal));
    }

    [Fact]
    public void A_particle_source_without_a_system_fails_the_build_with_its_name()
    {
        // Uses a fixture of its own to keep the bad source out of the demo build. It only builds,
        // so no second world is started.
        using var f = new ContentFixture();
        f.Text("fx/Bad.particles.json", """{ "ui": true }""");
        f.Text("bundles.json", """{ "bundles": { "a": ["fx/"] } }""");
        var e = Assert.Throws<ContentBuildException>(() => f.Build());
        Assert.Contains("fx/Bad.particles.json: a particle source needs a \"system\" object", e.Message);
    }
}
