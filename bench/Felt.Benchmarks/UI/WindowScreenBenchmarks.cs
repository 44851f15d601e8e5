using System.Numerics;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.Engine.UI;
using Framework.UI;

namespace Felt.Benchmarks.UI;

/// <summary>
/// A screen of 50 windows' views, each with its own sorted canvas (as the scripts' window stack
/// ranks them) holding 20 sliced images and 20 labels: 2,000 graphics. One window animates every
/// frame: it slides (its position changes, so its root re-batches) or fades (its group's alpha).
/// The per-frame path must allocate nothing; draw calls are printed at cleanup.
/// </summary>
[MemoryDiagnoser]
public class WindowScreenBenchmarks
{
    private const int Windows = 50;
    private World _world = null!;
    private CountingDisplay _display = null!;
    private UIView _animated = null!;
    private UIGroup _fading = null!;
    private UICanvas _root = null!;
    private int _frame, _framesRun, _buildsAtStart;
    private Vector2 _home;

    [GlobalSetup]
    public void Setup()
    {
        _display = new CountingDisplay();
        _world = new World(new WorldOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "felt-bench-windows"),
            Display = _display,
            Clock = new FixedStepClock(1.0 / 60),
            Reachability = NetworkReachability.ViaLocalNetwork,
        });
        _world.Start();
        var font = UIFrameBenchmarks.LoadFont();
        var atlas = new Texture(64, 64) { Name = "atlas" };
        var sprite = Sprite.Create(atlas, new RectF(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        _root = new SceneObject(_world, UIConfig.UIRootName).AddComponent<UICanvas>();
        _root.Owner.AddComponent<UIHitTester>();
        for (var w = 0; w < Windows; w++)
        {
            var vr = UIRect.Create("Window" + w, _root.Transform);
            vr.AnchorMin = vr.AnchorMax = Vector2.Zero;
            vr.Pivot = Vector2.Zero;
            vr.SizeDelta = new Vector2(250, 140);
            vr.AnchoredPosition = new Vector2(w % 5 * 256, w / 5 * 72);
            vr.Owner.AddComponent<UIGroup>();
            var view = vr.Owner.AddComponent<UIView>();
            view.InitializeComponents();
            view.SetLayer(UILayer.Layer1, w + 1);
            for (var i = 0; i < 20; i++)
            {
                UIFrameBenchmarks.LabelledCell(vr, "Cell" + i, new Vector2(48, 30), new Vector2(i % 5 * 50, i / 5 * 34), sprite, font, "W" + w + "." + i);
            }
            if (w == Windows - 1) _animated = view;
        }
        _fading = _animated.Owner.GetComponent<UIGroup>()!;
        _home = ((UIRect)_animated.Transform).AnchoredPosition;
        for (var i = 0; i < 10; i++) _world.RunFrame();
        _buildsAtStart = _root.BatchBuilds;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var ui = UISystem.For(_world);
        Console.WriteLine($"// {Windows} windows, 2,000 graphics: {ui.DrawCalls} draw calls per frame; " +
            $"{(_root.BatchBuilds - _buildsAtStart) / (double)Math.Max(1, _framesRun):0.##} full re-batches per frame over {_framesRun} frames");
        _world.Dispose();
    }

    /// <summary>The front window slides back and forth (a window's open animation).</summary>
    [Benchmark]
    public void OneWindowSliding()
    {
        var t = _frame++ % 60 / 60f;
        ((UIRect)_animated.Transform).AnchoredPosition = _home + new Vector2(MathF.Sin(t * MathF.Tau) * 40f, 0);
        _world.RunFrame();
        _framesRun++;
    }

    /// <summary>The front window fades in and out (its canvas group's alpha).</summary>
    [Benchmark]
    public void OneWindowFading()
    {
        var t = _frame++ % 60 / 60f;
        _fading.Alpha = 0.5f + 0.5f * MathF.Cos(t * MathF.Tau);
        _world.RunFrame();
        _framesRun++;
    }
}
