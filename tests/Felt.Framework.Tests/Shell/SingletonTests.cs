/*
 * Exercises the singleton base classes, the pausable task wrapper, the shared wait objects and the
 * flow-driven state machine inside a ShellWorld built anew for every test. The probe types give
 * the generic bases concrete types to work on, and they record what the base classes call. Tests
 * advance time with _w.Frames, at 0.05 s a frame, then judge the outcome from probe fields, scene
 * objects and the world's log. Singleton state sits in statics that outlive a world, so the
 * constructor clears it before a test body asks for an instance.
 */
using System.Collections;
using Felt.Engine;
using Felmora;
using Framework;
using Framework.FSM;
using GameManager;
using Xunit;

namespace Felt.Framework.Tests.Shell;

public sealed class ProbeBehaviour : SingletonBehaviour<ProbeBehaviour>
{
    /// <summary>
    /// Gains one entry per update callback in whichever mode is set, so the count shows how often
    /// the mode ran and the value shows which step length it was given.
    /// </summary>
    public List<float> Deltas = [];
    public int Releases;
    protected override void OnUpdate(float delta) => Deltas.Add(delta);
    /// <summary>
    /// Counts first and then hands on to the base, which still has to do its own part of the
    /// release.
    /// </summary>
    public override void Release() { Releases++; base.Release(); }
}

public sealed class ProbeMono : MonoSingleton<ProbeMono>;

public sealed class ProbeKept : DontDestroyMonoSingleton<ProbeKept>;

public class SingletonTests : IDisposable
{
    private readonly ShellWorld _w = new(delta: 0.05);

    public SingletonTests()
    {
        // Field initialisers run before the constructor body, so the world already exists when
        // these statics are cleared.
        ProbeBehaviour.ResetForTests();
        SingletonParent.ResetForTests();
        ProbeMono.ResetForTests();
        _w.Android.Answer("getOpenLog", "true");
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void Singleton_behaviours_live_kept_alive_under_the_parent_and_release_at_quit()
    {
        var p = ProbeBehaviour.Instance!;
        Assert.Same(p, ProbeBehaviour.Instance);
        Assert.Equal("(Singleton) " + typeof(ProbeBehaviour).FullName, p.Owner.Name);
        Assert.True(p.Owner.IsKeptAlive);
        Assert.Same(SingletonParent.Instance!.Transform, p.Transform.Parent);

        p.updateMode = UpdateMode.FIXED_UPDATE;
        _w.Frames(1);
        // A 0.05 s frame has room for two fixed steps of 0.02 s, with 0.01 s left over, hence two
        // equal entries.
        Assert.Equal([0.02f, 0.02f], p.Deltas);
        p.updateMode = UpdateMode.LATE_UPDATE;
        // Without this the two fixed entries would still stand in front of the single late-update
        // one.
        p.Deltas.Clear();
        _w.Frames(1);
        Assert.Equal([0.05f], p.Deltas);

        _w.World.Quit();
        Assert.Equal(1, p.Releases);
        Assert.Contains(_w.Log, l => l.Kind == LogKind.Warning && l.Text == "ApplicationQuit");
    }

    [Fact]
    public void After_an_instance_is_destroyed_none_is_made_again()
    {
        var p = ProbeBehaviour.Instance!;
        // Destroys at once, so the instance is already gone when the next line asks for it; the
        // getter then answers null and logs a warning instead of building a new one.
        EngineObject.DestroyNow(p.Owner);
        Assert.Null(ProbeBehaviour.Instance);
        Assert.Contains(_w.Log, l => l.Kind == LogKind.Warning && l.Text.StartsWith("[Singleton] Instance '" + typeof(ProbeBehaviour) + "' already destroyed on application quit.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_world_that_follows_a_quit_one_makes_its_singletons_again()
    {
        Assert.NotNull(ProbeBehaviour.Instance);
        Assert.NotNull(ProbeMono.Instance);
        _w.World.Quit();
        _w.World.Dispose();

        // A reload or the next session in the same process: the quit belonged to the old world.
        using var next = new ShellWorld(delta: 0.05);
        Assert.NotNull(ProbeBehaviour.Instance);
        Assert.NotNull(ProbeMono.Instance);
    }

    [Fact]
    public void Two_instances_in_the_scene_are_an_error()
    {
        new SceneObject("a").AddComponent<ProbeBehaviour>();
        new SceneObject("b").AddComponent<ProbeBehaviour>();
        // The duplicate is reported as an error in the log, yet the caller still gets an instance.
        Assert.NotNull(ProbeBehaviour.Instance);
        Assert.Contains(_w.Log, l => l.Kind == LogKind.Error && l.Text.Contains("there should never be more than 1 singleton", StringComparison.Ordinal));
    }

    [Fact]
    public void Mono_singletons_take_a_scene_instance_or_make_one_named_after_the_type()
    {
        var made = ProbeMono.Instance!;
        Assert.Equal("[ProbeMono]", made.Owner.Name);
        Assert.False(made.Owner.IsKeptAlive);
        var kept = ProbeKept.Instance;
        Assert.Equal("[ProbeKept]", kept.Owner.Name);
        Assert.True(kept.Owner.IsKeptAlive);
        Assert.Same(kept, ProbeKept.Instance);
    }

    /// <summary>
    /// Notes the frame at every resume and ends after three, so the size of the list tells how far
    /// the task has run.
    /// </summary>
    private IEnumerator Counting(List<int> into)
    {
        for (var i = 0; i < 3; i++)
        {
            into.Add(GameTime.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Tasks_pause_resume_and_report_how_they_ended()
    {
        var steps = new List<int>();
        bool? manual = null;
        var task = new global::Framework.Task(Counting(steps));
        // The argument is true when Stop ended the task and false when the routine ran out. The
        // nullable local tells false apart from an event that was never raised.
        task.Finished += m => manual = m;
        _w.Frames(2);
        task.Pause();
        _w.Frames(3);
        // Taken before Unpause: two running frames gave two entries and three paused frames added
        // none. The third entry comes only after the resume.
        var whilePaused = steps.Count;
        task.Unpause();
        _w.Frames(5);
        Assert.Equal(2, whilePaused);
        Assert.Equal(3, steps.Count);
        Assert.False(manual);

        var stopped = new global::Framework.Task(Counting([]));
        bool? stoppedManual = null;
        stopped.Finished += m => stoppedManual = m;
        _w.Frames(1);
        stopped.Stop();
        _w.Frames(2);
        Assert.True(stoppedManual);
        Assert.Equal("TaskManager", TaskManager.singleton!.Owner.Name);
    }

    [Fact]
    public void Shared_waits_are_one_object_per_duration()
    {
        var m = WaitForTimeMgr.Instance;
        Assert.Same(m.GetWaitForSeconds(0.5f), m.GetWaitForSeconds(0.5f));
        // The same duration in scaled and real time must give two different objects, so duration
        // alone is not the key.
        Assert.NotSame(m.GetWaitForSeconds(0.5f), m.GetWaitForSecondsRealtime(0.5f));
        Assert.Same(Wait.EndOfFrame, m.GetWaitForEndOfFrame());
    }

    private sealed class Flow : FSMStateFlowController
    {
        /// <summary>
        /// Only "a" has a successor; from "b" the flow names none.
        /// </summary>
        public override string GetTransitionStateName(FSMState s) => s.stateName == "a" ? "b" : "";
    }

    [Fact]
    public void State_machine_walks_its_flow_and_ends_once()
    {
        var fsm = new FSMSystem(new Flow());
        var a = new FSMState("a");
        fsm.AddState(a);
        // Reuses a taken name on purpose: the machine refuses it with a log line and carries on.
        fsm.AddState(new FSMState("a"));
        fsm.AddState(new FSMState("b"));
        FSMSystem? completed = null;
        fsm.onFSMComplete = f => completed = f;
        fsm.Start("a");
        fsm.PerformTransition();
        // From "b" there is nowhere to go, and the count of one EnterState line below proves that
        // "b" is not entered a second time.
        fsm.PerformTransition();
        fsm.End();
        Assert.Same(fsm, completed);
        var lines = _w.Log.Select(l => l.Text).Where(t => !t.StartsWith("<color", StringComparison.Ordinal) || true).ToList();
        Assert.Contains(lines, t => t.EndsWith("AddState: a has already been added", StringComparison.Ordinal));
        Assert.Equal(1, lines.Count(t => t.EndsWith("EnterState : b", StringComparison.Ordinal)));
        Assert.Contains(lines, t => t.EndsWith("FSMSystem : Destroy", StringComparison.Ordinal));
    }
}
