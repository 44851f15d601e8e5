/*
 * Feeds unusable settings, clips and files to the audio code and checks that it clamps them,
 * refuses them or plays what it can. Each test builds an AudioKit, whose output advances only when
 * Render or Left is called, so playback is driven by frame counts; its Log collects the engine's
 * lines for the checks on messages. AssertClean judges the rendered mixes, and Wav builds small
 * files in memory with a chosen rate or chosen float samples.
 */
using System.Buffers.Binary;
using Felt.Engine;
using Felt.Engine.Tests.Assets;
using Xunit;

namespace Felt.Engine.Tests.Audio;

/// <summary>Whatever a script or a file throws at it, the mixer plays on, clamped, finite and quiet about it in one line.</summary>
public class BadInputTests
{
    /// <summary>
    /// Each row holds a label, the setter to run, the state expected after it, and the text the log
    /// must contain, or null if the clamp is silent. NaN fits no range, so it has fixed
    /// substitutes: volume 0, pitch 1, time 0. A time past the end lands on the last frame, Frames
    /// - 1, rather than on the length.
    /// </summary>
    public static TheoryData<string, Action<SoundSource>, Func<SoundSource, bool>, string?> Settings => new()
    {
        { "NaN volume", s => s.Volume = float.NaN, s => s.Volume == 0f, "volume NaN" },
        { "huge volume", s => s.Volume = 1e9f, s => s.Volume == 1f, null },
        { "negative volume", s => s.Volume = -3f, s => s.Volume == 0f, null },
        { "pitch 0", s => s.Pitch = 0f, s => s.Pitch == SoundSource.MinPitch, "pitch 0" },
        { "negative pitch", s => s.Pitch = -2f, s => s.Pitch == SoundSource.MinPitch, "pitch -2" },
        { "NaN pitch", s => s.Pitch = float.NaN, s => s.Pitch == 1f, "pitch NaN" },
        { "infinite pitch", s => s.Pitch = float.PositiveInfinity, s => s.Pitch == SoundSource.MaxPitch, "is not playable" },
        { "priority out of range", s => s.Priority = 1000, s => s.Priority == 255, null },
        { "NaN time", s => s.Time = float.NaN, s => s.TimeSamples == 0, null },
        { "time past the end", s => s.Time = 1e9f, s => s.TimeSamples == s.Clip!.Frames - 1, null },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Out_of_range_settings_are_clamped_and_the_unplayable_ones_say_so(string label, Action<SoundSource> set, Func<SoundSource, bool> check, string? logged)
    {
        using var k = new AudioKit();
        // The clip is assigned before the setter runs, because the time rows are checked against
        // the clip's frame count.
        var s = k.Source(AudioKit.Constant(4800));
        set(s);
        Assert.True(check(s), label);
        s.Play();
        // 9600 frames are twice the clip's length, so at normal pitch the mix is also checked
        // after the sound has ended.
        AssertClean(k.Render(9600));
        if (logged is null) Assert.DoesNotContain(k.Log, l => l.Contains("Audio:"));
        else Assert.Contains(k.Log, l => l.Contains(logged));
    }

    [Fact]
    public void A_clip_with_no_samples_and_a_missing_clip_play_nothing()
    {
        using var k = new AudioKit();
        var s = k.Source(AudioClip.Create("empty", 0, 1, 48000));
        s.Play();
        s.Play();
        s.PlayOneShot(null);
        Assert.False(s.IsPlaying);
        // Play was called twice, yet the complaint may appear only once, so a script that retries
        // every frame can't flood the log.
        Assert.Single(k.Log, l => l.Contains("clip 'empty' has no samples"));
        Assert.Single(k.Log, l => l.Contains("without a clip"));
        // A rate of 0 is stopped at both entrances: as a bad argument when a clip is created, and
        // as a format error when a file is decoded.
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("rate0", 10, 1, 0));
        var rate0 = Wav(rate: 0);
        Assert.Contains("format", Assert.Throws<AudioFormatException>(() => AudioClip.Decode("x", rate0)).Message);
    }

    [Fact]
    public void A_float_wav_full_of_nan_and_huge_values_is_heard_as_clamped_samples()
    {
        using var k = new AudioKit();
        var clip = AudioClip.Decode("hostile", Wav(floats: [float.NaN, 1e30f, -1e30f, float.PositiveInfinity, 0.5f]));
        // The clamp happens while decoding, so the clip itself already holds usable samples: NaN
        // becomes 0, and anything beyond full scale, infinity included, becomes 1 or -1.
        Assert.Equal([0f, 1f, -1f, 1f, 0.5f], clip.Samples.ToArray());
        var s = k.Source(clip);
        s.Play();
        // The clip's rate equals the mixer's, so at normal pitch each output frame is exactly one
        // sample and no resampling blurs the comparison.
        var left = k.Left(5);
        Assert.Equal([0f, 1f, -1f, 1f, 0.5f], left);
    }

    [Fact]
    public void A_thousand_one_shots_in_one_frame_keep_the_voice_limit_and_a_clamped_output()
    {
        using var k = new AudioKit();
        var clip = AudioKit.Constant(4800, 1f);
        var s = k.Source(clip);
        for (var i = 0; i < 1000; i++) s.PlayOneShot(clip);
        // Half of the 4800-frame clip, so the admitted voices are still sounding when they are
        // counted.
        var mix = k.Render(2400);
        Assert.Equal(AudioMixer.DefaultVoiceLimit, k.Mixer.ActiveVoices);
        AssertClean(mix);
        Assert.Equal(1f, mix[100]); // 32 full-scale voices: clamped, not wrapped
        Assert.DoesNotContain(k.Log, l => l.Contains("dropped"));
        // That makes 7200 frames in all, well past the clip's end, so no voice may be left over.
        k.Render(4800);
        Assert.False(s.IsPlaying);
    }

    /// <summary>Cut inside the setup header, inside the only audio page, just before the end; and junk after the headers.</summary>
    [Theory]
    [InlineData(2802)]
    [InlineData(3960)]
    [InlineData(4183)]
    [InlineData(-1)]
    public void A_truncated_or_damaged_ogg_is_refused_or_plays_what_it_has_and_ends(int cut)
    {
        using var k = new AudioKit();
        var bytes = File.ReadAllBytes(RepoFiles.Path("content/sounds/chips.ogg"));
        // A negative cut means damage instead of truncation: the first 200 bytes stay, and the
        // rest is overwritten with a fixed pattern.
        if (cut < 0)
            for (var i = 200; i < bytes.Length; i++) bytes[i] = (byte)(i * 31);
        else bytes = bytes[..cut];
        // Decoding whole and decoding as a stream must both hold to the same two outcomes: a
        // format error naming Ogg Vorbis, or a clip that plays.
        foreach (var streamed in new[] { false, true })
        {
            AudioClip clip;
            try { clip = streamed ? AudioClip.DecodeStreamed("cut", bytes) : AudioClip.Decode("cut", bytes); }
            catch (AudioFormatException e)
            {
                Assert.Contains("Ogg Vorbis", e.Message);
                continue;
            }
            var s = k.Source(clip);
            s.Loop = true;
            s.Play();
            // Ten blocks of 2400 frames make half a second, longer than the undamaged sound, so
            // playback has to pass the broken end and start over. The short sleeps give other
            // threads time between blocks.
            for (var i = 0; i < 10; i++)
            {
                AssertClean(k.Render(2400));
                Thread.Sleep(2);
            }
            s.Loop = false;
            // The deadline turns a source that never finishes into a failed assertion instead of a
            // hung test run.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            while (s.IsPlaying && DateTime.UtcNow < deadline)
            {
                AssertClean(k.Render(2400));
                Thread.Sleep(2);
            }
            Assert.False(s.IsPlaying);
        }
    }

    private static void AssertClean(float[] mix)
    {
        // NaN satisfies neither comparison, so this range test rejects it along with infinities
        // and overshoot.
        foreach (var v in mix) Assert.True(v is >= -1f and <= 1f, "sample " + v);
    }

    /// <summary>A WAV file: 32-bit float mono when given samples, else a PCM header with the given rate.</summary>
    private static byte[] Wav(int rate = 48000, float[]? floats = null)
    {
        // Without samples the data chunk is four zero bytes, which is two silent 16-bit samples.
        var data = floats is null ? 4 : floats.Length * 4;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        // The format chunk is 16 bytes long. Its tag is 1 for PCM or 3 for float, and the bit
        // depth below must agree with it.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)(floats is null ? 1 : 3));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)(floats is null ? 16 : 32));
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        if (floats != null)
            for (var i = 0; i < floats.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(44 + 4 * i), floats[i]);
        return b;
    }
}
