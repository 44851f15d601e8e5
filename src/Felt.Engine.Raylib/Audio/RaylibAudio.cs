using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Felt.Engine.Raylib;

/// <summary>The audio output device; silent, never failing, when none can be opened.</summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private bool _open;

    public RaylibAudio()
    {
        RaylibLog.Install();
        QuietAlsa();
        try
        {
            Rl.InitAudioDevice();
            _open = Rl.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _open = false;
        }
        if (!_open) EngineLog.Warning("no audio device could be opened; sound is off");
    }

    public bool IsSilent => !_open;

    // ALSA prints every failed probe of a missing sound card to stderr; the outcome is logged above.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&IgnoreAlsaError);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }

    public double Clock => _clock.Elapsed.TotalSeconds;

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Rl.CloseAudioDevice();
    }
}
