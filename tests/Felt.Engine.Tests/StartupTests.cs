/*
 * Tests the two ends of a world's life: the methods run once the first scene is loaded, and the
 * steps of quitting. Startup calls come from a list in the options and from attributed methods
 * found in the given assemblies, and both write to one static list that shows their order. The
 * quit test drives a fake display and reads the hooks that a Recorder traced.
 */
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests;

public static class OnLoadProbe
{
    public static List<string> Calls = [];

    /// <summary>
    /// Nothing calls this directly. It is found by its attribute when a world is given this
    /// assembly to search, and it may be private.
    /// </summary>
    [RunOnLoad]
    private static void AfterFirstScene() =>
        Calls.Add("loaded " + World.Current.Scenes.Active.Name + " frame " + World.Current.Time.FrameCount);
}

public class StartupTests
{
    [Fact]
    public void Run_on_load_methods_run_once_after_the_first_scene_before_the_first_frame()
    {
        OnLoadProbe.Calls.Clear();
        var dir = Path.Combine(Path.GetTempPath(), "felt-start-" + Guid.NewGuid().ToString("N"));
        var loaded = new List<string>();
        var logged = new List<string>();
        // Kept in a variable because the event is static and the finally block must remove this
        // same delegate. Only exceptions are collected, so other log lines do not disturb the
        // check.
        LogNotificationHandler log = (c, _, k) => { if (k == LogKind.Exception) logged.Add(c); };
        EngineLog.Notified += log;
        // Listed actions run first, in order; a throwing one is logged and the rest still run.
        Action[] listed =
        [
            () => OnLoadProbe.Calls.Add("listed 1 in " + World.Current.Scenes.Active.Name),
            () => throw new InvalidOperationException("listed 2 broke"),
            () => OnLoadProbe.Calls.Add("listed 3"),
        ];
        try
        {
            // The world is scoped to the try block and so is disposed before the folder is deleted
            // below.
            using var w = new World(new WorldOptions { DataPath = dir, Clock = new FixedStepClock(0.02), RunOnLoad = listed, RunOnLoadAssemblies = [typeof(StartupTests).Assembly] });
            // Subscribing after construction still catches "Main", so the first scene loads when
            // frames run and not in the constructor. The object made next must survive that load.
            w.Scenes.Loaded += (s, _) => loaded.Add(s.Name);
            var early = new SceneObject("early");
            w.RunFrame();
            w.RunFrame();
            Assert.True(early);
            Assert.Equal(["listed 1 in Main", "listed 3", "loaded Main frame 0"], OnLoadProbe.Calls);
            Assert.Equal(["Main"], loaded);
            Assert.Equal(["System.InvalidOperationException: listed 2 broke"], logged);
        }
        finally
        {
            EngineLog.Notified -= log;
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_closed_window_quits_through_the_same_order_as_a_quit_request()
    {
        var dir = Path.Combine(Path.GetTempPath(), "felt-start-" + Guid.NewGuid().ToString("N"));
        var display = new NullDisplay();
        var trace = new List<string>();
        Recorder.Trace = trace;
        using (var w = new World(new WorldOptions { DataPath = dir, Display = display, Clock = new FixedStepClock(0.02) }))
        {
            new SceneObject("o").AddComponent<Recorder>();
            w.RunFrame();
            // The pause hook is reported when a frame sees the minimized state change, so each
            // state needs a frame of its own. The return from pause is seen inside Run, before the
            // close request quits.
            display.Minimized = true;
            w.RunFrame();
            display.Minimized = false;
            display.CloseRequested = true;
            w.Run();
            Assert.True(w.HasQuit);
        }
        Recorder.Trace = null;
        // The trace is read after the world was disposed as well, so the exact list also shows
        // that disposing does not repeat the quit hooks. Other hooks are filtered out.
        Assert.Equal(["r:pause True", "r:pause False", "r:quit", "r:disabled", "r:destroyed"],
            trace.Where(s => s.Contains("pause", StringComparison.Ordinal) || s is "r:quit" or "r:disabled" or "r:destroyed"));
        Directory.Delete(dir, true);
    }
}
