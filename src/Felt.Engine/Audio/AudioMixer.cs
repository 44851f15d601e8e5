namespace Felt.Engine;

/// <summary>
/// The engine's software mixer: voices of sound sources summed into group buses (music, effects,
/// voice, and straight to master), each bus scaled by its group volume, the sum by the master and
/// listener volumes, clamped to -1..1, written as interleaved stereo float at <see cref="SampleRate"/>.
/// Threads: the main thread owns the control side (this file): it posts commands into a bounded
/// lock-free ring and reads the per-source feedback the mixer publishes. <see cref="Mix"/> runs on one
/// output thread at a time (the device's callback, or the main thread headless); it takes commands,
/// never touches an engine object and never allocates.
/// </summary>
public sealed partial class AudioMixer : IDisposable
{
    public const int DefaultVoiceLimit = 32;
    /// <summary>Sound sources that can exist at once; a source beyond this is silent (and says so).</summary>
    public const int SourceLimit = 4096;
    /// <summary>Length of every gain change that is not a fade (start, stop, pause, volume, mute): long enough to be click-free, short enough to feel instant (5 ms at 48 kHz).</summary>
    public const int RampFrames = 256;
    /// <summary>Commands in flight; a frame of a thousand one-shots still fits.</summary>
    public const int QueueCapacity = 4096;

    internal const byte StateStopped = 0;
    internal const byte StatePlaying = 1;
    internal const byte StatePaused = 2;

    private readonly CommandQueue _queue = new(QueueCapacity);
    private readonly int[] _slotSeq = new int[SourceLimit];
    private readonly int[] _freeSlots = new int[SourceLimit];
    private int _freeCount;
    private readonly float[] _groupVolumes = [1f, 1f, 1f, 1f];
    private float _listenerVolume = 1f;
    private bool _listenerPaused;
    private bool _backgroundPaused;
    private int _dropped;
    private AudioStreamer? _streamer;

    /// <summary>Written by the mixer, read by the main thread.</summary>
    private readonly Feedback[] _feedback = new Feedback[SourceLimit];

    private struct Feedback
    {
        public int Ack;
        public int State;
        public long Position;
    }

    public AudioMixer(int sampleRate, int voiceLimit = DefaultVoiceLimit)
    {
        if (sampleRate is < 8000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "a device rate of " + sampleRate + " Hz is not usable");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(voiceLimit);
        SampleRate = sampleRate;
        VoiceLimit = voiceLimit;
        _voices = new Voice[voiceLimit];
        for (var i = 0; i < SourceLimit; i++) _freeSlots[i] = SourceLimit - 1 - i;
        _freeCount = SourceLimit;
        for (var i = 0; i < SourceLimit; i++) _primary[i] = -1;
        for (var g = 0; g < GroupCount; g++) _groupGain[g].Value = _groupGain[g].Target = 1f;
        _listenerGain.Value = _listenerGain.Target = 1f;
        for (var i = 0; i < SourceLimit; i++) _params[i] = SourceParams.Default;
    }

    /// <summary>Output frames per second (both channels).</summary>
    public int SampleRate { get; }

    public int VoiceLimit { get; }

    /// <summary>Frames mixed so far; the audio clock in frames.</summary>
    public long FramesMixed => Volatile.Read(ref _framesMixed);

    /// <summary>The audio clock: seconds of sound mixed since the mixer started. Scheduled plays are times on this clock.</summary>
    public double Clock => FramesMixed / (double)SampleRate;

    /// <summary>Voices sounding or waiting for their scheduled start (read from any thread; exact only between mixes).</summary>
    public int ActiveVoices => Volatile.Read(ref _activeVoices);

    internal int PendingCommands => _queue.Count;

    public float GetGroupVolume(MixerGroup group) => _groupVolumes[GroupIndex(group)];

    /// <summary>Sets a group's volume (0..1), reached linearly over <paramref name="fadeSeconds"/>.</summary>
    public void SetGroupVolume(MixerGroup group, float volume, float fadeSeconds = 0f)
    {
        var g = GroupIndex(group);
        volume = SoundSource.CleanVolume(volume, "mixer group " + group);
        if (!float.IsFinite(fadeSeconds) || fadeSeconds < 0f) fadeSeconds = 0f;
        _groupVolumes[g] = volume;
        var c = new Command { Kind = CommandKind.GroupVolume, Slot = g, Value = volume, FadeFrames = (int)Math.Min(fadeSeconds * (double)SampleRate, int.MaxValue) };
        Post(ref c);
    }

    /// <summary>The listener's volume: scales everything after the master group.</summary>
    public float ListenerVolume
    {
        get => _listenerVolume;
        set
        {
            _listenerVolume = SoundSource.CleanVolume(value, "listener");
            PostListener();
        }
    }

    /// <summary>Pauses every voice (they keep their place); scheduled starts wait too.</summary>
    public bool ListenerPaused
    {
        get => _listenerPaused;
        set
        {
            if (_listenerPaused == value) return;
            _listenerPaused = value;
            PostListener();
        }
    }

    /// <summary>The application is in the background: like a phone, it goes quiet until it returns.</summary>
    internal void SetBackground(bool background)
    {
        if (_backgroundPaused == background) return;
        _backgroundPaused = background;
        PostListener();
    }

    private void PostListener()
    {
        var c = new Command { Kind = CommandKind.Listener, Value = _listenerVolume, Flag = _listenerPaused || _backgroundPaused };
        Post(ref c);
    }

    private static int GroupIndex(MixerGroup group) => (uint)group < GroupCount ? (int)group : throw new ArgumentOutOfRangeException(nameof(group));

    /// <summary>A slot for a new source, or -1 when <see cref="SourceLimit"/> sources exist.</summary>
    internal int OpenSlot()
    {
        if (_freeCount == 0) return -1;
        return _freeSlots[--_freeCount];
    }

    internal void CloseSlot(int slot)
    {
        var c = new Command { Kind = CommandKind.Release, Slot = slot };
        // A slot whose release the full ring refused stays out of use: a new source must not inherit its voices.
        if (Post(ref c)) _freeSlots[_freeCount++] = slot;
    }

    /// <summary>Posts a command for a slot (numbering it) or a global one; false (counted, logged once a frame) when the ring is full.</summary>
    internal bool Post(ref Command command)
    {
        if (TryPost(ref command)) return true;
        _dropped++;
        return false;
    }

    private bool TryPost(ref Command command)
    {
        var isSlot = command.Kind <= CommandKind.Release;
        if (isSlot) command.Seq = _slotSeq[command.Slot] + 1;
        if (!_queue.TryPost(command)) return false;
        if (isSlot) _slotSeq[command.Slot] = command.Seq;
        return true;
    }

    /// <summary>The mixer has applied every command posted for the slot.</summary>
    internal bool CaughtUp(int slot) => Volatile.Read(ref _feedback[slot].Ack) == _slotSeq[slot];

    internal int StateOf(int slot) => Volatile.Read(ref _feedback[slot].State);

    /// <summary>The primary voice's clip frame.</summary>
    internal long PositionOf(int slot) => Volatile.Read(ref _feedback[slot].Position);

    /// <summary>Opens a playback of a streamed clip, decodes its first moments here so it can start at once, and hands it to the stream thread.</summary>
    internal StreamFeed OpenFeed(OggStreamSource source, long startFrame, bool loop)
    {
        var feed = new StreamFeed(source, startFrame, loop);
        // A tenth of a second or so: enough to start at once, little enough not to stall the frame.
        try { feed.Fill(maxFrames: 4096); }
        catch { feed.Dispose(); throw; }
        (_streamer ??= new AudioStreamer()).Add(feed);
        return feed;
    }

    internal int StreamCount => _streamer?.Count ?? 0;

    /// <summary>Main thread, once a frame: reports commands the full ring refused.</summary>
    internal void OnFrame()
    {
        if (_dropped == 0) return;
        EngineLog.Warning("Audio: " + _dropped + " sound commands were dropped; the mixer is not keeping up");
        _dropped = 0;
    }

    public void Dispose()
    {
        _streamer?.Dispose();
        _streamer = null;
    }
}
