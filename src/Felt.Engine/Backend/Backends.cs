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

/// <summary>
/// Where the mixer's samples go. The world makes one <see cref="AudioMixer"/> at the backend's rate and
/// hands it over with <see cref="Start"/>; from then on the backend pulls the mix, from its device's
/// thread or, without one, in <see cref="Advance"/> on the main thread.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device).</summary>
    bool IsSilent { get; }

    /// <summary>Frames per second the mix is made at.</summary>
    int SampleRate { get; }

    /// <summary>Frames the output takes from the mixer at a time: the longest a play waits to be heard.</summary>
    int BufferFrames { get; }

    void Start(AudioMixer mixer);

    /// <summary>Main thread, at the start of every frame, with the frame's real seconds.</summary>
    void Advance(double seconds);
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

/// <summary>
/// Headless output: the real mix, made on the main thread as the frames' time passes (or only when a
/// test calls <see cref="Render"/>), into a scratch buffer or a capture that tests read sample by sample.
/// </summary>
public sealed class NullAudio(int sampleRate = 48000, bool followFrames = true) : IAudioBackend
{
    /// <summary>A stalled frame mixes at most this much, so one long pause cannot stall the next frame.</summary>
    private const double MaxSecondsPerFrame = 0.5;

    private readonly float[] _scratch = new float[AudioMixer.BlockFrames * 8 * 2];
    private AudioMixer? _mixer;
    private double _owed;
    private float[]? _capture;
    private int _captured;

    public bool IsSilent => true;
    public int SampleRate { get; } = sampleRate;
    public int BufferFrames => AudioMixer.BlockFrames;
    public AudioMixer? Mixer => _mixer;

    public void Start(AudioMixer mixer) => _mixer = mixer;

    public void Advance(double seconds)
    {
        if (!followFrames || _mixer is null || !(seconds > 0)) return;
        _owed += Math.Min(seconds, MaxSecondsPerFrame) * SampleRate;
        var frames = (int)_owed;
        _owed -= frames;
        while (frames > 0)
        {
            var n = Math.Min(frames, _scratch.Length / 2);
            Render(_scratch.AsSpan(0, n * 2));
            frames -= n;
        }
    }

    /// <summary>Mixes exactly <c>output.Length / 2</c> frames into <paramref name="output"/> (and the capture, if one runs).</summary>
    public void Render(Span<float> output)
    {
        if (_mixer is null) { output.Clear(); return; }
        _mixer.Mix(output);
        if (_capture is null) return;
        var n = Math.Min(output.Length, _capture.Length - _captured);
        output[..n].CopyTo(_capture.AsSpan(_captured));
        _captured += n;
    }

    /// <summary>Keeps the next <paramref name="frames"/> frames of output for <see cref="Captured"/>.</summary>
    public void StartCapture(int frames)
    {
        _capture = new float[frames * 2];
        _captured = 0;
    }

    /// <summary>The captured interleaved stereo samples so far.</summary>
    public ReadOnlySpan<float> Captured => _capture is null ? default : _capture.AsSpan(0, _captured);

    public void Dispose() { }
}
