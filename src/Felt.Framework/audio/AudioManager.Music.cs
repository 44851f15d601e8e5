using Felt.Engine;

namespace Framework.Managers.AudioManagers;

/// <summary>The music channel: one looping source in the music group.</summary>
public sealed partial class AudioManager
{
    /// <summary>Gives the music source <paramref name="clip"/> (looping) unless it already holds it.</summary>
    public AudioClip? SetBGM(AudioClip? clip)
    {
        var bgm = _audioSourceBGM;
        if (bgm && !ReferenceEquals(bgm!.Clip, clip))
        {
            bgm.Clip = clip;
            bgm.Loop = true;
        }
        return clip;
    }

    /// <summary>Plays the music source's clip, looping, at <paramref name="volume"/>; one already playing only takes the volume.</summary>
    public void PlayBGM(float volume)
    {
        try
        {
            var bgm = _audioSourceBGM;
            if (!bgm || bgm!.Clip is null) return;
            bgm.Loop = true;
            bgm.Volume = volume;
            if (!bgm.IsPlaying) bgm.Play();
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("AudioManager; PlayBGM", e);
        }
    }

    public void PlayBGM(string? name, float volume) => PlayBGM(GetAudioClip(name), volume);

    public void PlayBGM(string? module, string? name, float volume) => PlayBGM(GetAudioClip(module, name), volume);

    /// <summary>The clip comes from <paramref name="resInfo"/>; <paramref name="clipName"/> is not used.</summary>
    public void PlayBGM(string? clipName, IDictionary<string, string>? resInfo, float volume) => PlayBGM(GetAudioClip(resInfo), volume);

    private void PlayBGM(AudioClip? clip, float volume)
    {
        // No clip: the request ends here and whatever plays goes on.
        if (clip is null) return;
        SetBGM(clip);
        PlayBGM(volume);
    }

    public void StopBGM()
    {
        var bgm = _audioSourceBGM;
        if (bgm && bgm!.IsPlaying) bgm.Stop();
    }

    /// <summary>Back to full volume, only while music plays.</summary>
    public void TryReplayBGM()
    {
        var bgm = _audioSourceBGM;
        if (bgm && bgm!.IsPlaying) PlayBGM(1f);
    }

    public void SetBGMVolume(float volume)
    {
        var bgm = _audioSourceBGM;
        if (bgm && bgm!.Volume != volume) bgm.Volume = volume;
    }

    public float GetBGMVolume()
    {
        var bgm = _audioSourceBGM;
        return bgm ? bgm!.Volume : 0f;
    }

    public void MuteBGM(bool mute)
    {
        var bgm = _audioSourceBGM;
        if (bgm && bgm!.Mute != mute) bgm.Mute = mute;
    }

    /// <summary>True without a music source.</summary>
    public bool GetMuteBGM()
    {
        var bgm = _audioSourceBGM;
        return !bgm || bgm!.Mute;
    }
}
