/*
 * Gives engine tests a world they can step frame by frame and a behaviour that logs the hooks it
 * gets. The constructor starts the world at once, Frames runs it on, and Dispose shuts it down
 * before deleting its folder. Recorder writes to a static list shared by its instances, so nothing
 * is logged until a test assigns that list.
 */
using Felt.Engine;

namespace Felt.Engine.Tests;

/// <summary>A headless world with a fixed clock and its own data folder, removed on dispose.</summary>
internal sealed class TestWorld : IDisposable
{
    public const float Delta = 0.05f;

    public TestWorld(string? dataPath = null, WorldOptions? options = null)
    {
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "felt-test-" + Guid.NewGuid().ToString("N"));
        // Options passed in are used as they stand; dataPath is not copied into them.
        World = new World(options ?? new WorldOptions { DataPath = DataPath, Clock = new FixedStepClock(Delta), Reachability = NetworkReachability.ViaLocalNetwork });
        World.Start();
    }

    public World World { get; }
    public string DataPath { get; }
    public List<string> Trace { get; } = [];

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.RunFrame();
    }

    public void Dispose()
    {
        World.Dispose();
        // DirectoryNotFoundException is an IOException, so a folder that was never created does
        // not fail the test.
        try { Directory.Delete(DataPath, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records every hook it receives into a shared trace, tagged with its label.</summary>
internal class Recorder : Behaviour
{
    public static List<string>? Trace;
    public string Label = "r";

    private void Add(string what) => Trace?.Add(Label + ":" + what);
    protected internal override void OnCreated() => Add("created");
    protected internal override void OnEnabled() => Add("enabled");
    protected internal override void OnDisabled() => Add("disabled");
    protected internal override void OnStart() => Add("start");
    protected internal override void OnUpdate() => Add("update");
    protected internal override void OnLateUpdate() => Add("late");
    protected internal override void OnFixedStep() => Add("fixed");
    protected internal override void OnPause(bool paused) => Add("pause " + paused);
    protected internal override void OnQuit() => Add("quit");
    protected internal override void OnDestroyed() => Add("destroyed");
}
