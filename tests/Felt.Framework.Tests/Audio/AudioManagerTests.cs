/*
 * Checks the audio manager both by what its calls return and by the samples that reach the mix.
 * The clips of AudioWorld hold one constant value each, so a captured sample is the sum of clip
 * value times volume over the sounding voices. Samples come only from running frames with Hear,
 * and after a stop, pause or mute the tests often discard one frame before they measure. The last
 * tests go through the script-facing wrapper, from C# and then from Lua.
 */
using Felt.Engine;
using Framework.Managers.AudioManagers;
using Xunit;

namespace Felt.Framework.Tests.Audio;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so no sources, volumes or
    /// mutes carry over.
    /// </summary>
    private readonly AudioWorld _w = new();
    private AudioManager M => _w.M;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Searches the manager's children on each use; Single throws unless exactly one is named
    /// "BGM", so a second music object would fail the test.
    /// </summary>
    private SoundSource Bgm => _w.Objects().Single(o => o.Name == "BGM").GetComponent<SoundSource>()!;

    [Fact]
    public void Missing_clips_names_and_maps_play_nothing_and_make_no_source()
    {
        // Zero is the length returned when nothing plays. The cases are an unknown name, an empty
        // name, a map without keys, no map, and a map naming an asset the bundle lacks.
        Assert.Equal(0f, M.Play("nope", AudioPlayMode.None));
        Assert.Equal(0f, M.Play("", 1f, 0f, AudioPlayMode.OneShot));
        Assert.Equal(0f, M.Play("boom", new Dictionary<string, string>(), 1f, 0f, AudioPlayMode.None));
        Assert.Equal(0f, M.Play("boom", null, 1f, 0f, AudioPlayMode.None));
        Assert.Equal(0f, M.Play("boom", new Dictionary<string, string> { ["bundleName"] = "sfx", ["assetName"] = "none" }, 1f, 0f, AudioPlayMode.None));
        Assert.False(M.IsPlaying("nope"));
        // Stop and Pause on an unknown name must neither throw nor create a source; the count
        // below covers them too.
        M.Stop("nope");
        M.Pause("nope");
        Assert.Equal(0, _w.EffectSources);
        Assert.Null(M.GetAudioClip("hall", ""));
    }

    [Fact]
    public void One_source_per_name_is_made_once_and_plays_its_clip_by_name_by_module_or_by_bundle()
    {
        // Play returns the clip's length in seconds, for a one-shot as well.
        Assert.Equal(0.1f, M.Play("click", AudioPlayMode.None), 4);
        Assert.Equal(0.1f, M.Play("click", AudioPlayMode.OneShot), 4);
        Assert.Same(M.GetAudioSource("click"), M.GetAudioSource("click"));
        Assert.Equal(0.2f, M.Play("boom", AudioWorld.Boom, 1f, 0f, AudioPlayMode.None), 4);
        // Boom builds a new dictionary on each access, so the source has to be found by the map's
        // content and not by reference.
        Assert.Same(M.GetAudioSource("boom", AudioWorld.Boom), M.GetAudioSource("boom", AudioWorld.Boom));
        Assert.Equal(2, _w.EffectSources);
        Assert.True(M.IsPlaying("boom", AudioWorld.Boom));
        Assert.NotNull(M.GetAudioClip("hall", "lobby"));
        var heard = _w.Hear(1);
        Assert.Equal(0.25f + 0.25f + 0.25f, heard[10], 5); // click twice (the one-shot overlaps) and boom
        // With the frame above this makes 16 frames, or 0.32 s, which is past the end of boom at
        // 0.2 s.
        _w.Hear(15);
        Assert.False(M.IsPlaying("click"));
        Assert.False(M.IsPlaying("boom", AudioWorld.Boom));
    }

    [Fact]
    public void One_shots_of_a_name_overlap_while_a_plain_play_restarts_it()
    {
        M.Play("song", 1f, 0f, AudioPlayMode.OneShot);
        _w.Hear(1);
        M.Play("song", 1f, 0f, AudioPlayMode.OneShot);
        // Two voices of 0.5 add up to 1; a restart would leave 0.5.
        Assert.Equal(1f, _w.Hear(1)[500], 5);
        M.StopEffect();
        _w.Hear(1);
        M.Play("song", 0.5f, 0f, AudioPlayMode.OneShot);
        _w.Hear(1);
        // Clip value 0.5 times volume 0.5 gives 0.25; applying the volume twice would give 0.125.
        Assert.Equal(0.25f, _w.Hear(1)[500], 5); // the volume applies once
        M.StopEffect();
        _w.Hear(2);
        Assert.False(M.IsPlaying("song"));

        M.Play("song", 0.5f, 0f, AudioPlayMode.None);
        // Ten frames bring the position to roughly 9600 samples. After a restart and one more
        // frame it is near 960, well under half, while a source that played on would be beyond
        // 9600.
        _w.Hear(10);
        var source = M.GetAudioSource("song")!;
        var before = source.TimeSamples;
        M.Play("song", 0.5f, 0f, AudioPlayMode.None);
        var heard = _w.Hear(1);
        Assert.Equal(0.25f, heard[500], 5); // one voice, the old one faded out
        Assert.InRange(source.TimeSamples, 0, before / 2);
    }

    [Fact]
    public void A_loop_plays_on_and_stop_and_pause_reach_the_source()
    {
        M.Play("tick", 1f, 0f, AudioPlayMode.Loop);
        var heard = _w.Hear(10);
        Assert.All(heard[..^1], v => Assert.Equal(0.125f, v, 5)); // 0.2 s of a 0.05 s clip: no gap
        M.Pause("tick");
        _w.Hear(1);
        Assert.False(M.IsPlaying("tick"));
        Assert.All(_w.Hear(1), v => Assert.Equal(0f, v));
        // Without this play the silence checked after Stop would already hold because of the
        // pause.
        M.Play("tick", 1f, 0f, AudioPlayMode.Loop);
        _w.Hear(1);
        M.Stop("tick");
        _w.Hear(1);
        Assert.All(_w.Hear(1), v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Pairs of requested time and expected start, in seconds. NaN has its own row because it
    /// compares false with both bounds, so a plain range check would let it through.
    /// </summary>
    public static TheoryData<float, float> Times => new()
    {
        { -5f, 0f },     // negative: at once
        { 2.5f, 2.5f },
        { 99f, 4f },     // past the clip's length: its length
        { float.NaN, 0f },
    };

    /// <summary>The time is a start on the audio clock, clamped to the clip: at most its length.</summary>
    [Theory]
    [MemberData(nameof(Times))]
    public void The_start_time_is_clamped_between_zero_and_the_clip_length(float time, float startsAt)
    {
        // The start is measured from the zero of the mixer's clock, not from the Play call, so
        // frames already mixed have to be subtracted. The guard keeps the 2.5 s start in the
        // future.
        var now = _w.B.Shell.World.Mixer.FramesMixed;
        Assert.True(now < AudioWorld.Rate * 2, "the test needs the audio clock before 2 s, not at " + now);
        M.Play("long", 1f, time, AudioPlayMode.None);
        // 250 frames are 5 s, enough to reach the latest start at 4 s.
        var heard = _w.Hear(250);
        var first = Array.FindIndex(heard, v => v != 0f);
        // For 2.5 s the start is frame 120000; if 9600 were already mixed, sound is due at index
        // 110400. A start already past gives 0. One frame of delay is tolerated, and total silence
        // fails because FindIndex then returns -1.
        var expected = Math.Max(0, (int)Math.Round(startsAt * AudioWorld.Rate) - (int)now);
        Assert.InRange(first, expected, expected + AudioWorld.FramesPerFrame);
    }

    [Fact]
    public void Music_loops_and_a_request_for_the_playing_clip_only_changes_its_volume()
    {
        M.PlayBGM("song", 0.5f);
        _w.Hear(30);
        Assert.True(Bgm.IsPlaying);
        Assert.True(Bgm.Loop);
        Assert.Equal(MixerGroup.Music, Bgm.Group);
        var at = Bgm.TimeSamples;
        M.PlayBGM("song", 1f);
        var heard = _w.Hear(2);
        // Clip value 0.5 at the new volume 1; the old volume would give 0.25.
        Assert.Equal(0.5f, heard[^1], 5);
        Assert.True(Bgm.TimeSamples > at); // not restarted
        Assert.Equal(1f, M.GetBGMVolume());

        M.PlayBGM("hall", "lobby", 1f);
        Assert.Equal("lobby", Bgm.Clip!.Name);
        _w.Hear(1);
        Assert.True(Bgm.IsPlaying);
        // A different clip starts from its beginning, whereas the song had already run for more
        // than 0.6 s.
        Assert.InRange(Bgm.TimeSamples, 0, 2 * AudioWorld.FramesPerFrame);

        // An unknown clip leaves the current music in place.
        M.PlayBGM("no such music", 1f);
        Assert.Equal("lobby", Bgm.Clip!.Name);
        M.TryReplayBGM();
        M.SetBGMVolume(0.25f);
        Assert.Equal(0.25f, M.GetBGMVolume());
        M.StopBGM();
        _w.Hear(1);
        Assert.False(Bgm.IsPlaying);
        M.TryReplayBGM(); // only while music plays
        _w.Hear(1);
        Assert.False(Bgm.IsPlaying);
    }

    [Fact]
    public void Muting_effects_leaves_the_music_and_later_sources_alone()
    {
        M.Play("click", 1f, 0f, AudioPlayMode.Loop);
        M.PlayBGM("song", 1f);
        M.MuteEffect(true);
        _w.Hear(1);
        Assert.Equal(0.5f, _w.Hear(1)[100], 5); // music only
        Assert.False(M.GetMuteBGM());
        M.Play("tick", 1f, 0f, AudioPlayMode.Loop);
        // MuteEffect acts on the sources that exist when it is called; one made later starts
        // unmuted. The sum below therefore has music and tick, but not the 0.25 of click.
        Assert.False(M.GetAudioSource("tick")!.Mute);
        Assert.Equal(0.5f + 0.125f, _w.Hear(1)[500], 5);
        M.MuteBGM(true);
        Assert.True(M.GetMuteBGM());
        M.StopAll();
        _w.Hear(1);
        Assert.False(Bgm.IsPlaying || M.IsPlaying("tick"));
    }

    [Fact]
    public void Before_initialisation_music_reads_muted_and_silent_and_a_second_initialisation_works()
    {
        M.Play("click", AudioPlayMode.None);
        M.Deinitialize();
        // Frames have to run before the mixer's count of active voices is read.
        _w.Hear(2);
        Assert.False(M.IsInitialized);
        Assert.True(M.GetMuteBGM());
        Assert.Equal(0f, M.GetBGMVolume());
        Assert.Equal(0f, M.Play("click", AudioPlayMode.None));
        Assert.Equal(0, _w.EffectSources);
        Assert.Equal(0, _w.B.Shell.World.Mixer.ActiveVoices);

        M.Initialize();
        Assert.False(M.GetMuteBGM());
        Assert.Equal(0.1f, M.Play("click", AudioPlayMode.None), 4);
    }

    /// <summary>
    /// Only 1 and 2, as a long or a whole double, and the enum itself select a mode; other numbers,
    /// strings and null fall back to None.
    /// </summary>
    public static TheoryData<object?, AudioPlayMode> Modes => new()
    {
        { 2L, AudioPlayMode.Loop },
        { 1L, AudioPlayMode.OneShot },
        { 0L, AudioPlayMode.None },
        { 5L, AudioPlayMode.None },
        { -1L, AudioPlayMode.None },
        { 2.0, AudioPlayMode.Loop },
        { 1.5, AudioPlayMode.None },
        { AudioPlayMode.Loop, AudioPlayMode.Loop },
        { "2", AudioPlayMode.None },
        { null, AudioPlayMode.None },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Script_modes_map_to_loop_one_shot_or_none(object? mode, AudioPlayMode expected) =>
        Assert.Equal(expected, CallCSAudioManager.Mode(mode));

    [Fact]
    public void Script_calls_log_their_arguments_and_reach_the_manager_from_lua()
    {
        var cs = new CallCSAudioManager();
        Assert.Same(M, cs.GetCSAudioManager());
        // Mode 5 is unknown, so the log line expected below shows None.
        Assert.Equal(0.2f, cs.Play("boom", AudioWorld.Boom, 1f, 0f, 5L), 4);
        cs.PlayBGM("lobby", AudioWorld.Boom, 0.5f);
        Assert.True(cs.IsPlaying("boom", AudioWorld.Boom));
        cs.Pause("boom", AudioWorld.Boom);
        // A null map is logged as empty text after "resInfoStr: ".
        cs.Stop("boom", null);
        Assert.Equal(0.1f, cs.Play("click", 1f, 0f, 1L), 4);
        const string map = "{\"bundleName\":\"sfx\",\"assetName\":\"boom\"}";
        string[] lines =
        [
            "CallCSAudioManager Play clipName: boom, resInfoStr: " + map + ", volume: 1, time: 0, apMode: None",
            "CallCSAudioManager PlayBGM clipName: lobby, resInfoStr: " + map,
            "CallCSAudioManager IsPlaying clipName: boom, resInfoStr: " + map,
            "CallCSAudioManager Pause clipName: boom, resInfoStr: " + map,
            "CallCSAudioManager Stop clipName: boom, resInfoStr: ",
            "CallCSAudioManager Play name: click",
        ];
        // Each line has to be logged exactly once, so a doubled call or a change in wording fails.
        foreach (var line in lines) Assert.Equal(1, _w.B.Shell.Count(line));

        // Main.Entry does nothing here, so the startup script adds no audio calls of its own.
        _w.B.Shell.Script("Core.Main", "XFramework = { TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} } Main = { Entry = function() end }");
        _w.B.Shell.Host();
        // Lua passes a table where C# passes a dictionary, and plain numbers for the modes: 2
        // loops, 1 is a one-shot.
        var results = _w.B.Shell.Env!.Run("""
            local audio = CS.Framework.Managers.AudioManagers.CallCSAudioManager()
            local info = { bundleName = "sfx", assetName = "boom" }
            local length = audio:Play("boom", info, 0.5, 0, 2)
            local oneShot = audio:Play("tick", 1, 0, 1)
            local manager = audio:GetCSAudioManager()
            local before = manager:GetBGMVolume()
            manager:PlayBGM("hall", "lobby", 0.75)
            manager:PlayBGM("hall/lobby", 0.75)
            return length, oneShot, audio:IsPlaying("boom", info), before, manager:GetBGMVolume()
            """);
        Assert.Equal(0.2, Convert.ToDouble(results[0]), 4);
        Assert.Equal(0.05, Convert.ToDouble(results[1]), 4);
        Assert.Equal(true, results[2]);
        // This is the volume set by the C# PlayBGM call above, which shows that Lua reaches the
        // same manager.
        Assert.Equal(0.5, Convert.ToDouble(results[3]), 4);
        Assert.Equal(0.75, Convert.ToDouble(results[4]), 4);
        Assert.Equal("lobby", Bgm.Clip!.Name);
        // The Lua table and the C# dictionary hold the same pairs, so both lead to one source, now
        // looping.
        Assert.True(M.GetAudioSource("boom", AudioWorld.Boom)!.Loop);
        Assert.Empty(_w.B.Shell.Errors);
    }
}
