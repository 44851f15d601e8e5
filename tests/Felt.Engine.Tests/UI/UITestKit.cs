using System.Numerics;
using Felt.Engine.UI;

namespace Felt.Engine.Tests.UI;

/// <summary>Records what a canvas draws: every mesh with its texture, material, scissor and stencil.</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public sealed record Draw(int Vertices, int Indices, Texture? Texture, Material? Material, RectInt? Scissor, StencilState Stencil, MeshVertex[] Mesh);

    public readonly List<Draw> Draws = [];
    public readonly List<string> StencilCalls = [];
    private RectInt? _scissor;
    private StencilState _stencil = StencilState.Off;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) { }

    public void DrawMesh(ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<ushort> indices, Texture? texture, Material? material) =>
        Draws.Add(new Draw(vertices.Length, indices.Length, texture, material, _scissor, _stencil, vertices.ToArray()));

    public void DrawText(string text, Vector2 position, float size, Color32 color) { }
    public Vector2 MeasureText(string text, float size) => Vector2.Zero;
    public void SetScissor(RectInt? rect) => _scissor = rect;

    /// <summary>Recorded as "compare ref/read op write-mask", e.g. "Equal 1/0 Replace 1", or "Off".</summary>
    public void SetStencil(in StencilState state)
    {
        _stencil = state;
        StencilCalls.Add(state.IsOff ? "Off" : state.Compare + " " + state.Reference + "/" + state.ReadMask + " " + state.Operation + " " + state.WriteMask);
    }
}

/// <summary>A display whose frames go to a <see cref="RecordingRenderer"/>, with scripted input.</summary>
internal sealed class RecordingDisplay : IDisplayBackend
{
    public readonly RecordingRenderer Renderer = new();
    public ScriptedInput Input { get; } = new();
    IInputBackend? IDisplayBackend.Input => Input;
    public int Width => Renderer.Width;
    public int Height => Renderer.Height;
    public float Dpi => 96;
    public bool CloseRequested => false;
    public bool Focused => true;
    public bool Minimized => false;
    public void PollInput() { }

    public IRenderer BeginFrame(Color32 clear)
    {
        Renderer.Draws.Clear();
        Renderer.StencilCalls.Clear();
        return Renderer;
    }

    public void EndFrame() { }
    public void SetTargetFrameRate(int fps) { }
    public bool SaveScreenshot(string pngPath) => false;
    public void Dispose() { }
}

/// <summary>A headless world with a recording display, an overlay canvas with a hit tester and an event hub.</summary>
internal sealed class UIWorld : IDisposable
{
    public const float Delta = 0.02f;
    private readonly string _data = Path.Combine(Path.GetTempPath(), "felt-ui-" + Guid.NewGuid().ToString("N"));

    public UIWorld(bool withHub = true)
    {
        Display = new RecordingDisplay();
        World = new World(new WorldOptions { DataPath = _data, Display = Display, Clock = new FixedStepClock(Delta), Reachability = NetworkReachability.ViaLocalNetwork });
        World.Start();
        var root = new SceneObject(World, "Canvas");
        Canvas = root.AddComponent<UICanvas>();
        root.AddComponent<UIHitTester>();
        if (withHub)
        {
            var es = new SceneObject(World, "Events");
            Hub = es.AddComponent<UIEventHub>();
            Module = es.AddComponent<DefaultPointerModule>();
        }
    }

    public World World { get; }
    public RecordingDisplay Display { get; }
    public ScriptedInput Input => Display.Input;
    public UICanvas Canvas { get; }
    public UIEventHub? Hub { get; }
    public DefaultPointerModule? Module { get; }
    public List<RecordingRenderer.Draw> Draws => Display.Renderer.Draws;

    public static Font Font => LazyFont.Value;
    private static readonly Lazy<byte[]> FontBytes = new(() => File.ReadAllBytes(Assets.RepoFiles.Path("content/fonts/DejaVuSans.ttf")));
    private static readonly Lazy<Font> LazyFont = new(OwnFont);

    /// <summary>
    /// A font no other test touches: tests running in parallel grow the shared font's atlas, and every label
    /// on it rebuilds then, so a test that counts rebuilds needs its own.
    /// </summary>
    public static Font OwnFont() => Font.FromTrueType("DejaVuSans", FontBytes.Value);

    /// <summary>A UI object under <paramref name="parent"/> (the canvas by default) at a rectangle given from the parent's lower-left corner.</summary>
    public UIRect Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var r = UIRect.Create(name, parent ?? Canvas.Transform);
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(x, y);
        return r;
    }

    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component =>
        Rect(name, x, y, w, h, parent).Owner.AddComponent<T>();

    public void Frame() => World.RunFrame();

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.RunFrame();
    }

    /// <summary>Moves the mouse to (x, y) from the lower-left corner.</summary>
    public void MouseTo(float x, float y) => Input.MoveMouse(x, Display.Height - y);

    /// <summary>Press, then release a frame later, at (x, y) from the lower-left corner.</summary>
    public void Click(float x, float y)
    {
        MouseTo(x, y);
        Input.PressButton();
        Frame();
        Input.ReleaseButton();
        Frame();
    }

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}
