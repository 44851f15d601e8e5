namespace Felt.Engine;

/// <summary>The window (or its absence): size, lifecycle signals, input polling and frame presentation.</summary>
public interface IDisplayBackend : IDisposable
{
    int Width { get; }
    int Height { get; }
    /// <summary>Dots per inch; 0 when unknown.</summary>
    float Dpi { get; }
    bool CloseRequested { get; }
    bool Focused { get; }
    bool Minimized { get; }

    /// <summary>Input phase: reads the window's events.</summary>
    void PollInput();

    /// <summary>Starts drawing a frame cleared to <paramref name="clear"/>; the renderer is valid until <see cref="EndFrame"/>.</summary>
    IRenderer BeginFrame(Color32 clear);

    /// <summary>Presents the frame, waiting for the target frame rate when one is set.</summary>
    void EndFrame();

    void SetTargetFrameRate(int fps);

    /// <summary>Saves the last presented frame as PNG; false when there is nothing to save.</summary>
    bool SaveScreenshot(string pngPath);

    /// <summary>Raw pointer, keyboard and text input of the window; null when there is none.</summary>
    IInputBackend? Input => null;
}

/// <summary>The audio output device. Silent when no device could be opened.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsSilent { get; }
    /// <summary>Seconds of audio played since the device opened (the audio clock).</summary>
    double Clock { get; }
}

/// <summary>Headless: everything runs, nothing is drawn or heard.</summary>
public sealed class NullDisplay(int width = 1280, int height = 720) : IDisplayBackend, IRenderer
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    public float Dpi => 0f;
    public bool CloseRequested { get; set; }
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }
    public int FramesPresented { get; private set; }

    /// <summary>Input that tests script: pointer, keys, typed text.</summary>
    public ScriptedInput Input { get; } = new();
    IInputBackend? IDisplayBackend.Input => Input;

    public void PollInput() { }
    public IRenderer BeginFrame(Color32 clear) => this;
    public void EndFrame() => FramesPresented++;
    public void SetTargetFrameRate(int fps) { }
    public bool SaveScreenshot(string pngPath) => false;
    public void DrawTriangles(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) { }
    public void DrawText(string text, System.Numerics.Vector2 position, float size, Color32 color) { }
    public System.Numerics.Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);
    public void SetScissor(RectInt? rect) { }
    public void SetStencil(in StencilState state) { }
    public void Dispose() { }
}

public sealed class NullAudio : IAudioBackend
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public bool IsSilent => true;
    public double Clock => _watch.Elapsed.TotalSeconds;
    public void Dispose() { }
}
