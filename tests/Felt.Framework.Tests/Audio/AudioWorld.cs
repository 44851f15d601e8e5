using System.Buffers.Binary;
using AssetBundles;
using Felt.Engine;
using Felt.Formats.Bundles;
using Felt.Framework.Tests.Assets.Bundles;
using Framework.Managers.AudioManagers;
using GameManager;
using Xunit;

namespace Felt.Framework.Tests.Audio;

/// <summary>
/// A headless world at 0.02 s a frame (960 frames of mix each) with a built-in resource pack holding
/// "Audio/click" (0.1 s at 0.25), "Audio/tick" (0.05 s at 0.125), "Audio/song" (1 s at 0.5) and
/// "Audio/hall/lobby" (1 s at 0.5), "Audio/long" (4 s at 0.5), a bundle "sfx" holding "boom" (0.2 s at 0.25), the scripts'
/// resource manager on the local bundles, and the audio manager created and initialised.
/// </summary>
internal sealed class AudioWorld : IDisposable
{
    public const int Rate = 48000;
    public const int FramesPerFrame = 960;

    public AudioWorld()
    {
        B = new BundleWorld();
        var res = new BundleWriter("resources");
        res.Add("Audio/click", AssetKind.AudioClip, Sound(0.1f, 0.25f));
        res.Add("Audio/tick", AssetKind.AudioClip, Sound(0.05f, 0.125f));
        res.Add("Audio/song", AssetKind.AudioClip, Sound(1f, 0.5f));
        res.Add("Audio/hall/lobby", AssetKind.AudioClip, Sound(1f, 0.5f));
        res.Add("Audio/long", AssetKind.AudioClip, Sound(4f, 0.5f));
        var resPath = Path.Combine(B.Shell.Root, "resources.pack");
        res.WriteFile(resPath, 0);
        Assert.True(BuiltInResources.Mount(resPath));

        var sfx = new BundleWriter("sfx");
        sfx.Add("boom", AssetKind.AudioClip, Sound(0.2f, 0.25f));
        var manifest = new BundleWriter("Android");
        manifest.Add(BundleManifest.AssetName, AssetKind.Manifest,
            new BundleManifest([("sfx", sfx.WriteFile(Path.Combine(B.Local, "sfx"), DataOffset.For("sfx")), [])]).ToData());
        manifest.WriteFile(Path.Combine(B.Local, "Android"), DataOffset.For("Android"));
        ResourceManager.ResetForTests();
        string? platform = null;
        ResourceManager.Instance!.Initialize(B.Local, string.Empty, (k, _, _) => platform = k, LoadMode.Local, LogMode.All);
        B.FramesUntil(() => platform is not null);

        AudioManager.CreateAudioManager();
        M = AudioManager.Instance!;
        M.Initialize();
    }

    public BundleWorld B { get; }
    public AudioManager M { get; }
    public NullAudio Output => (NullAudio)B.Shell.World.Audio;

    public static Dictionary<string, string> Boom => new() { ["bundleName"] = "sfx", ["assetName"] = "boom" };

    /// <summary>Runs frames and returns the left channel of what they mixed.</summary>
    public float[] Hear(int frames)
    {
        Output.StartCapture(frames * FramesPerFrame);
        B.Shell.Frames(frames);
        var c = Output.Captured;
        var left = new float[c.Length / 2];
        for (var i = 0; i < left.Length; i++) left[i] = c[2 * i];
        return left;
    }

    /// <summary>The effect sources the manager holds (children of its root with a sound source, music aside).</summary>
    public int EffectSources => Objects().Count(o => o.GetComponent<SoundSource>() is not null && o.Name != "BGM");

    public IEnumerable<SceneObject> Objects()
    {
        var t = M.Owner.Transform;
        for (var i = 0; i < t.ChildCount; i++) yield return t.GetChild(i).Owner;
    }

    /// <summary>A payload of a mono 16-bit WAV at 48 kHz holding one value.</summary>
    public static DataValue Sound(float seconds, float value)
    {
        var frames = (int)(seconds * Rate);
        var wav = new byte[44 + frames * 2];
        "RIFF"u8.CopyTo(wav);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), Rate);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), frames * 2);
        for (var i = 0; i < frames; i++) BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + 2 * i), (short)(value * 32768));
        return DataValue.NewMap().With("data", DataValue.Blob(wav));
    }

    public void Dispose()
    {
        ResourceManager.Instance?.Release();
        B.Dispose();
    }
}
