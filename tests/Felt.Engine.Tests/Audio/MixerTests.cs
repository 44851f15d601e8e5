/*
 * Drives the mixer by pulling frames through an AudioKit and compares the samples it returns with
 * values worked out from the clip. Each test builds its own kit, sets up sources, renders, and
 * then checks both the sound and the playback state. Rendering is what moves the mixer's time on,
 * so the frames pulled by earlier calls decide where later samples fall. Changes such as mute,
 * pause and stop are faded over a short ramp, and the tests render past it before expecting
 * silence or full level.
 */
using Felt.Engine;
using Felt.Engine.Tests.Assets;
using Xunit;

namespace Felt.Engine.Tests.Audio;

/// <summary>What would be heard, checked sample by sample against the clip it came from.</summary>
public class MixerTests
{
    private const int Ramp = AudioMixer.RampFrames;

    /// <summary>
    /// Yields 0.001 for i = 0 up to 1 for i = 999, then starts again. No value is zero, so a clip
    /// sample cannot be mistaken for silence, and a neighbouring frame gives a different value, so
    /// a shift by one frame is noticed.
    /// </summary>
    private static float Ramped(int i) => (i % 1000 + 1) / 1000f;

    [Fact]
    public void A_scheduled_clip_starts_exactly_at_its_sample_on_both_channels()
    {
        using var k = new AudioKit();
        var s = k.Source(AudioKit.Clip(2000, Ramped));
        // The start is a time in seconds on the mixer's clock, here 1000 frames ahead of now.
        s.PlayScheduled(1000.0 / AudioKit.Rate + k.Mixer.Clock);
        Assert.True(s.IsPlaying); // waiting for its start counts as playing
        // Covers 1000 frames of waiting, 2000 of clip and 500 of tail. The result is interleaved,
        // left at 2 * f and right at 2 * f + 1. The clip samples are compared without tolerance,
        // so a fade-in at the start would fail.
        var mix = k.Render(3500);
        for (var f = 0; f < 1000; f++) Assert.Equal(0f, mix[2 * f]);
        for (var f = 0; f < 2000; f++)
        {
            Assert.Equal(Ramped(f), mix[2 * (1000 + f)]);
            Assert.Equal(Ramped(f), mix[2 * (1000 + f) + 1]);
        }
        for (var f = 3000; f < 3500; f++) Assert.Equal(0f, mix[2 * f]);
        Assert.False(s.IsPlaying);
        Assert.Equal(3500, k.Mixer.FramesMixed);
    }

    [Fact]
    public void A_delayed_play_starts_that_many_seconds_of_mix_later()
    {
        using var k = new AudioKit();
        // Moves the clock off zero first, so the delay has to count from the moment of the call
        // and not from the start of the mix.
        k.Render(700);
        var s = k.Source(AudioKit.Constant(100));
        s.PlayDelayed(0.01f); // 480 frames
        var left = k.Left(1000);
        Assert.Equal(0f, left[479]);
        Assert.Equal(0.5f, left[480]);
    }

    [Fact]
    public void A_loop_repeats_without_a_gap_and_a_resampled_loop_stays_smooth_across_its_seam()
    {
        using var k = new AudioKit();
        // The clip is as long as one period of Ramped, so Ramped(f) stays the expected value
        // across the seams: frame 1000 must be 0.001 again. After 5500 frames the source is 500
        // frames into its sixth pass.
        var s = k.Source(AudioKit.Clip(1000, Ramped));
        s.Loop = true;
        s.Play();
        var left = k.Left(5500);
        for (var f = 0; f < 5500; f++) Assert.Equal(Ramped(f), left[f]);
        Assert.True(s.IsPlaying);
        Assert.Equal(500, s.TimeSamples);

        // One period of a sine at 22.05 kHz, looped at 48 kHz: the seam must be as smooth as the middle.
        using var k2 = new AudioKit();
        const int period = 441;
        var sine = k2.Source(AudioKit.Clip(period, i => MathF.Sin(2 * MathF.PI * i / period), rate: 22050));
        sine.Loop = true;
        sine.Play();
        var wave = k2.Left(48000);
        var maxStep = 0f;
        for (var f = 1; f < wave.Length; f++) maxStep = MathF.Max(maxStep, MathF.Abs(wave[f] - wave[f - 1]));
        // The steepest step of the sine per output frame: 2π / 441 per clip frame times 22050 /
        // 48000 clip frames, about 0.00655. A click at the seam would exceed the upper bound, and
        // silence would miss the lower one.
        var expectedStep = 2 * MathF.PI / period * 22050f / 48000f;
        Assert.InRange(maxStep, expectedStep * 0.9f, expectedStep * 1.05f);
        // 48000 frames of output are 22050 clip frames: exactly 50 periods, the phase back where it began.
        Assert.InRange((sine.TimeSamples + 1) % period, 0, 2);
    }

    [Fact]
    public void Sample_rate_conversion_interpolates_between_clip_samples()
    {
        using var k = new AudioKit();
        var s = k.Source(AudioKit.Clip(100, i => i / 100f, rate: 24000));
        s.Play();
        // Each output frame advances half a clip frame, so frame 3 lies between samples 1 and 2
        // and reads 0.015. The last one, 189, reads position 94.5, which stays short of the clip's
        // end.
        var left = k.Left(190);
        for (var f = 0; f < 190; f++) Assert.Equal(f / 200f, left[f], 6);
    }

    [Fact]
    public void Time_of_a_clip_at_another_rate_is_told_and_set_in_the_clip_s_own_frames()
    {
        using var k = new AudioKit();
        var clip = AudioKit.Clip(44100, i => i / 44100f, rate: 44100);
        var s = k.Source(clip);
        s.Time = 0.5f;
        Assert.Equal(22050, s.TimeSamples);
        s.Play();
        // 4800 output frames are 0.1 s, which is 4410 frames of this clip. The position check
        // allows one frame either way for rounding.
        var left = k.Left(4800);
        Assert.Equal(0.5f, left[0], 5);
        Assert.InRange(s.TimeSamples, 22050 + 4410 - 1, 22050 + 4410 + 1);
        s.TimeSamples = 11025; // a jump while playing
        k.Render(1);
        // 11025 / 44100 is 0.25. The frame rendered before this one moves the position by less
        // than one clip frame, about 0.00002 in value, which four decimals tolerate.
        Assert.Equal(0.25f, k.Left(1)[0], 4);
        Assert.Equal(0.25f, s.Time, 3);
    }

    [Fact]
    public void Volume_pitch_mute_and_pause_change_what_is_heard()
    {
        using var k = new AudioKit();
        var s = k.Source(AudioKit.Clip(48000, Ramped));
        s.Volume = 0.5f;
        s.Pitch = 2f;
        s.Play();
        var left = k.Left(400);
        // At pitch 2, output frame f reads clip frame 2 * f, so these 400 frames use up 800 frames
        // of the clip.
        for (var f = 0; f < 400; f++) Assert.Equal(Ramped(2 * f) * 0.5f, left[f], 6);

        s.Pitch = 1f;
        s.Mute = true;
        var muted = k.Left(Ramp + 500);
        // The first Ramp frames still carry the fade-out, so only what follows must be silent.
        Assert.All(muted[Ramp..], v => Assert.Equal(0f, v));
        Assert.True(s.IsPlaying);
        var at = s.TimeSamples;
        Assert.Equal(800 + Ramp + 500, at); // muted time still passes

        s.Mute = false;
        s.Pause();
        Assert.True(s.IsPaused);
        Assert.False(s.IsPlaying);
        k.Render(Ramp); // the ramp up from mute and down for the pause
        var paused = k.Left(2000);
        Assert.All(paused, v => Assert.Equal(0f, v));
        var held = s.TimeSamples;
        s.Unpause();
        var resumed = k.Left(Ramp + 10);
        // Playback goes on from the held position, so output frame n reads clip frame held + n.
        // Frame Ramp + 9 lies behind the fade-in and has the full source volume of 0.5 again.
        Assert.Equal(Ramped(held + Ramp + 9) * 0.5f, resumed[Ramp + 9], 6);
        Assert.True(s.IsPlaying);

        s.Stop();
        // The state changes at the call, before anything is rendered, while the sound still fades
        // out in the next frames.
        Assert.False(s.IsPlaying);
        var stopping = k.Left(Ramp + 10);
        Assert.True(Math.Abs(stopping[0]) > 0f);           // faded, not cut
        Assert.Equal(0f, stopping[Ramp + 5]);
    }

    [Fact]
    public void Group_master_listener_and_source_volumes_multiply_and_fades_reach_their_target()
    {
        using var k = new AudioKit();
        k.Mixer.SetGroupVolume(MixerGroup.Effects, 0.5f);
        k.Mixer.SetGroupVolume(MixerGroup.Master, 0.5f);
        k.Mixer.ListenerVolume = 0.5f;
        var fx = k.Source(AudioKit.Constant(48000, 1f));
        fx.Volume = 0.5f;
        fx.Play();
        var music = k.Source(AudioKit.Constant(48000, 1f), "m");
        music.Group = MixerGroup.Music;
        music.Play();
        // The effects source gives 0.5 source * 0.5 group * 0.5 master * 0.5 listener = 1/16. The
        // music source has only master and listener to pass, which gives 1/4.
        Assert.Equal(1 / 16f + 1 / 4f, k.Left(10)[5], 6);

        k.Mixer.SetGroupVolume(MixerGroup.Music, 0f, fadeSeconds: 0.1f); // 4800 frames
        var fade = k.Left(4800 + 10);
        // The fade is linear: halfway through its 4800 frames the music is at half its level, so
        // the sum is 1/16 + 1/8. Frame 4805 is past the end, where only the effects source is
        // left.
        Assert.Equal(1 / 16f + 1 / 4f * 0.5f, fade[2400], 3);
        Assert.Equal(1 / 16f, fade[4805], 6);
        Assert.Equal(0f, k.Mixer.GetGroupVolume(MixerGroup.Music));
    }

    [Fact]
    public void Pausing_everything_or_going_to_the_background_holds_every_source_in_place()
    {
        using var k = new AudioKit();
        var s = k.Source(AudioKit.Clip(48000, Ramped));
        s.Play();
        k.Render(1000);
        SoundListener.Paused = true;
        k.Render(Ramp);
        Assert.All(k.Left(1000), v => Assert.Equal(0f, v));
        var held = s.TimeSamples;
        // The listener's pause and the background are separate holds. The second is set before the
        // first is lifted, so sound may return only once both are gone.
        k.World.SetPaused(true);
        SoundListener.Paused = false; // still in the background: silent
        Assert.All(k.Left(1000), v => Assert.Equal(0f, v));
        k.World.SetPaused(false);
        var back = k.Left(Ramp + 1);
        // The silent frames must not have moved the position: frame Ramp of the resumed sound is
        // clip frame held + Ramp.
        Assert.Equal(Ramped(held + Ramp), back[Ramp], 6);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void One_shots_of_one_clip_overlap_and_stop_ends_them_all()
    {
        using var k = new AudioKit();
        var clip = AudioKit.Constant(1000, 0.25f);
        var s = k.Source(clip);
        s.PlayOneShot(clip);
        k.Render(500);
        s.PlayOneShot(clip, 0.5f);
        // The first shot covers mix frames 0 to 999 and the second 500 to 1499. Index 100 is mix
        // frame 600, where both sound; index 700 is frame 1200, where only the second is left.
        var left = k.Left(1000);
        Assert.Equal(0.25f + 0.125f, left[100], 6);
        Assert.Equal(0.125f, left[700], 6);
        Assert.True(s.IsPlaying);
        k.Render(1000);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void At_the_voice_limit_the_least_important_then_the_oldest_voice_is_stolen()
    {
        using var k = new AudioKit();
        var clip = AudioKit.Constant(48000, 0.01f);
        var sources = new List<SoundSource>();
        for (var i = 0; i < AudioMixer.DefaultVoiceLimit; i++)
        {
            var s = k.Source(clip, "v" + i);
            // A larger number means less important, so source 5 is the first candidate to be
            // stolen although five others are older.
            s.Priority = i == 5 ? 200 : 128;
            s.Play();
            sources.Add(s);
            k.Render(1); // distinct ages
        }
        Assert.Equal(AudioMixer.DefaultVoiceLimit, k.Mixer.ActiveVoices);

        var newcomer = k.Source(clip, "new");
        newcomer.Play();
        k.Render(10);
        Assert.False(sources[5].IsPlaying);   // the least important went first
        Assert.True(newcomer.IsPlaying);

        var second = k.Source(clip, "second");
        second.Play();
        k.Render(10);
        Assert.False(sources[0].IsPlaying);   // then the oldest of equal priority
        Assert.True(sources[1].IsPlaying);

        var unimportant = k.Source(clip, "unimportant");
        unimportant.Priority = 255;
        unimportant.Play();
        // Now 255 is the least important value around, so the newcomer itself loses and the voice
        // count stays at the limit.
        k.Render(10);
        Assert.False(unimportant.IsPlaying);  // every voice matters more: it does not play
        Assert.Equal(AudioMixer.DefaultVoiceLimit, k.Mixer.ActiveVoices);
    }

    [Fact]
    public void Streamed_music_equals_the_fully_decoded_clip_and_loops_seamlessly()
    {
        var bytes = File.ReadAllBytes(RepoFiles.Path("content/sounds/chips.ogg"));
        var decoded = AudioClip.Decode("chips", bytes);
        var streamed = AudioClip.DecodeStreamed("chips", bytes);
        Assert.False(decoded.IsStreamed);
        Assert.True(streamed.IsStreamed);
        Assert.Equal(decoded.Frames, streamed.Frames);

        // Plays the clip looped in a fresh kit and returns the interleaved mix, so both variants
        // start from the same mixer state.
        float[] Hear(AudioClip clip, int frames)
        {
            using var k = new AudioKit();
            var s = k.Source(clip);
            s.Loop = true;
            s.Play();
            var mix = new float[frames * 2];
            // Small device-sized pulls, waiting for the stream thread as a device would be ahead of it.
            for (var at = 0; at < frames; at += 512)
            {
                var n = Math.Min(512, frames - at);
                // Limits the wait for each chunk to five seconds. If the stream falls behind for
                // longer, rendering goes on and the comparison decides, so the test does not hang.
                var deadline = DateTime.UtcNow.AddSeconds(5);
                while (clip.IsStreamed && !StreamReady(k, n) && DateTime.UtcNow < deadline) Thread.Sleep(1);
                var chunk = k.Render(n);
                chunk.CopyTo(mix, at * 2);
            }
            return mix;
        }

        // Counts output frames. At equal clip and mixer rates this crosses the loop seam three
        // times and ends inside the fourth pass.
        var frames = decoded.Frames * 3 + 1234;
        var a = Hear(decoded, frames);
        var b = Hear(streamed, frames);
        // Gathers up to 20 differing frames of the left channel as frame:decoded/streamed, so a
        // failure shows where the two drift apart.
        var diffs = new List<string>();
        // The decoded clip is converted to the device's rate once and loops at its converted length; the
        // stream is resampled live across its seam. Both interpolate alike, to a few parts in 10^8.
        for (var i = 0; i < a.Length; i += 2) if (MathF.Abs(a[i] - b[i]) > 1e-6f && diffs.Count < 20) diffs.Add(i / 2 + ":" + a[i] + "/" + b[i]);
        Assert.True(diffs.Count == 0, decoded.Frequency + " " + decoded.Frames + " " + string.Join(" ", diffs));
    }

    /// <summary>
    /// The lead must cover the whole pull and two frames more, for instance 514 for a pull of 512.
    /// </summary>
    private static bool StreamReady(AudioKit k, int frames) => k.Mixer.StreamLead() >= frames + 2;
}
