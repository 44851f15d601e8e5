using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Felt.Engine;
using Felt.Engine.Raylib;

namespace Felt.Benchmarks.Audio;

/// <summary>
/// From a play call on the main thread to its first sample handed to the sound device: the device's
/// callback takes the command at the start of its next buffer, so the wait is at most one buffer.
/// Needs a sound device (CI's null sink: PULSE_SERVER); without one it says so and measures nothing.
/// The device's buffer size is printed at setup.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, iterationCount: 50, invocationCount: 1)]
[MinColumn, MaxColumn, MedianColumn]
public class LatencyBenchmarks
{
    private string _data = null!;
    private World _world = null!;
    private RaylibAudio _audio = null!;
    private SoundSource _source = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("felt-bench-latency-").FullName;
        _audio = new RaylibAudio(48000);
        if (_audio.IsSilent) throw new InvalidOperationException("no sound device: start a sound server (see .ci/run) to measure latency");
        _world = new World(new WorldOptions { DataPath = _data, Audio = _audio, Clock = new FixedStepClock(0.02) });
        _world.Start();
        var watch = Stopwatch.StartNew();
        while (_world.Mixer.FramesMixed < 48000 / 4 && watch.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        if (_world.Mixer.FramesMixed == 0) throw new InvalidOperationException("the sound device opened but never asked for sound");
        // Long and silent: it is still sounding when a descheduled main thread looks again.
        var clip = AudioClip.Create("blip", 48000 * 5, 1, 48000);
        _source = new SceneObject(_world, "blip").AddComponent<SoundSource>();
        _source.Clip = clip;
        Console.WriteLine($"// device buffer: {_audio.BufferFrames} frames = {_audio.BufferFrames * 1000.0 / 48000:0.0} ms at 48 kHz");
    }

    [IterationSetup]
    public void WaitForSilence()
    {
        _source.Stop();
        var watch = Stopwatch.StartNew();
        while (_world.Mixer.ActiveVoices > 0)
        {
            if (watch.Elapsed.TotalSeconds > 5) throw new InvalidOperationException("the device stopped asking for sound");
            Thread.Yield();
        }
        // Land the play at a random point of the device's period.
        Thread.Sleep(Random.Shared.Next(1, 15));
    }

    [Benchmark]
    public long PlayUntilTheDeviceTakesIt()
    {
        var mixed = _world.Mixer.FramesMixed;
        _source.Play();
        var spins = 0L;
        while (_world.Mixer.ActiveVoices == 0)
        {
            // A device that stalls for a whole second is a failure, not a figure.
            if (++spins > 4_000_000_000L || _world.Mixer.FramesMixed > mixed + 48000) throw new InvalidOperationException("the play was not taken within a second of sound");
        }
        return spins + mixed;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// the device asked for at most {_audio.BufferFrames} frames = {_audio.BufferFrames * 1000.0 / 48000:0.0} ms at a time");
        _world?.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}
