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

/// <summary>Interleaved samples decoded in full. The array is shared with the clip (its SetData writes through).</summary>
internal sealed class PcmData(float[] samples, int channels, int frequency) : SoundData(channels, frequency)
{
    public readonly float[] Samples = samples;
    public readonly long Frames = samples.Length / channels;
}
