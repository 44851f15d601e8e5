using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Felt.Engine;

namespace Felt.Benchmarks.Audio;

/// <summary>
/// Memory of a three-minute music track (44.1 kHz stereo Ogg Vorbis made by the reference encoder
/// oggenc at setup): opened and played for a second, streamed (the engine's way for music) against
/// decoded in full. The allocation column is the cost of the track; the stream must stay near its
/// file size plus its ring, while the full decode costs tens of megabytes.
/// </summary>
[MemoryDiagnoser]
public class StreamMemoryBenchmarks
{
    private const int Seconds = 180;
    private const int Rate = 44100;

    private readonly float[] _buffer = new float[512 * 2];
    private byte[] _ogg = null!;
    private string _data = null!;
    private World _world = null!;
    private NullAudio _output = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Directory.CreateTempSubdirectory("felt-bench-stream-").FullName;
        _ogg = EncodeTrack(Path.Combine(_data, "track"));
        Console.WriteLine($"// three-minute track: {_ogg.Length / 1024} KiB of Ogg Vorbis, {Seconds * Rate * 2 * 4 / (1024 * 1024)} MiB decoded");
        _output = new NullAudio(48000, followFrames: false);
        _world = new World(new WorldOptions { DataPath = _data, Audio = _output, Clock = new FixedStepClock(0.02) });
        _world.Start();
    }

    [Benchmark(Baseline = true)]
    public int Streamed() => PlayOneSecond(AudioClip.Decode("track", _ogg));

    [Benchmark]
    public int DecodedInFull() => PlayOneSecond(new AudioClip("track", AudioCodec.Decode(_ogg, "track", streamAboveSeconds: float.MaxValue)));

    private int PlayOneSecond(AudioClip clip)
    {
        var source = new SceneObject(_world, "music").AddComponent<SoundSource>();
        source.Clip = clip;
        source.Play();
        for (var done = 0; done < 48000; done += 512)
        {
            _output.Render(_buffer);
            // Let the stream thread keep up, as the device's pace would.
            if (clip.IsStreamed && _world.Mixer.StreamLead() < 1024) Thread.Sleep(1);
        }
        var frames = source.TimeSamples;
        EngineObject.DestroyNow(source.Owner);
        _output.Render(_buffer);
        return frames;
    }

    private static byte[] EncodeTrack(string stem)
    {
        var wav = stem + ".wav";
        using (var f = File.Create(wav))
        {
            var frames = Seconds * Rate;
            var header = new byte[44];
            "RIFF"u8.CopyTo(header);
            BitConverter.TryWriteBytes(header.AsSpan(4), 36 + frames * 4);
            "WAVEfmt "u8.CopyTo(header.AsSpan(8));
            BitConverter.TryWriteBytes(header.AsSpan(16), 16);
            BitConverter.TryWriteBytes(header.AsSpan(20), (short)1);
            BitConverter.TryWriteBytes(header.AsSpan(22), (short)2);
            BitConverter.TryWriteBytes(header.AsSpan(24), Rate);
            BitConverter.TryWriteBytes(header.AsSpan(28), Rate * 4);
            BitConverter.TryWriteBytes(header.AsSpan(32), (short)4);
            BitConverter.TryWriteBytes(header.AsSpan(34), (short)16);
            "data"u8.CopyTo(header.AsSpan(36));
            BitConverter.TryWriteBytes(header.AsSpan(40), frames * 4);
            f.Write(header);
            var block = new byte[Rate * 4];
            for (var s = 0; s < Seconds; s++)
            {
                // A slow chord that moves every two seconds: music-like for the encoder.
                var root = 220.0 * Math.Pow(2, (s / 2 % 5) / 12.0);
                for (var i = 0; i < Rate; i++)
                {
                    var t = (s * (double)Rate + i) / Rate;
                    var v = 0.2 * Math.Sin(2 * Math.PI * root * t) + 0.15 * Math.Sin(2 * Math.PI * root * 1.5 * t) + 0.1 * Math.Sin(2 * Math.PI * root * 2 * t);
                    var l = (short)(v * 32767);
                    var r = (short)(v * 0.9 * 32767);
                    BitConverter.TryWriteBytes(block.AsSpan(i * 4), l);
                    BitConverter.TryWriteBytes(block.AsSpan(i * 4 + 2), r);
                }
                f.Write(block);
            }
        }
        var ogg = stem + ".ogg";
        using var encoder = Process.Start(new ProcessStartInfo("oggenc", ["-Q", "-q", "3", "-o", ogg, wav]) { UseShellExecute = false })
            ?? throw new InvalidOperationException("oggenc (vorbis-tools) is needed to make the track");
        encoder.WaitForExit();
        if (encoder.ExitCode != 0) throw new InvalidOperationException("oggenc failed");
        return File.ReadAllBytes(ogg);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}
