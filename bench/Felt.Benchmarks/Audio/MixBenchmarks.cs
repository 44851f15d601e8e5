using BenchmarkDotNet.Attributes;
using Felt.Engine;

namespace Felt.Benchmarks.Audio;

/// <summary>
/// The mixer's output path: 32 looping voices into 48 kHz stereo, pulled in 512-frame device buffers.
/// One operation is one second of sound (94 pulls), so the mean is the CPU time per second of audio;
/// the allocation column must read 0 B (nothing may allocate on the device thread).
/// A 44.1 kHz clip is converted to the device's rate once, at its first play, and then mixes as one
/// made at 48 kHz; a pitch other than 1 makes every voice resample live, the costly path.
/// On a shared machine read the Min column: it is the run least disturbed by others.
/// </summary>
[MemoryDiagnoser]
[MinColumn]
public class MixBenchmarks
{
    private const int DeviceRate = 48000;
    private const int BufferFrames = 512;

    private readonly float[] _buffer = new float[BufferFrames * 2];
    private string _data = null!;
    private World _world = null!;
    private NullAudio _output = null!;

    [Params(48000, 44100)]
    public int ClipRate;

    [Params(1, 2)]
    public int Channels;

    [Params(1f, 1.25f)]
    public float Pitch;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("felt-bench-mix-").FullName;
        _output = new NullAudio(DeviceRate, followFrames: false);
        _world = new World(new WorldOptions { DataPath = _data, Audio = _output, Clock = new FixedStepClock(0.02) });
        _world.Start();
        for (var v = 0; v < AudioMixer.DefaultVoiceLimit; v++)
        {
            var frames = ClipRate / 2 + v * 97; // different lengths: the voices' loop seams fall apart
            var clip = AudioClip.Create("v" + v, frames, Channels, ClipRate);
            var samples = new float[frames * Channels];
            for (var i = 0; i < samples.Length; i++) samples[i] = 0.02f * MathF.Sin(i * (0.01f + v * 0.001f));
            clip.SetData(samples, 0);
            var source = new SceneObject(_world, "v" + v).AddComponent<SoundSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Volume = 0.9f;
            source.Pitch = Pitch;
            source.Play();
        }
        _output.Render(_buffer);
        if (_world.Mixer.ActiveVoices != AudioMixer.DefaultVoiceLimit) throw new InvalidOperationException("not every voice plays");
    }

    [Benchmark]
    public float MixOneSecond()
    {
        var sum = 0f;
        for (var done = 0; done < DeviceRate; done += BufferFrames)
        {
            _world.Mixer.Mix(_buffer);
            sum += _buffer[0];
        }
        return sum;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}
