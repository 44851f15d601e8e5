/*
 * Times whole frames of a UI world driven by scripted pointer input, with a display that draws
 * nothing. Setup builds one scene with a button grid and a scroll view, then runs both benchmark
 * methods as warm-up. Each benchmark derives the pointer position from the shared frame counter,
 * hands it to the scripted input and runs one frame, so the input must be set before RunFrame.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.Engine.UI;

namespace Felt.Benchmarks.UI;

/// <summary>
/// The event system's frame with the pointer moving over 400 buttons (enter and exit every frame,
/// colour fades running) and with a press dragged across a scroll view. Goal: no allocation.
/// </summary>
[MemoryDiagnoser]
public class UIEventBenchmarks
{
    /// <summary>
    /// Display and renderer in one object: BeginFrame returns the object itself and the draw calls
    /// do nothing, so no drawing cost enters the figures. Its Input is what lets the benchmarks
    /// move the pointer.
    /// </summary>
    private sealed class Display : IDisplayBackend, IRenderer
    {
        public readonly ScriptedInput Keys = new();
        public int Width => 1280;
        public int Height => 720;
        public float Dpi => 96;
        public bool CloseRequested => false;
        public bool Focused => true;
        public bool Minimized => false;
        public IInputBackend? Input => Keys;
        public void PollInput() { }
        public IRenderer BeginFrame(Color32 clear) => this;
        public void EndFrame() { }
        public void SetTargetFrameRate(int fps) { }
        public bool SaveScreenshot(string pngPath) => false;
        public void Dispose() { }
        public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) { }
        public void DrawMesh(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices, Texture? texture, Material? material) { }
        public void DrawText(string text, Vector2 position, float size, Color32 color) { }
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;
        public void SetScissor(RectInt? rect) { }
        public void SetStencil(in StencilState state) { }
    }

    private World _world = null!;
    private Display _display = null!;
    /// <summary>
    /// Shared by both benchmarks and the warm-up, and never reset, so the drag's phase depends on
    /// how many frames ran before.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _display = new Display();
        _world = new World(new WorldOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "felt-bench-ui-events"),
            Display = _display,
            Clock = new FixedStepClock(1.0 / 60),
            Reachability = NetworkReachability.ViaLocalNetwork,
        });
        _world.Start();
        var events = new SceneObject(_world, "Events");
        events.AddComponent<UIEventHub>();
        events.AddComponent<DefaultPointerModule>();
        var root = new SceneObject(_world, "Canvas");
        var canvas = root.AddComponent<UICanvas>();
        root.AddComponent<UIHitTester>();
        // 20 x 20 buttons of 30 x 16 on the left half; a scroll view with 50 rows on the right.
        for (var i = 0; i < 400; i++)
        {
            // Column is i % 20 and row i / 20: button 45 is in column 5, row 2, at (160, 36). The
            // grid fits in 640 x 360, the area the pointer sweeps.
            var r = Place(UIRect.Create("Button" + i, canvas.Transform), i % 20 * 32, i / 20 * 18, 30, 16);
            var image = r.Owner.AddComponent<UIImage>();
            var b = r.Owner.AddComponent<UIButton>();
            b.TargetGraphic = image;
        }
        var view = Place(UIRect.Create("View", canvas.Transform), 700, 0, 500, 700);
        view.Owner.AddComponent<UIImage>();
        view.Owner.AddComponent<UIRectClip>();
        var scroll = view.Owner.AddComponent<UIScrollView>();
        var content = UIRect.Create("Content", view);
        content.AnchorMin = new Vector2(0, 1);
        // The content hangs from the view's top edge and takes its width. Its height is 50 * 40 =
        // 2000 against the view's 700, which leaves 1300 to scroll.
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 50 * 40);
        for (var i = 0; i < 50; i++)
        {
            var row = UIRect.Create("Row" + i, content);
            row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
            row.Pivot = new Vector2(0, 1);
            row.SizeDelta = new Vector2(500, 38);
            // Y grows upwards, so rows go down with negative offsets: row 3 lies at -120. Rows are
            // 38 high on a step of 40, which leaves a gap of 2.
            row.AnchoredPosition = new Vector2(0, -40 * i);
            row.Owner.AddComponent<UIImage>();
        }
        scroll.Content = content;
        scroll.Horizontal = false;
        for (var i = 0; i < 120; i++) PointerOverButtons();
        // The first loop leaves _frame at 120, a multiple of 60, so the drag starts at its press.
        // Two full cycles end with a release, and no button is held when measuring starts.
        for (var i = 0; i < 120; i++) DragOverView();
    }

    private static UIRect Place(UIRect r, float x, float y, float w, float h)
    {
        // With anchors and pivot at zero, x and y are the offset of the rectangle's lower left
        // corner from its parent's.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>The pointer sweeps the buttons, a new one under it every few frames.</summary>
    [Benchmark]
    public void PointerOverButtons()
    {
        var f = _frame++;
        // Multiplication and remainder come before the subtraction: at f = 100 the pointer is at
        // (700 % 640, 720 - 300) = (60, 420). It moves 7 across and 3 in height per frame,
        // wrapping at 640 and 360.
        _display.Keys.MoveMouse(f * 7 % 640, 720 - f * 3 % 360);
        _world.RunFrame();
    }

    /// <summary>Press, drag up and down across the scroll view, release: one cycle every 60 frames.</summary>
    [Benchmark]
    public void DragOverView()
    {
        var f = _frame++ % 60;
        if (f == 0) _display.Keys.PressButton();
        if (f == 59) _display.Keys.ReleaseButton();
        // A triangle wave: y rises from 100 at f = 0 to 550 at f = 30 and is back at 115 at f =
        // 59, where the button is released. X stays at 900, inside the view's 700 to 1200.
        _display.Keys.MoveMouse(900, 100 + (f < 30 ? f : 60 - f) * 15);
        _world.RunFrame();
    }
}
