using Felt.Engine;

namespace Felt.Engine.Tests.Audio;

/// <summary>A headless world whose mix is made only when a test asks for it, frame by frame.</summary>
internal sealed class AudioKit : IDisposable
{
    public const int Rate = 48000;
    private readonly TestWorld _tw;
    private readonly NullAudio _out = new(Rate, followFrames: false);
    public readonly List<string> Log = [];

    public AudioKit()
    {
        var data = Path.Combine(Path.GetTempPath(), "felt-test-" + Guid.NewGuid().ToString("N"));
        _tw = new TestWorld(data, new WorldOptions { DataPath = data, Audio = _out, Clock = new FixedStepClock(TestWorld.Delta), Reachability = NetworkReachability.ViaLocalNetwork });
        EngineLog.SetSink((kind, line) => { lock (Log) Log.Add(line); });
    }

    public World World => _tw.World;
    public AudioMixer Mixer => World.Mixer;

    public SoundSource Source(AudioClip? clip = null, string name = "s")
    {
        var s = new SceneObject(World, name).AddComponent<SoundSource>();
        s.Clip = clip;
        return s;
    }

    /// <summary>The next <paramref name="frames"/> frames of the mix, interleaved stereo.</summary>
    public float[] Render(int frames)
    {
        var buffer = new float[frames * 2];
        _out.Render(buffer);
        return buffer;
    }

    /// <summary>The left channel of the next frames.</summary>
    public float[] Left(int frames)
    {
        var b = Render(frames);
        var l = new float[frames];
        for (var i = 0; i < frames; i++) l[i] = b[2 * i];
        return l;
    }

    /// <summary>A mono clip whose sample i is f(i).</summary>
    public static AudioClip Clip(int frames, Func<int, float> f, int rate = Rate, string name = "c")
    {
        var clip = AudioClip.Create(name, frames, 1, rate);
        var s = new float[frames];
        for (var i = 0; i < frames; i++) s[i] = f(i);
        clip.SetData(s, 0);
        return clip;
    }

    public static AudioClip Constant(int frames, float value = 0.5f, string name = "c") => Clip(frames, _ => value, name: name);

    public void Dispose()
    {
        EngineLog.SetSink(null);
        _tw.Dispose();
    }
}
