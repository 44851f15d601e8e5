using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

/// <summary>
/// The desktop window: one per process, drawn with OpenGL through the binding's batch. It is its own
/// renderer, valid between <see cref="BeginFrame"/> and <see cref="EndFrame"/>, on the thread that opened it.
/// </summary>
public sealed partial class RaylibDisplay : IDisplayBackend, IRenderer
{
    // While minimised nothing is seen: frames are paced to at most this rate.
    private const double MinimizedFrameSeconds = 1.0 / 20.0;
    private const int ReleaseSweepFrames = 120;

    private static int _open;

    private readonly Gl _gl;
    private readonly FontSet _fonts;
    private readonly GpuTextures _textures;
    private readonly uint _whiteTextureId;
    private RenderTexture2D _lastFrame;
    private bool _hasLastFrame;
    private readonly bool _keepLastFrame;
    private bool _inFrame;
    private double _frameSeconds;
    private double _lastPresent;
    private long _framesPresented;
    private bool _disposed;

    public RaylibDisplay(RaylibDisplayOptions? options = null)
    {
        options ??= new RaylibDisplayOptions();
        if (Interlocked.Exchange(ref _open, 1) == 1)
            throw new InvalidOperationException("a window is already open; the desktop backend supports one per process");
        try
        {
            if (X11Probe.WhyNoDisplay() is { } why) throw new WindowUnavailableException("could not open a window: " + why);
            RaylibLog.Install();
            var flags = ConfigFlags.AlwaysRunWindow;
            _keepLastFrame = options.KeepLastFrame;
            if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
            Rl.SetConfigFlags(flags);
            Rl.InitWindow(options.Width, options.Height, options.Title);
            if (!Rl.IsWindowReady())
            {
                throw new WindowUnavailableException("could not open a " + options.Width + "x" + options.Height + " window");
            }
            // The Android back key arrives as Escape: it is input, not a request to quit.
            Rl.SetExitKey(KeyboardKey.Null);
            _gl = Gl.Load();
            if (_gl.WindowStencilBits() == 0) EngineLog.Warning("the window has no stencil buffer; masks will not clip");
            _textures = new GpuTextures(_gl);
            _whiteTextureId = Rlgl.GetTextureIdDefault();
            _fonts = new FontSet(options.FontPath);
            Dpi = ReadDpi();
            _lastPresent = Rl.GetTime();
        }
        catch
        {
            if (Rl.IsWindowReady()) Rl.CloseWindow();
            Volatile.Write(ref _open, 0);
            throw;
        }
    }

    public int Width => Rl.GetScreenWidth();
    public int Height => Rl.GetScreenHeight();
    public float Dpi { get; }
    public bool CloseRequested => Rl.WindowShouldClose();
    public bool Focused => Rl.IsWindowFocused();
    public bool Minimized => Rl.IsWindowMinimized();

    /// <summary>Frames shown since the window opened.</summary>
    public long FramesPresented => _framesPresented;

    /// <summary>Engine textures currently held on the GPU.</summary>
    public int UploadedTextureCount => _textures.Count;

    public void PollInput()
    {
        Rl.PollInputEvents();
        _input.AfterPoll();
    }

    public IRenderer BeginFrame(Color32 clear)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice without EndFrame");
        _inFrame = true;
        Rl.BeginDrawing();
        // One clear for colour, depth and stencil: the buffer holds depth and stencil together, and
        // clearing the stencil alone would make the driver keep each pixel's depth.
        Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);
        _gl.StencilMask(0xFF);
        _gl.ClearStencil(0);
        _gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | Gl.StencilBufferBit);
        // 2D meshes come in either winding.
        Rlgl.DisableBackfaceCulling();
        ApplyStencil(StencilState.Off);
        _scissor = null;
        return this;
    }

    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame called without BeginFrame");
        _inFrame = false;
        Rlgl.DrawRenderBatchActive();
        if (_scissor != null) Rl.EndScissorMode();
        _scissor = null;
        // The next frame's clear obeys the colour mask; the copy below must not be masked either.
        if (_stencil != StencilState.Off) ApplyStencil(StencilState.Off);
        UseDefaultEffect();
        if (_keepLastFrame) KeepLastFrame();
        Rl.SwapScreenBuffer();
        _framesPresented++;
        if (_framesPresented % ReleaseSweepFrames == 0) _textures.ReleaseDead();
        Pace();
    }

    public void SetTargetFrameRate(int fps) => _frameSeconds = fps > 0 ? 1.0 / fps : 0.0;

    public bool SaveScreenshot(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        if (!_hasLastFrame) return false;
        var full = Path.GetFullPath(pngPath);
        var png = EncodeLastFrame();
        if (png is null) return false;
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(full, png);
        return true;
    }

    /// <summary>
    /// Copies the finished frame on the GPU before it is presented: after the swap the window's
    /// back buffer is undefined, and a screenshot is asked for after the frame.
    /// </summary>
    private void KeepLastFrame()
    {
        var w = Rl.GetRenderWidth();
        var h = Rl.GetRenderHeight();
        if (w <= 0 || h <= 0) return;
        if (!_hasLastFrame || _lastFrame.Texture.Width != w || _lastFrame.Texture.Height != h)
        {
            if (_lastFrame.Id != 0) Rl.UnloadRenderTexture(_lastFrame);
            _lastFrame = Rl.LoadRenderTexture(w, h);
            _hasLastFrame = _lastFrame.Id != 0;
            if (!_hasLastFrame) return;
        }
        _gl.BindFramebuffer(Gl.ReadFramebuffer, 0);
        _gl.BindFramebuffer(Gl.DrawFramebuffer, _lastFrame.Id);
        _gl.BlitFramebuffer(w, h);
        _gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
    }

    private unsafe byte[]? EncodeLastFrame()
    {
        var image = Rl.LoadImageFromTexture(_lastFrame.Texture);
        if (image.Data == null) return null;
        try
        {
            // Framebuffer rows run bottom-up; the alpha left by blending is not part of the picture.
            Rl.ImageFlipVertical(ref image);
            Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var size = 0;
            var ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            var data = Rl.ExportImageToMemory(image, ext, &size);
            if (data == null || size <= 0) return null;
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Rl.MemFree(data); }
        }
        finally { Rl.UnloadImage(image); }
    }

    private void Pace()
    {
        var target = Rl.IsWindowMinimized() ? Math.Max(_frameSeconds, MinimizedFrameSeconds) : _frameSeconds;
        if (target > 0)
        {
            var wait = target - (Rl.GetTime() - _lastPresent);
            if (wait > 0) Rl.WaitTime(wait);
        }
        _lastPresent = Rl.GetTime();
    }

    private static float ReadDpi()
    {
        var monitor = Rl.GetCurrentMonitor();
        var mm = Rl.GetMonitorPhysicalWidth(monitor);
        var px = Rl.GetMonitorWidth(monitor);
        return mm > 0 && px > 0 ? px / (mm / 25.4f) : 0f;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.ReleaseAll();
        _meshShaders?.Dispose();
        _fonts.Dispose();
        if (_lastFrame.Id != 0) Rl.UnloadRenderTexture(_lastFrame);
        _input.Dispose();
        Rl.CloseWindow();
        Volatile.Write(ref _open, 0);
    }
}
