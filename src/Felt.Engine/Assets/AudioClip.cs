using System.Buffers.Binary;

namespace Felt.Engine;

/// <summary>
/// Sound: interleaved 32-bit float samples in -1..1, decoded in full, or (for long Ogg Vorbis music)
/// kept encoded and decoded while it plays, so a three-minute track costs its file size plus a small
/// ring instead of tens of megabytes.
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Ogg Vorbis longer than this many seconds is streamed by <see cref="Decode"/>.</summary>
    public const float StreamAboveSeconds = 10f;

    private readonly float[] _samples;
    private readonly PcmData? _pcm;
    private readonly OggStreamSource? _stream;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        _samples = samples;
        _pcm = new PcmData(samples, channels, frequency);
        Channels = channels;
        Frequency = frequency;
        Frames = samples.Length / channels;
    }

    internal AudioClip(string name, DecodedAudio audio) : this(name, audio.Samples, audio.Channels, audio.Frequency)
    {
        if (audio.Stream is { } stream)
        {
            _samples = [];
            _pcm = null;
            _stream = stream;
            Frames = stream.Frames;
        }
    }

    /// <summary>A silent clip of <paramref name="frames"/> sample frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int frames, int channels, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        return new AudioClip(name, new float[(long)frames * channels], channels, frequency);
    }

    /// <summary>Decodes WAV (PCM 8/16/24/32-bit or 32-bit float) or Ogg Vorbis bytes; long Ogg Vorbis is streamed.</summary>
    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes) => new(name, AudioCodec.Decode(bytes, name, AudioClip.StreamAboveSeconds));

    /// <summary>Like <see cref="Decode"/>, but Ogg Vorbis of any length is streamed (music).</summary>
    public static AudioClip DecodeStreamed(string name, ReadOnlySpan<byte> bytes) => new(name, AudioCodec.Decode(bytes, name, streamAboveSeconds: 0f));

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    public float Length => (float)Frames / Frequency;

    /// <summary>True when the clip is decoded while it plays; it then has no <see cref="Samples"/>.</summary>
    public bool IsStreamed => _stream != null;

    /// <summary>Bumped by <see cref="SetData"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Backend-owned device handle.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Interleaved samples; empty for a streamed clip.</summary>
    public ReadOnlySpan<float> Samples => _samples;

    internal PcmData? Pcm => _pcm;

    /// <summary>Clips up to this long are converted once to the device's rate (cheaper to mix); longer ones are resampled live.</summary>
    private const float ConvertUpToSeconds = 30f;

    private PcmData? _converted;
    private int _convertedVersion;

    /// <summary>The samples as the mixer at <paramref name="rate"/> should read them; null for a streamed clip. Main thread.</summary>
    internal PcmData? PcmFor(int rate)
    {
        if (_pcm is null || _pcm.Frequency == rate || Length > ConvertUpToSeconds || Frames == 0) return _pcm;
        if (_converted is null || _converted.Frequency != rate || _convertedVersion != Version)
        {
            _converted = _pcm.ConvertedTo(rate);
            _convertedVersion = Version;
        }
        return _converted;
    }
    internal OggStreamSource? Stream => _stream;

    /// <summary>Copies samples starting at sample frame <paramref name="frameOffset"/>; returns the samples copied.</summary>
    public int GetData(Span<float> destination, int frameOffset)
    {
        var start = (long)frameOffset * Channels;
        if (frameOffset < 0 || start >= _samples.Length) return 0;
        var n = (int)Math.Min(destination.Length, _samples.Length - start);
        _samples.AsSpan((int)start, n).CopyTo(destination);
        return n;
    }

    public void SetData(ReadOnlySpan<float> samples, int frameOffset)
    {
        var start = (long)frameOffset * Channels;
        if (frameOffset < 0 || start + samples.Length > _samples.Length)
            throw new ArgumentOutOfRangeException(nameof(frameOffset), "samples do not fit in clip '" + Name + "'");
        var target = _samples.AsSpan((int)start, samples.Length);
        samples.CopyTo(target);
        AudioCodec.Sanitize(target);
        Version++;
    }
}

internal readonly struct DecodedAudio(float[] samples, int channels, int frequency, OggStreamSource? stream = null)
{
    public readonly float[] Samples = samples;
    public readonly int Channels = channels;
    public readonly int Frequency = frequency;
    public readonly OggStreamSource? Stream = stream;
}

/// <summary>The encoded bytes of a streamed clip and what its header says; opens one reader per playback.</summary>
internal sealed class OggStreamSource(string name, byte[] encoded, int channels, int frequency, int frames)
{
    public readonly string Name = name;
    public readonly byte[] Encoded = encoded;
    public readonly int Channels = channels;
    public readonly int Frequency = frequency;
    public readonly int Frames = frames;

    public NVorbis.VorbisReader OpenReader() => new(new MemoryStream(Encoded, writable: false), closeOnDispose: true);
}

/// <summary>A sound file that cannot be decoded.</summary>
public sealed class AudioFormatException(string message) : Exception(message);

/// <summary>WAV and Ogg Vorbis to PCM. Safe on any thread.</summary>
internal static class AudioCodec
{
    /// <summary>Refuses clips longer than this many samples (about 45 minutes of stereo at 48 kHz).</summary>
    private const long MaxSamples = 256L * 1024 * 1024;

    public static DecodedAudio Decode(ReadOnlySpan<byte> bytes) => Decode(bytes, "", AudioClip.StreamAboveSeconds);

    public static DecodedAudio Decode(ReadOnlySpan<byte> bytes, string name, float streamAboveSeconds)
    {
        if (bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8)) return DecodeWav(bytes);
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return DecodeOgg(bytes, name, streamAboveSeconds);
        throw new AudioFormatException("not a WAV or Ogg Vorbis file");
    }

    /// <summary>A hostile float WAV may hold NaN, infinities or huge values: the mixer only ever sees -1..1.</summary>
    public static void Sanitize(Span<float> samples)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var v = samples[i];
            if (v >= -1f && v <= 1f) continue;
            samples[i] = v > 1f ? 1f : v < -1f ? -1f : 0f;
        }
    }

    private static DecodedAudio DecodeWav(ReadOnlySpan<byte> b)
    {
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.Slice(pos + 4, 4));
            var body = pos + 8;
            if (size > (uint)(b.Length - body)) throw new AudioFormatException("WAV chunk runs past the end of the file");
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new AudioFormatException("WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 14, 2));
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(b.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels is < 1 or > 8 || rate is < 1 or > 384000) throw new AudioFormatException("WAV data before a valid format chunk");
                var samples = WavSamples(b.Slice(body, (int)size), format, bits, channels);
                if (format == 3) Sanitize(samples);
                return new DecodedAudio(samples, channels, rate);
            }
            pos = body + (int)size + (int)(size & 1);
        }
        throw new AudioFormatException("WAV file has no data chunk");
    }

    private static float[] WavSamples(ReadOnlySpan<byte> d, int format, int bits, int channels)
    {
        var width = bits / 8;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
            throw new AudioFormatException($"WAV encoding {format} with {bits} bits is not supported");
        var count = d.Length / width;
        count -= count % channels;
        var s = new float[count];
        for (var i = 0; i < count; i++)
        {
            var p = d.Slice(i * width, width);
            s[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(p),
                (_, 8) => (p[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
                (_, 24) => ((p[0] | p[1] << 8 | (sbyte)p[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
            };
        }
        return s;
    }

    private static DecodedAudio DecodeOgg(ReadOnlySpan<byte> bytes, string name, float streamAboveSeconds)
    {
        try
        {
            var encoded = bytes.ToArray();
            using var reader = new NVorbis.VorbisReader(new MemoryStream(encoded, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels is < 1 or > 8 || rate is < 1 or > 384000) throw new AudioFormatException("Ogg Vorbis stream has no valid audio header");
            var total = reader.TotalSamples * channels;
            if (reader.TotalSamples > streamAboveSeconds * (double)rate && reader.TotalSamples <= int.MaxValue)
                return new DecodedAudio([], channels, rate, new OggStreamSource(name, encoded, channels, rate, (int)reader.TotalSamples));
            if (total < 0 || total > MaxSamples) throw new AudioFormatException("Ogg Vorbis stream is too long");
            var buffer = new float[Math.Max(total, channels)];
            var read = 0;
            var chunk = 4096 * channels;
            while (read < buffer.Length)
            {
                var n = reader.ReadSamples(buffer, read, Math.Min(chunk, buffer.Length - read));
                if (n <= 0) break;
                read += n;
            }
            if (read != buffer.Length) Array.Resize(ref buffer, read - read % channels);
            return new DecodedAudio(buffer, channels, rate);
        }
        catch (AudioFormatException) { throw; }
        // The decoder reads outside input: whatever it throws is a damaged stream, not a crash.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AudioFormatException("damaged Ogg Vorbis stream (" + e.Message + ")");
        }
    }
}
