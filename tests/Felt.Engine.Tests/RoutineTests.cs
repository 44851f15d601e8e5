/*
 * Tests when routines start, pause, resume and stop, measured in frames of a test world that
 * advances 0.05 s each. A host component starts the routines and keeps one log, to which both the
 * routine steps and its own late update write, so the order of entries shows the order within a
 * frame. Most entries carry the frame number, which starts at 0 and goes up by one per frame run.
 */
using System.Collections;
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly Host _host;

    public RoutineTests()
    {
        // The _t initializer has already run when this body starts, so there is a world for the
        // host to be created in.
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _t.Dispose();

    private sealed class Host : Behaviour
    {
        public List<string> Log = [];
        protected internal override void OnLateUpdate() => Log.Add("late " + GameTime.FrameCount);
    }

    private IEnumerator Steps(string name, object? wait, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _host.Log.Add(name + " " + i + " @" + GameTime.FrameCount);
            yield return wait;
        }
        _host.Log.Add(name + " end @" + GameTime.FrameCount);
    }

    /// <summary>
    /// Filters out the host's "late" entries, which would otherwise sit between the steps.
    /// </summary>
    private List<string> Only(string prefix) => _host.Log.Where(s => s.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    [Fact]
    public void First_step_runs_at_once_then_one_step_per_frame()
    {
        var r = _host.StartRoutine(Steps("a", null, 2));
        Assert.Equal(["a 0 @0"], _host.Log);
        _t.Frames(2);
        Assert.Equal(["a 0 @0", "a 1 @1", "a end @2"], Only("a"));
        Assert.True(r.IsDone);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_in_the_same_frame()
    {
        _t.Frames(1);
        // Drops the "late 1" entry so the log below holds only what happens from the start of the
        // routine.
        _host.Log.Clear();
        _host.StartRoutine(Steps("e", Wait.EndOfFrame, 1));
        _t.Frames(1);
        Assert.Equal(["e 0 @1", "late 2", "e end @2"], _host.Log);
    }

    [Theory]
    [InlineData(1f, 4)]   // 0.2 s of game time at 0.05 s frames
    [InlineData(0.5f, 8)] // half speed: twice the frames
    public void Game_seconds_follow_the_time_scale(float scale, int frames)
    {
        GameTime.TimeScale = scale;
        var r = _host.StartRoutine(Steps("g", new WaitGameSeconds(0.2f), 1));
        // Stopping one frame short pins the exact frame on which the wait ends. At scale 0.5 a
        // frame adds 0.025 s of game time, so 0.2 s takes 8 frames.
        _t.Frames(frames - 1);
        Assert.False(r.IsDone);
        _t.Frames(1);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Real_seconds_ignore_the_time_scale()
    {
        // At scale 0 game time stands still, so a wait on game seconds would never end. Real time
        // still moves 0.05 s a frame, which gives 4 frames for 0.2 s.
        GameTime.TimeScale = 0f;
        var r = _host.StartRoutine(Steps("r", new WaitRealSeconds(0.2f), 1));
        _t.Frames(3);
        Assert.False(r.IsDone);
        _t.Frames(1);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Nested_enumerators_run_inside_and_routines_wait_for_other_routines()
    {
        IEnumerator Outer()
        {
            _host.Log.Add("outer before");
            // A yielded enumerator runs as part of this routine: its first step runs at once, and
            // when it ends the outer code goes on in that same frame, with no extra frame lost.
            yield return Steps("n", null, 2);
            _host.Log.Add("outer after @" + GameTime.FrameCount);
        }
        _host.StartRoutine(Outer());
        Assert.Equal(["outer before", "n 0 @0"], _host.Log);
        _t.Frames(2);
        Assert.Equal(["outer before", "n 0 @0", "n 1 @1", "n end @2", "outer after @2"], _host.Log.Where(s => !s.StartsWith("late", StringComparison.Ordinal)));

        // Started at frame 2, this routine steps at frames 2, 3 and 4 and ends at 5. The waiter
        // resumes in that frame too.
        var inner = _host.StartRoutine(Steps("w", null, 3));
        IEnumerator Waiter()
        {
            yield return inner;
            _host.Log.Add("waiter @" + GameTime.FrameCount);
        }
        _host.StartRoutine(Waiter());
        _t.Frames(3);
        Assert.Contains("waiter @5", _host.Log);
    }

    private sealed class ManualRequest : AsyncRequest
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void Async_requests_resume_their_routine_and_fire_completed_once()
    {
        var req = new ManualRequest();
        var completed = 0;
        req.Completed += _ => completed++;
        var r = _host.StartRoutine(Steps("q", req, 1));
        _t.Frames(3);
        Assert.False(r.IsDone);
        req.Finish();
        _t.Frames(1);
        Assert.True(r.IsDone);
        Assert.Equal(1, completed);
        // Subscribing after completion calls the new handler immediately and does not call the
        // earlier one again, which would make the count 3.
        req.Completed += _ => completed++; // late subscriber runs at once
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Stop_all_from_inside_a_routine_still_reaches_its_next_pause()
    {
        IEnumerator SelfStopper()
        {
            yield return null;
            // An iterator cannot be cut off in the middle of a step, so the code after this call
            // still runs up to the next yield. The routine is then dropped and not resumed.
            _host.StopAllRoutines();
            _host.Log.Add("after stop");
            yield return null;
            _host.Log.Add("never");
        }
        // Ten steps need far more than the three frames run below, so being done early can only
        // come from the stop.
        var other = _host.StartRoutine(Steps("o", null, 10));
        var self = _host.StartRoutine(SelfStopper());
        _t.Frames(3);
        Assert.Contains("after stop", _host.Log);
        Assert.DoesNotContain("never", _host.Log);
        Assert.True(self.IsDone);
        Assert.True(other.IsDone);
    }

    [Fact]
    public void One_wait_object_is_shared_by_many_routines()
    {
        // The wait lasts two frames. The routines start at frames 0 and 1 and must end at 2 and 3,
        // so the time left has to be kept per routine and not in the shared object.
        var shared = new WaitGameSeconds(0.1f);
        var early = _host.StartRoutine(Steps("x", shared, 1));
        _t.Frames(1);
        var late = _host.StartRoutine(Steps("y", shared, 1));
        _t.Frames(1);
        Assert.True(early.IsDone);
        Assert.False(late.IsDone);
        _t.Frames(1);
        Assert.True(late.IsDone);
    }

    [Fact]
    public void Destroying_or_deactivating_the_owner_stops_its_routines()
    {
        var r = _host.StartRoutine(Steps("d", null, 10));
        // Deactivating the owner ends the routine after its first step. It had ten steps to go
        // through, so it cannot have finished by itself.
        _host.Owner.SetActive(false);
        _t.Frames(1);
        Assert.True(r.IsDone);
        Assert.Equal(["d 0 @0"], Only("d"));
    }
}
