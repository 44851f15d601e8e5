using BenchmarkDotNet.Attributes;
using Felt.Benchmarks.UI;
using Felt.Engine;
using Felt.Engine.UI;

namespace Felt.Benchmarks.Animation;

/// <summary>
/// A frame of a busy table: 500 UI images each moved and faded by its own animator (two curves,
/// a looping clip), plus 10,000 live particles in two systems (one in the canvas, one in world
/// space) emitting and dying every frame. The whole frame is measured (animators, particles,
/// layout, mesh rebuilds, batching). The draw calls of the last frame are printed at cleanup: the
/// canvas's batches plus one per particle system. Also the cost of sampling one curve, alone and
/// inside an animator writing a transform.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private World _world = null!;
    private CountingDisplay _display = null!;
    private ParticleSystem _uiSystem = null!, _worldSystem = null!;
    private AnimationCurve _curve = null!;
    private Animator _animator = null!;
    private float _t;

    public const int Curves = 16;

    private static ParticleSystem Particles(SceneObject o, uint seed)
    {
        var p = o.AddComponent<ParticleSystem>();
        p.UseAutoRandomSeed = false;
        p.RandomSeed = seed;
        p.MaxParticles = 6000;
        p.StartLifetime = ParticleValue.Constant(1);
        p.StartSpeed = ParticleValue.Between(50, 200);
        p.GravityModifier = 10;
        p.Emission.RateOverTime = ParticleValue.Constant(5000);
        p.ColorOverLifetime.Enabled = true;
        p.ColorOverLifetime.Color = ParticleColor.Over(Gradient.Between(new Color(1, 1, 1, 1), new Color(1, 0.5f, 0, 0)));
        p.SizeOverLifetime.Enabled = true;
        p.SizeOverLifetime.Size = ParticleValue.Over(AnimationCurve.Linear(0, 1, 1, 0.2f));
        p.Renderer.Texture = new Texture(8, 8) { Name = "spark" };
        p.Play();
        return p;
    }

    [GlobalSetup(Target = nameof(BusyTableFrame))]
    public void SetupTable()
    {
        _display = new CountingDisplay();
        _world = new World(new WorldOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "felt-bench-anim"),
            Display = _display,
            Clock = new FixedStepClock(1.0 / 60),
            Reachability = NetworkReachability.ViaLocalNetwork,
        });
        _world.Start();
        new SceneObject(_world, "Camera").AddComponent<WorldCamera>();
        var canvas = new SceneObject(_world, "Canvas").AddComponent<UICanvas>();
        var atlas = new Texture(64, 64) { Name = "atlas" };
        var sprite = Sprite.Create(atlas, new RectF(0, 0, 32, 32), new System.Numerics.Vector2(16, 16));
        var clip = new AnimationClip
        {
            Name = "Slide", Length = 2, Loop = true,
            Curves =
            [
                new CurveBinding { Component = "UIRect", Property = "AnchoredPosition.x", Curve = new AnimationCurve(new CurveKey(0, 0), new CurveKey(1, 40), new CurveKey(2, 0)) },
                new CurveBinding { Component = "UIImage", Property = "Color.a", Curve = AnimationCurve.Linear(0, 1, 2, 0.5f) },
            ],
        };
        var controller = new AnimatorController { States = [new AnimatorState { Name = "Slide", Clip = clip }] };
        for (var i = 0; i < 500; i++)
        {
            var r = UIRect.Create("Chip" + i, canvas.Transform);
            r.SizeDelta = new System.Numerics.Vector2(32, 32);
            r.AnchoredPosition = new System.Numerics.Vector2(-600 + i % 25 * 48, -300 + i / 25 * 30);
            r.Owner.AddComponent<UIImage>().Sprite = sprite;
            var a = r.Owner.AddComponent<Animator>();
            a.Controller = controller;
            a.Speed = 0.5f + i % 7 * 0.1f;
        }
        var burst = UIRect.Create("Burst", canvas.Transform);
        _uiSystem = Particles(burst.Owner, 1);
        burst.Owner.AddComponent<UIParticles>();
        _worldSystem = Particles(new SceneObject(_world, "Sparks"), 2);
        // Fill up: after a second of emission both systems hold about 5,000 each.
        for (var i = 0; i < 120; i++) _world.RunFrame();
    }

    /// <summary>One whole frame: 500 animators, 10,000 particles, layout, rebuilds, batching, drawing into a counting renderer.</summary>
    [Benchmark]
    public void BusyTableFrame() => _world.RunFrame();

    [GlobalCleanup(Target = nameof(BusyTableFrame))]
    public void CleanupTable()
    {
        Console.WriteLine("// particles live: " + (_uiSystem.ParticleCount + _worldSystem.ParticleCount) + ", draw calls last frame: " + _display.Draws +
                          " (canvas batches " + UISystem.For(_world).DrawCalls + " + world systems 1)");
        _world.Dispose();
    }

    [GlobalSetup(Targets = [nameof(SampleOneCurve), nameof(AnimatorPerCurve)])]
    public void SetupCurves()
    {
        _curve = new AnimationCurve(new CurveKey(0, 0, 0, 2), new CurveKey(0.5f, 1, 0, 0), new CurveKey(1, 0, -2, 0)) { PostWrap = CurveWrap.Loop };
        _world = new World(new WorldOptions { DataPath = Path.Combine(Path.GetTempPath(), "felt-bench-anim"), Clock = new FixedStepClock(1.0 / 60), Reachability = NetworkReachability.ViaLocalNetwork });
        _world.Start();
        var o = new SceneObject(_world, "Card");
        var clip = new AnimationClip { Name = "Many", Length = 1, Loop = true };
        string[] parts = ["LocalPosition.x", "LocalPosition.y", "LocalPosition.z", "LocalScale.x", "LocalScale.y", "LocalScale.z"];
        for (var i = 0; i < Curves; i++)
        {
            // Several objects so that every curve is its own channel.
            var child = new SceneObject(_world, "c" + i / parts.Length);
            if (i % parts.Length == 0) child.Transform.SetParent(o.Transform);
            clip.Curves.Add(new CurveBinding { Path = "c" + i / parts.Length, Component = "Transform", Property = parts[i % parts.Length], Curve = _curve });
        }
        _animator = o.AddComponent<Animator>();
        _animator.Controller = new AnimatorController { States = [new AnimatorState { Name = "S", Clip = clip }] };
        _animator.Step(0);
    }

    [GlobalCleanup(Targets = [nameof(SampleOneCurve), nameof(AnimatorPerCurve)])]
    public void CleanupCurves() => _world.Dispose();

    /// <summary>Evaluating a three-key Hermite curve at a moving time (binary search, wrap, polynomial).</summary>
    [Benchmark]
    public float SampleOneCurve()
    {
        _t += 0.0173f;
        return _curve.Evaluate(_t);
    }

    /// <summary>One animator step over a clip of <see cref="Curves"/> transform curves, per curve: sample, mix, write.</summary>
    [Benchmark(OperationsPerInvoke = Curves)]
    public void AnimatorPerCurve() => _animator.Step(1f / 60);
}
