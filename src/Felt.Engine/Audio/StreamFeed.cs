namespace Felt.Engine;

/// <summary>
/// One playback of a streamed clip: a ring of decoded frames that the stream thread fills ahead of
/// the voice reading it. Frame indices are absolute since the feed opened (a loop keeps counting),
/// so the reader and the writer never need to agree on more than two numbers.
/// Threads: the opener prefills on the main thread, then only <see cref="AudioStreamer"/> writes
/// (<see cref="Fill"/>) and only the mixer reads; <see cref="Done"/> may be set by either side.
/// </summary>
internal sealed class StreamFeed : SoundData, IDisposable
{
    /// <summary>About 0.7 s at 48 kHz: long enough to ride out a stalled stream thread, small enough for a phone.</summary>
    public const int RingFrames = 1 << 15;
    public const int RingMask = RingFrames - 1;
    private const int ChunkFrames = 2048;

    public readonly float[] Ring;
    public readonly string Name;
    /// <summary>Frames in one pass of the clip (from its header); positions are reported modulo this.</summary>
    public readonly long ClipFrames;
    /// <summary>The clip frame that feed frame 0 holds.</summary>
    public readonly long StartFrame;

    private readonly OggStreamSource _source;
    private NVorbis.VorbisReader _reader;
    private readonly float[] _chunk;
    private long _written;
    private long _consumed;
    private long _end = -1;
    private long _framesThisPass;
    private volatile bool _loop;
    private volatile bool _done;

    public StreamFeed(OggStreamSource source, long startFrame, bool loop) : base(source.Channels, source.Frequency)
    {
        Name = source.Name;
        ClipFrames = source.Frames;
        StartFrame = Math.Clamp(startFrame, 0, Math.Max(0, source.Frames - 1));
        Ring = new float[RingFrames * Channels];
        _chunk = new float[ChunkFrames * Channels];
        _loop = loop;
        _source = source;
        _reader = source.OpenReader();
        try
        {
            if (StartFrame > 0) _reader.SeekTo(StartFrame);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _reader.Dispose();
            throw new AudioFormatException("cannot seek in stream '" + Name + "' (" + e.Message + ")");
        }
        _framesThisPass = StartFrame;
    }

    public long Written => Volatile.Read(ref _written);

    /// <summary>Absolute frame at which the stream ends, or -1 while it goes on.</summary>
    public long End => Volatile.Read(ref _end);

    /// <summary>The reader's position; the writer may overwrite frames before it.</summary>
    public long Consumed
    {
        get => Volatile.Read(ref _consumed);
        set => Volatile.Write(ref _consumed, value);
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    /// <summary>The voice is gone: the stream thread drops the feed.</summary>
    public bool Done
    {
        get => _done;
        set => _done = value;
    }

    /// <summary>True when the writer has nothing more to do.</summary>
    public bool Finished => _done || Volatile.Read(ref _end) >= 0;

    /// <summary>Decodes until the ring is full, the stream ends or about <paramref name="maxFrames"/> were added; returns the frames added. Writer thread only.</summary>
    public int Fill(int maxFrames = int.MaxValue)
    {
        var added = 0;
        var channels = Channels;
        while (!Finished && added < maxFrames)
        {
            var written = _written;
            // Keep two frames behind the reader: it interpolates between its frame and the next.
            var space = RingFrames - 2 - (int)(written - Consumed);
            if (space < 256) break;
            int frames;
            try
            {
                var want = Math.Min(space, ChunkFrames) * channels;
                var n = _reader.ReadSamples(_chunk, 0, want);
                frames = n / channels;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                EndAt(written, "damaged data (" + e.Message + ")");
                break;
            }
            if (frames <= 0)
            {
                if (_loop && _framesThisPass > 0 && Rewind()) continue;
                EndAt(written, _framesThisPass < ClipFrames ? "it is truncated" : null);
                break;
            }
            var at = (int)(written & RingMask);
            var first = Math.Min(frames, RingFrames - at);
            _chunk.AsSpan(0, first * channels).CopyTo(Ring.AsSpan(at * channels));
            if (first < frames) _chunk.AsSpan(first * channels, (frames - first) * channels).CopyTo(Ring);
            _framesThisPass += frames;
            added += frames;
            Volatile.Write(ref _written, written + frames);
        }
        return added;
    }

    private bool Rewind()
    {
        // A fresh reader, not a seek: a seek to 0 does not restart the decoder exactly, and the seam would click.
        try
        {
            var fresh = _source.OpenReader();
            _reader.Dispose();
            _reader = fresh;
            _framesThisPass = 0;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EndAt(_written, "cannot loop (" + e.Message + ")");
            return false;
        }
    }

    private void EndAt(long frame, string? why)
    {
        if (why != null) EngineLog.Warning("Audio: stream '" + Name + "' ended early after " + _framesThisPass + " of " + ClipFrames + " frames: " + why);
        Volatile.Write(ref _end, frame);
    }

    /// <summary>By the thread that fills the feed (or the opener, before it handed the feed on).</summary>
    public void Dispose()
    {
        _done = true;
        _reader.Dispose();
    }
}
