using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

/// <summary>
/// The sound device: one float stereo stream whose callback, on the device's own thread, pulls each
/// buffer straight from the mixer. Without a device (no sound card, CI, Xvfb) it logs one line and
/// mixes headless instead, so the game and its clocks go on. The device opens on a worker while the
/// window and the world are made (probing the sound cards took 10 ms); the stream starts at the first
/// frame after it has opened.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>Frames the stream asks for at a time when the device allows it (10.7 ms at 48 kHz).</summary>
    public const int DefaultBufferFrames = 512;

    // The device callback has no user pointer: it finds the mixer here. One device per process.
    private static AudioMixer? _deviceMixer;
    private static int _largestRequest;

    private readonly Task<bool> _opening;
    private NullAudio? _headless;
    private AudioMixer? _waiting; // the world's mixer, until the device has opened
    private AudioStream _stream;
    private bool _opened;
    private bool _open;
    private bool _streaming;

    public RaylibAudio(int sampleRate = 48000, int bufferFrames = DefaultBufferFrames)
    {
        SampleRate = sampleRate;
        _requestedFrames = bufferFrames;
        RaylibLog.Install();
        _opening = Task.Run(OpenDevice);
    }

    private static bool OpenDevice()
    {
        QuietAlsa();
        try
        {
            // A missing device is said once, below, not also in raylib's words.
            Rl.SetTraceLogLevel(TraceLogLevel.Error);
            Rl.InitAudioDevice();
            return Rl.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        finally
        {
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Takes the device's opening once it is done (waits for it when <paramref name="wait"/>); false while it is not.</summary>
    private bool Opened(bool wait)
    {
        if (_opened) return true;
        if (!wait && !_opening.IsCompleted) return false;
        _opened = true;
        _open = _opening.GetAwaiter().GetResult();
        if (!_open)
        {
            EngineLog.Warning("Audio: no sound device could be opened; mixing headless, nothing is heard");
            _headless = new NullAudio(SampleRate);
        }
        if (_waiting is { } mixer)
        {
            _waiting = null;
            Start(mixer);
        }
        return true;
    }

    private readonly int _requestedFrames;

    public bool IsSilent => Opened(wait: true) && !_open;

    public int SampleRate { get; }

    /// <summary>The largest buffer the device has asked for so far (the configured size before the first).</summary>
    public int BufferFrames => _headless?.BufferFrames ?? (Volatile.Read(ref _largestRequest) is > 0 and var largest ? largest : _requestedFrames);

    public void Start(AudioMixer mixer)
    {
        if (!Opened(wait: false))
        {
            _waiting = mixer;
            return;
        }
        if (_headless != null)
        {
            _headless.Start(mixer);
            return;
        }
        // A world that follows another on the same device (a reload) takes the stream over.
        _deviceMixer = mixer;
        if (_streaming) return;
        _largestRequest = 0;
        Rl.SetAudioStreamBufferSizeDefault(_requestedFrames);
        _stream = Rl.LoadAudioStream((uint)SampleRate, 32, 2);
        Rl.SetAudioStreamCallback(_stream, &Fill);
        Rl.PlayAudioStream(_stream);
        _streaming = true;
    }

    public void Advance(double seconds)
    {
        if (!Opened(wait: false)) return;
        _headless?.Advance(seconds);
    }

    // The device thread: an exception escaping into native code would end the process, so none may.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if ((int)frames > _largestRequest) _largestRequest = (int)frames;
            var mixer = _deviceMixer;
            if (mixer is null) output.Clear();
            else mixer.Mix(output);
        }
        catch
        {
            output.Clear();
        }
    }

    // ALSA prints every failed probe of a missing sound card to stderr; the outcome is logged above.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public void Dispose()
    {
        Opened(wait: true);
        _waiting = null;
        _headless?.Dispose();
        if (!_open) return;
        _open = false;
        if (_streaming)
        {
            // Unloading takes the device's lock, so no callback runs once it returns.
            Rl.StopAudioStream(_stream);
            Rl.UnloadAudioStream(_stream);
            _streaming = false;
        }
        _deviceMixer = null;
        Rl.CloseAudioDevice();
    }
}
