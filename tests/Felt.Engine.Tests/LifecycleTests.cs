/*
 * Pins down the order in which behaviour hooks run: creation, enabling, start, fixed steps,
 * update, late update, disabling, quitting and destruction. Recorder components append a labelled
 * line per hook to a static trace, which the constructor points at the current TestWorld's list.
 * Tests create objects, run frames and compare the trace, often clearing it first to drop the
 * creation lines. xUnit builds a new instance for each test, so each starts with its own world and
 * trace.
 */
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly TestWorld _t = new();

    public LifecycleTests() => Recorder.Trace = _t.Trace;

    public void Dispose()
    {
        // Detached before the world is disposed, so hooks that run during teardown are not
        // recorded.
        Recorder.Trace = null;
        _t.Dispose();
    }

    /// <summary>
    /// Adds a component from within its own creation hook, to check nested creation.
    /// </summary>
    private sealed class Adder : Behaviour
    {
        public Recorder? Added;
        protected internal override void OnCreated() => Added = Owner.AddComponent<Recorder>();
    }

    [Fact]
    public void Created_runs_inside_the_add_and_start_before_the_first_update()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        Assert.Equal(["r:created", "r:enabled"], _t.Trace);
        Assert.Same(r, o.GetComponent<Recorder>());

        // One 0.05 s frame holds two 0.02 s fixed steps, which run after start and before update.
        _t.Frames(1);
        Assert.Equal(["r:created", "r:enabled", "r:start", "r:fixed", "r:fixed", "r:update", "r:late"], _t.Trace);
    }

    [Fact]
    public void Fixed_steps_follow_game_time_and_late_update_runs_after_every_update()
    {
        var a = new SceneObject("a").AddComponent<Recorder>();
        // The label is set after the add, so the creation lines still carry the default "r"; the
        // Clear below drops them.
        a.Label = "a";
        var b = new SceneObject("b").AddComponent<Recorder>();
        b.Label = "b";
        _t.Trace.Clear();

        _t.Frames(2); // 0.05 s frames, 0.02 s steps: 2 steps then 3 steps
        var frame1 = _t.Trace.TakeWhile(s => s != "a:late" && s != "b:late").ToList();
        Assert.Equal(2, frame1.Count(s => s == "a:fixed"));
        // The first frame leaves 0.01 s over, which makes 0.06 s and three steps in the second: 2
        // + 3 = 5.
        Assert.Equal(5, _t.Trace.Count(s => s == "a:fixed"));
        Assert.Equal(1, _t.Trace.Count(s => s == "a:start"));

        // Within each frame: every update comes before any late update.
        var firstLate = _t.Trace.FindIndex(s => s.EndsWith(":late", StringComparison.Ordinal));
        var lastUpdateOfFrame1 = _t.Trace.FindLastIndex(firstLate, s => s.EndsWith(":update", StringComparison.Ordinal));
        Assert.Equal(2, _t.Trace.Take(firstLate).Count(s => s.EndsWith(":update", StringComparison.Ordinal)));
        Assert.True(lastUpdateOfFrame1 < firstLate);
        Assert.Equal(2, _t.World.Time.FrameCount);
    }

    [Fact]
    public void Inactive_object_defers_created_until_activation_and_disable_stops_updates()
    {
        var o = new SceneObject("a");
        // Must come before the add, because adding to an active object runs the creation hooks at
        // once.
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        _t.Frames(1);
        Assert.Empty(_t.Trace);

        o.SetActive(true);
        Assert.Equal(["r:created", "r:enabled"], _t.Trace);
        _t.Frames(1);
        Assert.Contains("r:update", _t.Trace);

        _t.Trace.Clear();
        // The disabled hook runs on the assignment, and the frame after it adds nothing.
        r.Enabled = false;
        _t.Frames(1);
        Assert.Equal(["r:disabled"], _t.Trace);
        Assert.False(r.IsActiveAndEnabled);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_behaviours()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();
        _t.Trace.Clear();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Only the state in the hierarchy follows the parent; the child's own flag is untouched,
        // yet its behaviours are still disabled.
        Assert.True(child.ActiveSelf);
        Assert.Equal(["r:disabled"], _t.Trace);
    }

    [Fact]
    public void A_component_added_in_created_runs_its_own_created_at_once()
    {
        var o = new SceneObject("a");
        var adder = o.AddComponent<Adder>();
        // The outer add has already run OnCreated when it returns, so the inner recorder exists
        // and has been created and enabled without a frame.
        Assert.NotNull(adder.Added);
        Assert.Equal(["r:created", "r:enabled"], _t.Trace);
    }

    private sealed class Thrower : Behaviour
    {
        public int Updates;
        protected internal override void OnUpdate()
        {
            // Counted before the throw, so the count shows that the behaviour is still called in
            // the frame after its first exception.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_as_exception_and_the_frame_goes_on()
    {
        var logged = new List<(string, LogKind)>();
        EngineLog.Notified += (c, _, k) => logged.Add((c, k));
        var thrower = new SceneObject("t").AddComponent<Thrower>();
        new SceneObject("r").AddComponent<Recorder>();
        _t.Frames(2);
        Assert.Equal(2, thrower.Updates);
        Assert.Equal(2, _t.Trace.Count(s => s == "r:late"));
        Assert.Equal(2, logged.Count(l => l.Item2 == LogKind.Exception && l.Item1.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void Quit_sends_quit_notifications_before_destroying_everything()
    {
        var kept = new SceneObject("kept");
        kept.KeepAlive();
        kept.AddComponent<Recorder>().Label = "k";
        _t.Trace.Clear();
        _t.World.RequestQuit();
        _t.Frames(1);
        Assert.True(_t.World.HasQuit);
        var quit = _t.Trace.IndexOf("k:quit");
        // IndexOf gives -1 for a missing entry, which would pass the comparison, hence the check
        // for zero or more.
        Assert.True(quit >= 0 && quit < _t.Trace.IndexOf("k:destroyed"));
        Assert.False(kept);
    }

    [Fact]
    public void Pause_reaches_every_live_behaviour_once_per_change()
    {
        new SceneObject("a").AddComponent<Recorder>();
        _t.Trace.Clear();
        _t.World.SetPaused(true);
        // Repeating the same value is no change, so three calls leave two trace lines.
        _t.World.SetPaused(true);
        _t.World.SetPaused(false);
        Assert.Equal(["r:pause True", "r:pause False"], _t.Trace);
    }
}
