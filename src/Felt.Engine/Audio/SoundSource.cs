namespace Felt.Engine;

/// <summary>
/// Plays clips through the world's mixer: one main playback (play, scheduled or delayed, loop,
/// time) plus any number of overlapping one-shots, all under this source's volume, pitch, mute,
/// pause, priority and group. Main thread only. Its state is read back from the mixer, so
/// <see cref="IsPlaying"/> turns false when a clip ends by itself; until the mixer has applied the
/// latest call, the answer is what that call asked for (a scheduled play counts as playing).
/// Disabling the source or its object stops it.
/// </summary>
public sealed class SoundSource : Behaviour
{
    /// <summary>Priorities run from 0 (kept longest) to 255 (stolen first).</summary>
    public const int DefaultPriority = 128;
    public const float MinPitch = 1f / 16f;
    public const float MaxPitch = 4f;

    private AudioMixer? _mixer;
    private int _slot = -1;
    private AudioClip? _clip;
    private SourceParams _params = SourceParams.Default;
    private bool _paramsSent;
    private int _state;
    private long _nextOffset;
    private bool _warned;

    public AudioClip? Clip
    {
        get => _clip ? _clip : null;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_state != AudioMixer.StateStopped) Stop();
            _clip = value;
            _nextOffset = 0;
        }
    }

    /// <summary>0..1; NaN counts as 0.</summary>
    public float Volume
    {
        get => _params.Volume;
        set => SetParams(ref _params.Volume, CleanVolume(value, Name));
    }

    /// <summary>Playback speed (and so pitch): <see cref="MinPitch"/>..<see cref="MaxPitch"/>; zero, negative or NaN values are clamped.</summary>
    public float Pitch
    {
        get => _params.Pitch;
        set => SetParams(ref _params.Pitch, CleanPitch(value));
    }

    /// <summary>Silences the source; it keeps playing and its time moves on.</summary>
    public bool Mute
    {
        get => _params.Mute;
        set => SetParams(ref _params.Mute, value);
    }

    /// <summary>The main playback starts again from the beginning at its end, without a gap.</summary>
    public bool Loop
    {
        get => _params.Loop;
        set => SetParams(ref _params.Loop, value);
    }

    /// <summary>0 (most important) .. 255; at the voice limit the highest number, then the oldest, is stolen.</summary>
    public int Priority
    {
        get => _params.Priority;
        set => SetParams(ref _params.Priority, Math.Clamp(value, 0, 255));
    }

    public MixerGroup Group
    {
        get => _params.Group;
        set
        {
            if ((uint)value > (uint)MixerGroup.Voice) throw new ArgumentOutOfRangeException(nameof(value));
            if (_params.Group == value) return;
            _params.Group = value;
            FlushParams();
        }
    }

    /// <summary>True while the main playback or a one-shot sounds or waits for its scheduled start; false while paused.</summary>
    public bool IsPlaying => Refresh() == AudioMixer.StatePlaying;

    public bool IsPaused => Refresh() == AudioMixer.StatePaused;

    /// <summary>Position of the main playback in sample frames of the clip; set it to start (or jump) there.</summary>
    public int TimeSamples
    {
        get
        {
            if (_mixer is null || _slot < 0) return 0;
            if (Refresh() != AudioMixer.StateStopped && _mixer.CaughtUp(_slot)) return (int)_mixer.PositionOf(_slot);
            return (int)_nextOffset;
        }
        set => Seek(value);
    }

    /// <summary>Position of the main playback in seconds.</summary>
    public float Time
    {
        get => _clip ? TimeSamples / (float)_clip!.Frequency : 0f;
        set
        {
            if (!_clip || !float.IsFinite(value)) return;
            Seek((long)Math.Round(Math.Clamp(value, 0f, _clip!.Length) * (double)_clip.Frequency));
        }
    }

    public void Play() => Start(startAt: 0);

    /// <summary>Plays after <paramref name="seconds"/> of audio clock.</summary>
    public void PlayDelayed(float seconds)
    {
        if (_mixer is null) return;
        var frames = float.IsFinite(seconds) && seconds > 0f ? (long)Math.Round(Math.Min(seconds, 1e6) * (double)_mixer.SampleRate) : 0;
        Start(_mixer.FramesMixed + frames);
    }

    /// <summary>Plays at <paramref name="clockTime"/> on the audio clock (<see cref="SoundMixer.Clock"/>), to the sample; a time already past starts at once.</summary>
    public void PlayScheduled(double clockTime)
    {
        if (_mixer is null) return;
        var at = double.IsFinite(clockTime) && clockTime > 0 ? (long)Math.Round(Math.Min(clockTime, 1e9) * _mixer.SampleRate) : 0;
        Start(at <= _mixer.FramesMixed ? 0 : at);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, scaled by <paramref name="volumeScale"/> (0..1).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!clip)
        {
            EngineLog.Warning("Audio: one-shot on '" + Name + "' without a clip; nothing plays", this);
            return;
        }
        var data = DataFor(clip!, 0, loop: false);
        if (data is null) return;
        var c = new Command { Kind = CommandKind.PlayOneShot, Data = data, Value = CleanVolume(volumeScale, Name) };
        if (Send(ref c)) _state = AudioMixer.StatePlaying;
    }

    /// <summary>Stops the main playback and every one-shot (with a 5 ms fade, so nothing clicks).</summary>
    public void Stop()
    {
        _nextOffset = 0;
        if (_mixer is null || _slot < 0) return;
        var c = new Command { Kind = CommandKind.Stop };
        if (Send(ref c)) _state = AudioMixer.StateStopped;
    }

    public void Pause()
    {
        if (Refresh() != AudioMixer.StatePlaying) return;
        var c = new Command { Kind = CommandKind.Pause };
        if (Send(ref c)) _state = AudioMixer.StatePaused;
    }

    public void Unpause()
    {
        if (Refresh() != AudioMixer.StatePaused) return;
        var c = new Command { Kind = CommandKind.Unpause };
        if (Send(ref c)) _state = AudioMixer.StatePlaying;
    }

    private void Start(long startAt)
    {
        if (_mixer is null || _slot < 0) return;
        if (!IsActiveAndEnabled)
        {
            EngineLog.Warning("Audio: cannot play '" + Name + "': the source or its object is inactive", this);
            return;
        }
        if (!_clip) return;
        var data = DataFor(_clip!, _nextOffset, _params.Loop);
        if (data is null) return;
        var c = new Command { Kind = CommandKind.Play, Data = data, StartAt = startAt, Offset = data is StreamFeed ? 0 : _nextOffset };
        if (Send(ref c)) _state = AudioMixer.StatePlaying;
        _nextOffset = 0;
    }

    private void Seek(long frame)
    {
        if (!_clip || _mixer is null || _slot < 0) return;
        frame = Math.Clamp(frame, 0, Math.Max(0, _clip!.Frames - 1));
        if (Refresh() == AudioMixer.StateStopped)
        {
            _nextOffset = frame;
            return;
        }
        if (_clip.IsStreamed)
        {
            // A stream cannot jump inside its ring: restart it from there.
            var paused = _state == AudioMixer.StatePaused;
            _nextOffset = frame;
            Start(startAt: 0);
            if (paused) Pause();
            return;
        }
        var c = new Command { Kind = CommandKind.Seek, Offset = frame };
        Send(ref c);
    }

    /// <summary>What the mixer reads for a playback of the clip: its samples, or a new stream feed; null (after a line) when it cannot play.</summary>
    private SoundData? DataFor(AudioClip clip, long offset, bool loop)
    {
        if (_mixer is null || _slot < 0) return null;
        if (clip.Frames == 0)
        {
            if (!_warned) EngineLog.Warning("Audio: clip '" + clip.Name + "' has no samples; nothing plays", this);
            _warned = true;
            return null;
        }
        if (clip.PcmFor(_mixer.SampleRate) is { } pcm) return pcm;
        try
        {
            return _mixer.OpenFeed(clip.Stream!, offset, loop);
        }
        catch (Exception e) when (e is AudioFormatException or InvalidDataException or ArgumentException or IOException)
        {
            EngineLog.Error("Audio: cannot stream clip '" + clip.Name + "': " + e.Message, this);
            return null;
        }
    }

    private bool Send(ref Command c)
    {
        if (_mixer is null || _slot < 0) return false;
        if (!_paramsSent) FlushParams();
        c.Slot = _slot;
        return _mixer.Post(ref c);
    }

    private void SetParams<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        FlushParams();
    }

    private void FlushParams()
    {
        if (_mixer is null || _slot < 0) return;
        var c = new Command { Kind = CommandKind.Params, Slot = _slot, Params = _params };
        _paramsSent = _mixer.Post(ref c);
    }

    private int Refresh()
    {
        if (_mixer is not null && _slot >= 0 && _mixer.CaughtUp(_slot)) _state = _mixer.StateOf(_slot);
        return _state;
    }

    protected internal override void OnCreated()
    {
        _mixer = Owner.World.Mixer;
        _slot = _mixer.OpenSlot();
        if (_slot < 0) EngineLog.Error("Audio: more than " + AudioMixer.SourceLimit + " sound sources; '" + Name + "' stays silent", this);
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnDestroyed()
    {
        if (_mixer is null || _slot < 0) return;
        _mixer.CloseSlot(_slot);
        _slot = -1;
        _state = AudioMixer.StateStopped;
    }

    internal static float CleanVolume(float volume, string what)
    {
        if (float.IsNaN(volume))
        {
            EngineLog.Warning("Audio: volume NaN for '" + what + "'; using 0");
            return 0f;
        }
        return Math.Clamp(volume, 0f, 1f);
    }

    private float CleanPitch(float pitch)
    {
        if (pitch >= MinPitch && pitch <= MaxPitch) return pitch;
        var clean = float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);
        if (!(pitch > 0f) || float.IsInfinity(pitch)) EngineLog.Warning("Audio: pitch " + pitch + " for '" + Name + "' is not playable; using " + clean, this);
        return clean;
    }
}
