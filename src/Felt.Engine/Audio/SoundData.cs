namespace Felt.Engine;

/// <summary>
/// What a voice reads: a clip's decoded samples or a stream feed. The mixer thread holds these,
/// never the <see cref="AudioClip"/> that made them, so it never touches an engine object.
/// </summary>
internal abstract class SoundData(int channels, int frequency)
{
    public readonly int Channels = channels;
    public readonly int Frequency = frequency;
}

/// <summary>
/// Interleaved samples decoded in full. The clip's own array is shared (its SetData writes through);
/// a copy converted to the device's rate keeps the clip's rate in <see cref="ClipFrequency"/>, so
/// positions can be told in the clip's frames.
/// </summary>
internal sealed class PcmData(float[] samples, int channels, int frequency, int clipFrequency = 0) : SoundData(channels, frequency)
{
    public readonly float[] Samples = samples;
    public readonly long Frames = samples.Length / channels;
    public readonly int ClipFrequency = clipFrequency > 0 ? clipFrequency : frequency;

    public long ToClipFrames(long frames) => ClipFrequency == Frequency ? frames : frames * ClipFrequency / Frequency;

    public long FromClipFrames(long frames) => ClipFrequency == Frequency ? frames : frames * Frequency / ClipFrequency;

    /// <summary>
    /// The samples at <paramref name="rate"/>, by the mixer's own linear interpolation: a voice at the
    /// device's rate then takes the straight path, and sounds exactly as the clip resampled live would.
    /// </summary>
    public PcmData ConvertedTo(int rate)
    {
        var step = AudioMixer.Step(1f, Frequency, rate);
        var frames = (long)(((Frames << 32) + step - 1) / step);
        var channels = Channels;
        var output = new float[frames * channels];
        var src = Samples;
        for (long j = 0, pos = 0; j < frames; j++, pos += step)
        {
            var idx = pos >> 32;
            var next = idx + 1 < Frames ? idx + 1 : 0; // a loop's seam: toward the first frame
            var t = AudioMixer.Frac(pos);
            for (var c = 0; c < channels; c++)
            {
                var a = src[idx * channels + c];
                output[j * channels + c] = a + (src[next * channels + c] - a) * t;
            }
        }
        return new PcmData(output, channels, rate, Frequency);
    }
}
