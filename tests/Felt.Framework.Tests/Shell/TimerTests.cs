/*
 * Checks the frame-driven TimerEvent scheduler, and the time texts and server clock of
 * TimerManager. TimerEvent is static and moves only when its Update is called, so a Pump component
 * in a ShellWorld makes one pass per frame. Callbacks append a label and the frame number to
 * _fired, which lets a single comparison prove both order and timing. The TimerManager tests need
 * no world, because they replace the device clock with a function of their own.
 */
using Felt.Engine;
using Framework;
using Xunit;

namespace Felt.Framework.Tests.Shell;

public class TimerEventTests : IDisposable
{
    /// <summary>
    /// Frames of 0.4 s make the due frames easy to work out: 0.4 s is due on frame 1, 0.8 s on
    /// frame 2 and 1 s on frame 3.
    /// </summary>
    private readonly ShellWorld _w = new(delta: 0.4);
    private readonly List<string> _fired = [];

    public void Dispose() => _w.Dispose();

    // A frame of the world runs one timer pass, as the shell does each frame.
    private sealed class Pump : Behaviour
    {
        protected override void OnUpdate() => TimerEvent.Update();
    }

    private void Frames(int n)
    {
        // Adds the pump once only; a second one would advance the timers twice per frame and halve
        // the expected times.
        if (!SceneObject.Find("pump")) new SceneObject("pump").AddComponent<Pump>();
        _w.Frames(n);
    }

    [Fact]
    public void A_repeating_timer_fires_on_the_third_frame_then_every_three_without_carry_over()
    {
        // The sum reaches 1.2 s on frame 3 and restarts from zero. If the extra 0.2 s were carried
        // over, the second firing would come on frame 5 instead of 6.
        TimerEvent.Add(1f, () => _fired.Add("r" + GameTime.FrameCount), true);
        Frames(9);
        Assert.Equal(["r3", "r6", "r9"], _fired);
    }

    [Fact]
    public void A_second_add_for_the_same_callback_keeps_the_first_schedule()
    {
        // Kept in a variable so that both calls pass the same delegate, which is what identifies a
        // timer. The later request for 0.1 s repeating is dropped: the callback fires once, at 0.8
        // s on frame 2.
        Action cb = () => _fired.Add("c" + GameTime.FrameCount);
        TimerEvent.Add(0.8f, cb, false);
        TimerEvent.Add(0.1f, cb, true);
        Frames(4);
        Assert.Equal(["c2"], _fired);
        Assert.Equal(0, TimerEvent.Count);
    }

    [Fact]
    public void A_zero_one_shot_fires_in_the_next_pass_and_the_timer_after_it_still_advances()
    {
        // This timer leaves the list during the pass, and its removal must not make the pass skip
        // the one behind it.
        TimerEvent.Add(0f, () => _fired.Add("zero" + GameTime.FrameCount), false);
        TimerEvent.Add(0.4f, () => _fired.Add("next" + GameTime.FrameCount), false);
        Frames(1);
        Assert.Equal(["zero1", "next1"], _fired);
    }

    [Fact]
    public void A_callback_that_removes_its_own_repeating_timer_is_not_rescheduled()
    {
        // Declared before the lambda is assigned, so that the callback can name itself for
        // removal.
        Action? self = null;
        self = () => { _fired.Add("self" + GameTime.FrameCount); TimerEvent.remove(self!); };
        TimerEvent.Add(0.4f, self, true);
        TimerEvent.Add(0.4f, () => _fired.Add("other" + GameTime.FrameCount), true);
        Frames(2);
        Assert.Equal(["self1", "other1", "other2"], _fired);
    }

    [Fact]
    public void A_throwing_callback_is_logged_each_time_it_fails_and_rescheduled_while_the_timers_behind_it_run()
    {
        TimerEvent.Add(0.4f, () => throw new InvalidOperationException("once"), false);
        TimerEvent.Add(0.8f, () => throw new InvalidOperationException("again"), true);
        TimerEvent.Add(0.4f, () => _fired.Add("after" + GameTime.FrameCount), true);
        Frames(4);

        Assert.Equal(["after1", "after2", "after3", "after4"], _fired);
        Assert.Equal(2, TimerEvent.Count); // the one-shot is gone, the repeating one waits its period
        var errors = _w.Log.Where(l => l.Text.StartsWith("TimerEvent callback error", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(3, errors.Count); // frame 1: once; frames 2 and 4: again
        Assert.StartsWith("TimerEvent callback error,once, StackTrace:", errors[0]);
    }

    [Fact]
    public void Timers_added_during_a_pass_are_advanced_in_that_pass()
    {
        // The inner timer joins during the pass of frame 1 and is still given that pass's 0.4 s,
        // so it is due at once.
        TimerEvent.Add(0.4f, () => TimerEvent.Add(0.4f, () => _fired.Add("late" + GameTime.FrameCount), false), false);
        Frames(1);
        Assert.Equal(["late1"], _fired);
    }

    [Fact]
    public void Requests_from_another_thread_wait_for_the_main_thread()
    {
        var t = new Thread(() => TimerEvent.Add(0.4f, () => _fired.Add("bg" + GameTime.FrameCount), false));
        t.Start();
        // Waiting for the thread makes sure the request has been made before the count is read; a
        // count of zero then means that it is queued, not late.
        t.Join();
        Assert.Equal(0, TimerEvent.Count);
        Frames(1);
        Assert.Equal(["bg1"], _fired);
    }
}

public class TimerManagerTests
{
    /// <summary>
    /// Builds a manager whose device clock stands still at the given number of milliseconds.
    /// </summary>
    private static TimerManager Clock(long deviceNow)
    {
        var m = TimerManager.Create();
        m.DeviceNow = () => deviceNow;
        return m;
    }

    /// <summary>
    /// 93784000 ms is 1 d 2 h 3 m 4 s, of which the two largest units remain. Zero units are
    /// skipped, so 1 d 0 h 3 m gives "1d3m", and parts of a second are cut off.
    /// </summary>
    [Theory]
    [InlineData(93784000L, "1d2h")]
    [InlineData(7384000L, "2h3m")]
    [InlineData(184000L, "3m4s")]
    [InlineData(86580000L, "1d3m")]
    [InlineData(0L, "0s")]
    [InlineData(999L, "0s")]
    [InlineData(60000L, "1m")]
    public void Club_timer_shows_at_most_two_units(long ms, string expected) =>
        Assert.Equal(expected, Clock(0).ChangeClubTimer(ms));

    /// <summary>
    /// 90061000 ms is 1 d 1 h 1 m 1 s, and the day is left out of both forms. The short form also
    /// drops the hours when they are zero.
    /// </summary>
    [Theory]
    [InlineData(0L, "00:00:00", "00:00")]
    [InlineData(90061000L, "01:01:01", "01:01:01")]
    [InlineData(59000L, "00:00:59", "00:59")]
    [InlineData(3600000L, "01:00:00", "01:00:00")]
    public void Chip_count_downs(long ms, string full, string shortForm)
    {
        var m = Clock(0);
        Assert.Equal(full, m.ChangeChipCountDown(ms));
        Assert.Equal(shortForm, m.ChangeChipCountDownShort(ms));
    }

    /// <summary>
    /// Amounts are rounded down, so 119999 ms is one minute, in the singular. Zero is written
    /// without colour.
    /// </summary>
    [Theory]
    [InlineData(120000L, "<color=#FF0000>2</color> minutes")]
    [InlineData(119999L, "<color=#FF0000>1</color> minute")]
    [InlineData(1000L, "<color=#FF0000>1</color> second")]
    [InlineData(5000L, "<color=#FF0000>5</color> seconds")]
    [InlineData(0L, "0 second")]
    public void Update_server_timer(long ms, string expected) =>
        Assert.Equal(expected, Clock(0).ChangeUpdateServerTimer(ms));

    /// <summary>
    /// The rows sit on the lower edges of the bands. The code names the band, followed after a
    /// comma by the amount where the text has a variable one: "4,2" is two hours.
    /// </summary>
    [Theory]
    [InlineData(299999L, "Just now", "1")]
    [InlineData(300000L, "5 mins ago", "2,5")]
    [InlineData(3600000L, "1 hour ago", "3")]
    [InlineData(7200000L, "2 hours ago", "4,2")]
    [InlineData(86400000L, "Yesterday", "5")]
    [InlineData(172800000L, "2 days ago", "6,2")]
    [InlineData(604800000L, "1 week ago", "7")]
    [InlineData(1209600000L, "2 weeks ago", "8")]
    [InlineData(1814400000L, "3 weeks ago", "9")]
    [InlineData(2419200000L, "Over a month ago", "10")]
    public void Pass_time_bands(long ago, string text, string code)
    {
        // The fixed present is larger than the greatest age tested, 2419200000 ms or 28 days, so
        // the moments passed in stay positive.
        var m = Clock(10_000_000_000L);
        Assert.Equal(text, m.PassTimeShow(10_000_000_000L - ago));
        Assert.Equal(code, m.PassTimeShowForMultyLang(10_000_000_000L - ago));
    }

    [Fact]
    public void The_server_clock_follows_the_device_clock_after_a_sync()
    {
        // The clock function captures this variable, so assigning to it later moves the device
        // time.
        long device = 1_000;
        var m = TimerManager.Create();
        m.DeviceNow = () => device;
        Assert.Equal(1_000, m.GetCurrentTime());
        m.AddHeartCount();
        // Syncing at device time 1000 sets the server 49000 ms ahead, which gives 50500 once the
        // device reaches 1500. It also clears the heartbeat count.
        m.UpdateTime(50_000);
        Assert.Equal(0, m.GetHeartCount());
        device = 1_500;
        Assert.Equal(50_500, m.GetCurrentTime());
        Assert.Equal(9_500, m.GetLeftTime(60_000));
        // The argument is in seconds: 50500 + 2 × 1000.
        Assert.Equal(52_500, m.GetEndTimeWithLeftTime(2));
    }
}
