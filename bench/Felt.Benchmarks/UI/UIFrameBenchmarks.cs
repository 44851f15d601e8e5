/*
 * Measures the engine's cost per frame for a large canvas and for a looping list, on a display
 * without a GPU. Each targeted set-up builds its own world, runs it until warm and then notes the
 * engine's running counters. The benchmarks change one thing at most, run a frame and count it in
 * _framesRun. Cleanup subtracts the noted values and divides by that count to print figures per
 * frame. LoadFont, FontPath, LabelledCell and CountingDisplay also serve other benchmarks in this
 * namespace.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Felt.Engine;
using Felt.Engine.UI;

namespace Felt.Benchmarks.UI;

/// <summary>A display whose renderer only counts what it is given (no GPU), so the engine's own cost is measured.</summary>
internal sealed class CountingDisplay : IDisplayBackend, IRenderer
{
    /// <summary>
    /// Set to zero by BeginFrame, so it holds the triangle and mesh draws of the latest frame, not
    /// a total. DrawText does not add to it.
    /// </summary>
    public int Draws;
    public int Width => 1280;
    public int Height => 720;
    public float Dpi => 96;
    public bool CloseRequested => false;
    public bool Focused => true;
    public bool Minimized => false;
    public void PollInput() { }
    public IRenderer BeginFrame(Color32 clear) { Draws = 0; return this; }
    public void EndFrame() { }
    public void SetTargetFrameRate(int fps) { }
    public bool SaveScreenshot(string pngPath) => false;
    public void Dispose() { }
    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) => Draws++;
    public void DrawMesh(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices, Texture? texture, Material? material) => Draws++;
    public void DrawText(string text, Vector2 position, float size, Color32 color) { }
    public Vector2 MeasureText(string text, float size) => Vector2.Zero;
    public void SetScissor(RectInt? rect) { }
    public void SetStencil(in StencilState state) { }
}

/// <summary>
/// Frames of a canvas with 2,000 graphics (1,000 sprite images and 1,000 labels): nothing
/// changing, and one label's text changing every frame; and a 10,000-item looping list
/// scrolled at full speed. Draw calls, meshes rebuilt and cells made are printed at cleanup.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    private World _world = null!;
    private CountingDisplay _display = null!;
    private UILabel _changing = null!;
    private string[] _texts = [];
    private int _frame;
    /// <summary>
    /// Counter values at the end of set-up. The engine's counters keep running from the world's
    /// creation, so only the difference from these belongs to the benchmark.
    /// </summary>
    private long _rebuildsAtStart;
    private UICanvas _canvas = null!;
    private int _buildsAtStart, _patchesAtStart;
    /// <summary>
    /// Counts every benchmark call since set-up, including the harness's own warm-up calls. The
    /// engine counters cover the same frames, so the averages agree.
    /// </summary>
    private int _framesRun;
    private VerticalLoopScroll _list = null!;
    private LoopScrollPoolSource _source = null!;
    private int _createdAfterWarmUp;

    /// <summary>
    /// Sets both _display and _world; the caller must still start the world, and Cleanup disposes
    /// it. The clock moves 1/60 second a frame whatever the real speed, so time-driven work is the
    /// same in each run.
    /// </summary>
    private World NewWorld()
    {
        _display = new CountingDisplay();
        return _world = new World(new WorldOptions
        {
            DataPath = Path.Combine(Path.GetTempPath(), "felt-bench-ui"),
            Display = _display,
            Clock = new FixedStepClock(1.0 / 60),
            Reachability = NetworkReachability.ViaLocalNetwork,
        });
    }

    internal static Font LoadFont() => Font.FromTrueType("DejaVuSans", File.ReadAllBytes(FontPath));

    /// <summary>The shipped font, found in the first folder above the benchmark's own that has it.</summary>
    internal static string FontPath
    {
        get
        {
            // Parent is null above the root folder, which ends the search and leads to the
            // exception.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var p = Path.Combine(dir.FullName, "content", "fonts", "DejaVuSans.ttf");
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("content/fonts/DejaVuSans.ttf not found above " + AppContext.BaseDirectory);
        }
    }

    private void BuildCanvas()
    {
        var world = NewWorld();
        world.Start();
        var font = LoadFont();
        var atlas = new Texture(64, 64) { Name = "atlas" };
        var sprite = Sprite.Create(atlas, new RectF(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));
        var canvas = _canvas = new SceneObject(world, "Canvas").AddComponent<UICanvas>();
        // 40 columns x 25 rows of cells, each an image with a label on it.
        for (var i = 0; i < 1000; i++)
        {
            // Cell 85 is in column 5, row 2, at (160, 56). The grid takes 40 * 32 = 1280 by 25 *
            // 28 = 700, so it fits the 1280 x 720 display.
            var x = i % 40 * 32;
            var y = i / 40 * 28;
            var label = LabelledCell(canvas.Transform, "Cell" + i, new Vector2(30, 26), new Vector2(x, y), sprite, font,
                (i % 1000).ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (i == 0) _changing = label;
        }
        _texts = new string[60];
        for (var i = 0; i < _texts.Length; i++) _texts[i] = "T" + i;
        // The loop leaves the label on "T59", and OneLabelChanging starts with "T0", so even its
        // first call is a real change of text.
        for (var i = 0; i < _texts.Length; i++)
        {
            // Rasterise every text once so the atlas does not grow during the measurement.
            _changing.Text = _texts[i];
            world.RunFrame();
        }
        // Frames without a change let work left over from the last text finish before the counters
        // are read.
        for (var i = 0; i < 5; i++) world.RunFrame();
        _rebuildsAtStart = UISystem.For(world).MeshRebuilds;
        _buildsAtStart = canvas.BatchBuilds;
        _patchesAtStart = canvas.BatchPatches;
        _framesRun = 0;
    }

    [GlobalSetup(Targets = [nameof(StaticCanvas), nameof(OneLabelChanging)])]
    public void SetupCanvas() => BuildCanvas();

    /// <summary>
    /// Targeted, so a run of this benchmark builds the list and no canvas grid. Cleanup relies on
    /// that: a non-null _list tells it which scene it has.
    /// </summary>
    [GlobalSetup(Target = nameof(LoopListScrolling))]
    public void SetupList()
    {
        var world = NewWorld();
        world.Start();
        var canvas = _canvas = new SceneObject(world, "Canvas").AddComponent<UICanvas>();
        var view = UIRect.Create("List", canvas.Transform);
        view.SizeDelta = new Vector2(400, 700);
        view.Owner.AddComponent<UIRectClip>();
        _list = view.Owner.AddComponent<VerticalLoopScroll>();
        _list.Content = UIRect.Create("Content", view);
        var cell = UIRect.Create("Cell", canvas.Transform);
        cell.SizeDelta = new Vector2(400, 40);
        cell.Owner.AddComponent<UIImage>();
        cell.Owner.AddComponent<IndexCell>();
        // The cell is only the template handed to the pool source; inactive, it does not take part
        // in the frames itself.
        cell.Owner.SetActive(false);
        _source = new LoopScrollPoolSource(cell.Owner);
        _list.prefabSource = _source;
        // The default source: every filled cell is told its index.
        _list.dataSource = LoopScrollSendIndexSource.Instance;
        _list.totalCount = 10_000;
        // Must follow the two sources and the count, since filling needs to know where cells come
        // from, who fills them and how many items there are.
        _list.RefillCells();
        // Ten frames move the list 2000 units, or 50 items, so the pool can reach its working
        // size. Cells made after this show up in Cleanup's report as growth during measurement.
        for (var i = 0; i < 10; i++) ScrollFrame();
        _createdAfterWarmUp = _source.Created;
        _buildsAtStart = _canvas.BatchBuilds;
        _framesRun = 0;
    }

    /// <summary>A sliced image cell at <paramref name="at"/> with a centred label on it: what the UI screens are made of.</summary>
    internal static UILabel LabelledCell(Transform parent, string name, Vector2 size, Vector2 at, Sprite sprite, Font font, string text)
    {
        var r = UIRect.Create(name, parent);
        // Anchors and pivot at zero make the position an offset from the parent's lower left
        // corner.
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = size;
        r.AnchoredPosition = at;
        var image = r.Owner.AddComponent<UIImage>();
        image.Sprite = sprite;
        image.Type = ImageKind.Sliced;
        var lr = UIRect.Create("Label", r);
        // The label fills the image's rectangle, so centring its text centres it on the cell.
        lr.Stretch();
        var label = lr.Owner.AddComponent<UILabel>();
        label.Font = font;
        label.FontSize = 10;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Text = text;
        return label;
    }

    /// <summary>
    /// Receives the index and only stores it, so filling a cell adds next to nothing of its own to
    /// the list's cost.
    /// </summary>
    private sealed class IndexCell : Behaviour, IScrollCellIndexReceiver
    {
        public int Index;
        public void ScrollCellIndex(int idx) => Index = idx;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The statistics are read before the world is disposed at the end. Both branches guard
        // against a run of no frames, one by dividing by at least 1 and the other by returning 0.
        var ui = UISystem.For(_world);
        if (_list is not null)
        {
            Console.WriteLine($"// looping list: cells made after warm-up {_source.Created - _createdAfterWarmUp}, live {_list.LiveCellCount}, at item {_list.ItemStart}, " +
            $"full re-batches per frame {(_canvas.BatchBuilds - _buildsAtStart) / (double)Math.Max(1, _framesRun):0.##}");
        }
        else
        {
            double PerFrame(long n) => _framesRun == 0 ? 0 : n / (double)_framesRun;
            Console.WriteLine($"// canvas: {ui.DrawCalls} draw calls per frame over {_framesRun} frames; per frame {PerFrame(ui.MeshRebuilds - _rebuildsAtStart):0.###} meshes rebuilt, " +
                $"{PerFrame(_canvas.BatchPatches - _patchesAtStart):0.###} patched into their batch, {PerFrame(_canvas.BatchBuilds - _buildsAtStart):0.###} full re-batches");
        }
        _world.Dispose();
    }

    /// <summary>2,000 graphics, nothing changing.</summary>
    [Benchmark]
    public void StaticCanvas()
    {
        _world.RunFrame();
        _framesRun++;
    }

    /// <summary>The same with one label's text changing every frame.</summary>
    [Benchmark]
    public void OneLabelChanging()
    {
        // Cycles through the 60 texts, each different from the one before, also when "T59" wraps
        // to "T0".
        _changing.Text = _texts[_frame++ % _texts.Length];
        _world.RunFrame();
        _framesRun++;
    }

    /// <summary>A 10,000-item looping list moved 200 units (five cells) every frame.</summary>
    [Benchmark]
    public void LoopListScrolling()
    {
        ScrollFrame();
        _framesRun++;
    }

    private void ScrollFrame()
    {
        // Stops any movement the list still has, so that each frame moves it by exactly the 200
        // units added below.
        _list.StopMovement();
        var c = _list.Content!;
        // Each frame passes 200 / 40 = 5 items, so refilling from 9,990 acts before the 10,000
        // items run out and the benchmark can go on for any number of frames.
        if (_list.ItemEnd >= 9_990) _list.RefillCells();
        c.AnchoredPosition += new Vector2(0, 200);
        _world.RunFrame();
    }
}
