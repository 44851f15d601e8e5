using System.Diagnostics;
using Xunit;

namespace Felt.Engine.Raylib.Tests.Audio;

/// <summary>
/// Through a real sound server: CI starts PulseAudio with a null sink and names it in PULSE_SERVER;
/// a tone played by a sound source is recorded from the sink's monitor and must be that tone.
/// </summary>
public sealed class DeviceAudioTests
{
    private const int Rate = 48000;

    [SkippableFact]
    public void A_tone_played_through_the_device_is_recorded_from_the_sound_server()
    {
        var server = Environment.GetEnvironmentVariable("PULSE_SERVER");
        Skip.If(string.IsNullOrEmpty(server), "no sound server (PULSE_SERVER is not set)");
        var data = Directory.CreateTempSubdirectory("felt-device-audio-").FullName;
        var lines = new List<string>();
        EngineLog.SetSink((_, line) => { lock (lines) lines.Add(line); });
        var audio = new RaylibAudio(Rate);
        // The world starts the audio while the device may still be opening on its worker: the stream follows.
        using var world = new World(new WorldOptions { DataPath = data, Audio = audio, Clock = new FixedStepClock(0.02) });
        Assert.False(audio.IsSilent, "a sound server is named but the device did not open: " + string.Join(" | ", lines));
        using var recorder = Process.Start(new ProcessStartInfo("parec", ["--server=" + server, "--device=felt_null.monitor",
            "--format=float32le", "--channels=2", "--rate=" + Rate, "--latency-msec=20", "--raw"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        var recorded = new MemoryStream();
        var reading = recorder.StandardOutput.BaseStream.CopyToAsync(recorded);
        try
        {
            // The device starts pulling once the server has set the stream up.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (world.Mixer.FramesMixed < Rate / 10 && DateTime.UtcNow < deadline) Thread.Sleep(10);
            Assert.True(world.Mixer.FramesMixed > 0, "the device never asked for sound");
            Thread.Sleep(200);
            var tone = AudioClip.Create("a440", Rate / 2, 1, Rate);
            var samples = new float[Rate / 2];
            for (var i = 0; i < samples.Length; i++) samples[i] = 0.5f * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
            tone.SetData(samples, 0);
            var source = new SceneObject(world, "tone").AddComponent<SoundSource>();
            source.Clip = tone;
            source.Play();
            var mixedBefore = world.Mixer.FramesMixed;
            Thread.Sleep(1200);
            Assert.False(source.IsPlaying, "mixed " + mixedBefore + " then " + world.Mixer.FramesMixed + " frames, device buffer " + audio.BufferFrames);
        }
        finally
        {
            recorder.Kill();
            recorder.WaitForExit();
            try { reading.Wait(2000); } catch (AggregateException) { }
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }

        var bytes = recorded.ToArray();
        var left = new float[bytes.Length / 8];
        for (var i = 0; i < left.Length; i++) left[i] = BitConverter.ToSingle(bytes, i * 8);
        var loud = Array.FindAll(left, v => MathF.Abs(v) > 0.05f).Length;
        Assert.True(loud > Rate / 5, "only " + loud + " loud samples of " + left.Length + " recorded");
        // The tone's part: from the first loud sample on, half a second.
        var start = Array.FindIndex(left, v => MathF.Abs(v) > 0.05f);
        var part = left.AsSpan(start, Math.Min(Rate * 2 / 5, left.Length - start));
        // The pitch from the median period between rising zero crossings: a loaded machine can drop
        // a few buffers from the recording, which must not read as a lower tone.
        var rising = new List<int>();
        var peak = 0f;
        for (var i = 1; i < part.Length; i++)
        {
            if (part[i - 1] < 0f && part[i] >= 0f) rising.Add(i);
            peak = MathF.Max(peak, MathF.Abs(part[i]));
        }
        Assert.True(rising.Count > 20, "only " + rising.Count + " periods recorded");
        var periods = new int[rising.Count - 1];
        for (var i = 1; i < rising.Count; i++) periods[i - 1] = rising[i] - rising[i - 1];
        Array.Sort(periods);
        var hertz = Rate / (float)periods[periods.Length / 2];
        // Within 5 %: the sound server's rate control may stretch a stream a little on a loaded machine,
        // while a rate mixed up between 44.1 and 48 kHz is 9 % off.
        Assert.InRange(hertz, 418f, 462f);
        // The server may scale a new stream; the tone must arrive clearly, never louder than it was played.
        Assert.InRange(peak, 0.2f, 0.55f);
    }
}
