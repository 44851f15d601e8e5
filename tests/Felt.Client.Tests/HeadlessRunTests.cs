/*
 * Runs the client headless inside the test process and checks its exit codes, output, frame clock
 * and the delayed loading of the demo table's scene. Two tests call the program's entry point
 * through Run, which captures both output streams; the other opens a ClientSession itself because
 * it must step frames one at a time. xUnit builds a new instance per test, so the temporary folder
 * and writers are not shared.
 */
using System.Collections;
using Felt.Engine;
using Xunit;

namespace Felt.Client.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("felt-client-").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The settings path names a file that no test here creates.
    /// </summary>
    private int Run(Action<ClientSession>? started, params string[] args) =>
        Program.Run(args, _out, _err, new Hashtable(), started, Path.Combine(_dir, "no-settings.json"));

    [Fact]
    public void A_headless_run_of_n_frames_quits_cleanly()
    {
        var data = Path.Combine(_dir, "data");
        World? world = null;
        SplashScreen? splash = null;
        var code = Run(s =>
        {
            // Program.Run returns only an exit code, so the world is captured here for the checks
            // after the run.
            world = s.World;
            splash = s.World.FindFirst<SplashScreen>();
        }, "--headless", "--frames", "5", "--fixed-delta", "0.02", "--data", data);

        Assert.Equal(Program.ExitOk, code);
        Assert.Equal("", _err.ToString());
        Assert.NotNull(world);
        Assert.True(world.HasQuit);
        Assert.Equal(5, world.Time.FrameCount);
        // Five steps of 0.02 make 0.1; rounding to 6 decimals absorbs floating-point error in the
        // sum.
        Assert.Equal(0.1, world.Time.Time, 6);
        Assert.Equal(data, world.Options.DataPath);
        Assert.Equal(SplashScreen.TableGreen, world.ClearColor);
        Assert.Equal("Felt", splash?.Title);
        Assert.True(Directory.Exists(data));
        Assert.StartsWith("Felt: ran 5 frames in ", _out.ToString());
        // The start's own timings, for the start-up benchmark: the world start and the first three frames.
        Assert.Matches(@"\nFelt: world start \d+\.\d\d ms, frames \d+\.\d\d \d+\.\d\d \d+\.\d\d ms\r?\n", _out.ToString());
        Assert.False(AndroidBridge.IsAvailable); // released with the session
    }

    [Fact]
    public void The_demo_table_opens_its_bundles_off_the_first_frame_and_loads_its_scene_later()
    {
        var settings = new ClientSettings { DataPath = Path.Combine(_dir, "data") };
        var session = ClientSession.Open(ClientArguments.Parse(["--headless", "--fixed-delta", "0.0166666666666667"]), settings);
        try
        {
            var world = session.World;
            world.Start();
            world.RunFrame();
            // Finding the scene already here would mean it had loaded within the start or first
            // frame.
            Assert.Null(world.Scenes.Find("Table"));
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (world.Scenes.Find("Table") is null)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the demo table's scene never loaded");
                world.RunFrame();
                // Yields briefly so loading work on other threads can progress between frames.
                Thread.Sleep(1);
            }
            Assert.NotNull(Bundles.Find("scenes"));
        }
        finally
        {
            session.Dispose();
        }
    }

    [Fact]
    public void Bad_arguments_exit_with_a_usage_code_and_a_message()
    {
        Assert.Equal(Program.ExitUsage, Run(null, "--frames", "many"));
        Assert.Contains("--frames needs a positive integer, not 'many'", _err.ToString());
        Assert.Equal("", _out.ToString());
    }
}
