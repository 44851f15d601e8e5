/*
 * Runs a full world without a window, so that tests can drive pointer input frame by frame. A test
 * moves the scripted mouse or changes a button, then runs a frame, in which the world reads that
 * input and the event hub passes events to the components under the pointer. The probes write what
 * they receive to one static list, which tests read back in order. That list outlives each world,
 * so a test must clear it before it relies on its content.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Framework.UI;

namespace Felt.Framework.Tests.UI.Input;

/// <summary>A display that draws nothing and takes its input from a script.</summary>
internal sealed class ScriptedDisplay : IDisplayBackend, IRenderer
{
    public ScriptedInput Input { get; } = new();
    /// <summary>
    /// The interface sees a plain backend, while the public property keeps the scripted type, so
    /// that tests can reach its mouse and button methods.
    /// </summary>
    IInputBackend? IDisplayBackend.Input => Input;
    public int Width => 1280;
    public int Height => 720;
    public float Dpi => 96;
    public bool CloseRequested => false;
    public bool Focused { get; set; } = true;
    public bool Minimized => false;
    public void PollInput() { }
    /// <summary>
    /// The display is its own renderer: each frame gets this same object, whose draw calls do
    /// nothing.
    /// </summary>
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

/// <summary>A headless world with an overlay canvas, an event hub and the app's input module; frames are 0.02 s apart.</summary>
internal sealed class PointerWorld : IDisposable
{
    public const float Delta = 0.02f;
    /// <summary>
    /// The GUID gives each world a data folder of its own, so that worlds alive at the same time do
    /// not share files.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "felt-fwui-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The display has to exist before the world that takes it. Hub and module sit on the same
    /// object; without the module, Module stays null and the hub is there alone.
    /// </summary>
    public PointerWorld(bool withModule = true)
    {
        Display = new ScriptedDisplay();
        World = new World(new WorldOptions { DataPath = _data, Display = Display, Clock = new FixedStepClock(Delta) });
        World.Start();
        var root = new SceneObject(World, "Canvas");
        Canvas = root.AddComponent<UICanvas>();
        root.AddComponent<UIHitTester>();
        var es = new SceneObject(World, "Events");
        Hub = es.AddComponent<UIEventHub>();
        if (withModule) Module = es.AddComponent<OxStandaloneInputModule>();
    }

    public World World { get; }
    public ScriptedDisplay Display { get; }
    public ScriptedInput Input => Display.Input;
    public UICanvas Canvas { get; }
    public UIEventHub Hub { get; }
    public OxStandaloneInputModule? Module { get; }

    public static Font Font => LazyFont.Value;
    /// <summary>
    /// Read on first use and then shared by all worlds. The path climbs five folders from the test
    /// binaries, so it depends on the depth of the build output folder.
    /// </summary>
    private static readonly Lazy<Font> LazyFont = new(() => Font.FromTrueType("DejaVuSans", File.ReadAllBytes(
        Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "fonts", "DejaVuSans.ttf"))));

    /// <summary>A UI object at a rectangle given from the parent's lower-left corner.</summary>
    public UIRect Rect(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var r = UIRect.Create(name, parent ?? Canvas.Transform);
        // Anchors and pivot all at the lower-left corner make SizeDelta the plain size and
        // AnchoredPosition the plain offset from the parent's corner.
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

    public void Press(float x, float y, PointerButton button = PointerButton.Left)
    {
        // Input counts y from the top, so MouseTo flips it: y = 100 becomes 720 - 100 = 620.
        MouseTo(x, y);
        Input.PressButton(button);
        Frame();
    }

    public void Release(PointerButton button = PointerButton.Left)
    {
        Input.ReleaseButton(button);
        Frame();
    }

    /// <summary>Press at the start, move in <paramref name="steps"/> frames to the end, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        // Press and release take a frame each, so the default four steps make six frames. The last
        // step has i / steps = 1 and lands exactly on the end point; with zero steps the pointer
        // is released where it was pressed.
        Press(from.X, from.Y);
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            MouseTo(p.X, p.Y);
            Frame();
        }
        Release();
    }

    public void Dispose()
    {
        // The world goes first, as it may still use its folder. A folder that is missing or still
        // in use raises an IOException, which must not fail the test.
        World.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records the events it receives as "name:event".</summary>
internal sealed class Probe : Behaviour, IOnPointerDown, IOnPointerUp, IOnPointerClick, IOnDragCandidate, IOnDragBegin, IOnDrag, IOnDragEnd, IOnMove
{
    /// <summary>
    /// Shared by every Probe and PressProbe, so the order of entries shows the order of events
    /// across objects.
    /// </summary>
    public static readonly List<string> Log = [];
    public int LastClickCount;
    private void Add(string e) => Log.Add(Name + ":" + e);
    public void OnPointerDown(PointerData e) => Add("down");
    public void OnPointerUp(PointerData e) => Add("up");
    public void OnPointerClick(PointerData e) { LastClickCount = e.ClickCount; Add("click"); }
    public void OnDragCandidate(PointerData e) => Add("candidate");
    public void OnDragBegin(PointerData e) => Add("begin");
    public void OnDrag(PointerData e) => Add("drag");
    public void OnDragEnd(PointerData e) => Add("end");
    public void OnMove(MoveEventData e) => Add("move " + e.MoveDirection);
}

/// <summary>Records presses and clicks only (it is no drag handler).</summary>
internal sealed class PressProbe : Behaviour, IOnPointerDown, IOnPointerUp, IOnPointerClick
{
    public int LastClickCount;
    private void Add(string e) => Probe.Log.Add(Name + ":" + e);
    public void OnPointerDown(PointerData e) => Add("down");
    public void OnPointerUp(PointerData e) => Add("up");
    public void OnPointerClick(PointerData e) { LastClickCount = e.ClickCount; Add("click"); }
}
