using Felt.Engine;

namespace Framework.Managers.AudioManagers;

/// <summary>
/// The game's music and sound effects, on behalf of the scripts. One music source ("BGM", in the
/// music group) and one effect source per clip name (effects group), made on first use from a pool
/// of copies of the template "AudioSource" and kept until <see cref="Deinitialize"/>. Clips come from
/// the global resource manager (by name, or module and name) or from the scripts' resource manager
/// (by a bundle description, "resInfo"). A missing clip, name or map makes a call do nothing and
/// report 0 or false; the loaders log their own failures. Main thread only.
/// </summary>
public sealed partial class AudioManager : Behaviour
{
    private static AudioManager? _instance;
    private static SceneObject? root;

    private Dictionary<string, SoundSource>? _audioSourceMap;
    private SceneObject? _audioSourcePrefab;
    private GameObjectPool? _audioSourcePool;
    private SoundSource? _audioSourceBGM;
    private bool _muteEffect;

    public static AudioManager? Instance => _instance ? _instance : null;

    /// <summary>True between <see cref="Initialize"/> and <see cref="Deinitialize"/>.</summary>
    public bool IsInitialized => _audioSourceMap is not null;

    /// <summary>The root "[AudioManager]" (kept across scene loads, carrying the listener) and the manager on it.</summary>
    public static void CreateAudioManager()
    {
        if (!root)
        {
            root = new SceneObject("[AudioManager]");
            root.KeepAlive();
        }
        if (!_instance) _instance = root!.AddComponent<AudioManager>();
        if (root!.GetComponent<SoundListener>() is null) root.AddComponent<SoundListener>();
    }

    public void Initialize()
    {
        var parent = Owner.Transform;
        if (!_audioSourcePrefab)
        {
            _audioSourcePrefab = new SceneObject("AudioSource");
            _audioSourcePrefab.Transform.SetParent(parent, keepWorldPosition: false);
        }
        _audioSourceMap ??= new Dictionary<string, SoundSource>(StringComparer.Ordinal);
        _audioSourcePool ??= new GameObjectPool(_audioSourcePrefab, parent);
        if (!_audioSourceBGM)
        {
            var bgm = Spawn(MixerGroup.Music);
            if (bgm is not null)
            {
                bgm.Owner.Name = "BGM";
                _audioSourceBGM = bgm;
            }
        }
    }

    public void Deinitialize()
    {
        if (_audioSourceBGM) EngineObject.Destroy(_audioSourceBGM!.Owner);
        _audioSourceBGM = null;
        _audioSourcePool?.Dispose();
        _audioSourcePool = null;
        _audioSourceMap?.Clear();
        _audioSourceMap = null;
        if (_audioSourcePrefab) EngineObject.Destroy(_audioSourcePrefab);
        _audioSourcePrefab = null;
    }

    public AudioClip? GetAudioClip(string? name) =>
        string.IsNullOrEmpty(name) ? null : GameManager.ResourceManager.LoadAudioClipSync(name);

    public AudioClip? GetAudioClip(string? module, string? name) =>
        string.IsNullOrEmpty(module) || string.IsNullOrEmpty(name) ? null : GameManager.ResourceManager.LoadAudioClipSync(module, name);

    public AudioClip? GetAudioClip(IDictionary<string, string>? resInfo) =>
        resInfo is null || resInfo.Count == 0 ? null : GameManager.ResourceManager.Instance?.GetAudioClipAsset(resInfo);

    /// <summary>The effect source of a clip name, made (and its clip loaded by name) on first use.</summary>
    public SoundSource? GetAudioSource(string? name)
    {
        if (string.IsNullOrEmpty(name) || _audioSourceMap is null) return null;
        if (_audioSourceMap.TryGetValue(name, out var mapped)) return mapped;
        var clip = GetAudioClip(name);
        return clip is null ? null : MapSource(name, clip);
    }

    /// <summary>The effect source of a clip name, its clip loaded through <paramref name="resInfo"/> on first use or after the clip was released.</summary>
    public SoundSource? GetAudioSource(string? clipName, IDictionary<string, string>? resInfo)
    {
        if (resInfo is null || resInfo.Count == 0 || string.IsNullOrEmpty(clipName) || _audioSourceMap is null) return null;
        if (!_audioSourceMap.TryGetValue(clipName, out var source))
        {
            var clip = GetAudioClip(resInfo);
            return clip is null ? null : MapSource(clipName, clip);
        }
        if (source && !source.Clip)
        {
            var clip = GetAudioClip(resInfo);
            if (clip is null) return null;
            source.Clip = clip;
        }
        return source;
    }

    private SoundSource? MapSource(string name, AudioClip clip)
    {
        var source = Spawn(MixerGroup.Effects);
        if (source is null) return null;
        source.Clip = clip;
        _audioSourceMap![name] = source;
        return source;
    }

    private SoundSource? Spawn(MixerGroup group)
    {
        var copy = _audioSourcePool?.Spawn(Owner.Transform);
        if (copy is null) return null;
        var source = copy.GetComponent<SoundSource>() ?? copy.AddComponent<SoundSource>();
        source.Group = group;
        return source;
    }

    public float Play(string? name, AudioPlayMode mode) => Play(name, 1f, 0f, mode);

    /// <summary>Plays the effect of that clip name; the clip's length in seconds, or 0 when nothing plays.</summary>
    public float Play(string? name, float volume, float time, AudioPlayMode mode) => Play(GetAudioSource(name), volume, time, mode);

    public float Play(string? clipName, IDictionary<string, string>? resInfo, float volume, float time, AudioPlayMode mode) =>
        Play(GetAudioSource(clipName, resInfo), volume, time, mode);

    private static float Play(SoundSource? source, float volume, float time, AudioPlayMode mode)
    {
        if (source is null || !source) return 0f;
        var clip = source.Clip;
        if (clip is null) return 0f;
        source.Volume = volume;
        // The time is on the audio clock (a scheduled start); one already past starts at once.
        time = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, clip.Length);
        switch (mode)
        {
            case AudioPlayMode.Loop:
                source.Stop();
                source.Loop = true;
                source.PlayScheduled(time);
                break;
            case AudioPlayMode.OneShot:
                source.Loop = false;
                // The source already plays at the volume: scaling the one-shot by it too would square it.
                source.PlayOneShot(clip);
                break;
            case AudioPlayMode.None:
                source.Stop();
                source.Loop = false;
                source.PlayScheduled(time);
                break;
        }
        return clip.Length;
    }

    public void Stop(string? name)
    {
        var source = GetAudioSource(name);
        if (source && source!.IsPlaying) source.Stop();
    }

    public void Stop(string? clipName, IDictionary<string, string>? resInfo)
    {
        var source = GetAudioSource(clipName, resInfo);
        if (source && source!.IsPlaying) source.Stop();
    }

    public void Pause(string? name)
    {
        var source = GetAudioSource(name);
        if (source) source!.Pause();
    }

    public void Pause(string? clipName, IDictionary<string, string>? resInfo)
    {
        var source = GetAudioSource(clipName, resInfo);
        if (source) source!.Pause();
    }

    public bool IsPlaying(string? name)
    {
        var source = GetAudioSource(name);
        return source && source!.IsPlaying;
    }

    public bool IsPlaying(string? clipName, IDictionary<string, string>? resInfo)
    {
        var source = GetAudioSource(clipName, resInfo);
        return source && source!.IsPlaying;
    }

    /// <summary>Stops every effect source that plays; the music goes on.</summary>
    public void StopEffect()
    {
        if (_audioSourceMap is null) return;
        foreach (var source in _audioSourceMap.Values)
        {
            if (source && source.IsPlaying) source.Stop();
        }
    }

    /// <summary>Mutes or unmutes every effect source made so far; the music and later sources are untouched.</summary>
    public void MuteEffect(bool mute)
    {
        _muteEffect = mute;
        if (_audioSourceMap is null) return;
        foreach (var source in _audioSourceMap.Values)
        {
            if (source) source.Mute = mute;
        }
    }

    /// <summary>The last value given to <see cref="MuteEffect"/>.</summary>
    public bool GetMuteEffect() => _muteEffect;

    public void StopAll()
    {
        StopEffect();
        StopBGM();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
