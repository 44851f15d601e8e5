/*
 * Takes the process from its arguments to an exit code. Main ties interrupts to the running
 * session and passes the console and environment to Run, which does the work only through what it
 * is given. Run parses, loads settings, lets the command line override them and checks the
 * folders, all before ClientSession.Open makes a window. It then runs the session, replacing it
 * for each reload, and prints the report. Foreseen failures become a message on the error writer
 * and an exit code; other exceptions pass through to the caller.
 */
using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;
using Felt.Engine;
using Felt.Engine.Raylib;

namespace Felt.Client;

public static class Program
{
    public const int ExitOk = 0;
    /// <summary>
    /// The surroundings refused: no window, no services, an unwritable data folder or a screenshot
    /// that could not be saved.
    /// </summary>
    public const int ExitFailure = 1;
    /// <summary>
    /// The user has to change the input: a bad option, bad settings, a data path naming a file or a
    /// missing screenshot folder.
    /// </summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        // First: the settings are read within milliseconds, and the JSON reader's first use is part of the warm-up.
        Framework.LaunchWarmup.Begin();
        // Shared by both signal handlers and set by the callback given to Run. It is null until a
        // session has opened, and moves to the new session after each reload.
        ClientSession? running = null;
        // Once the loop runs, an interrupt ends it cleanly (quit order, exit code 0); before, it ends the process.
        Console.CancelKeyPress += (_, e) =>
        {
            // Returning without setting Cancel leaves the default in place, which ends the
            // process.
            if (running is null) return;
            e.Cancel = true;
            running.RequestStop();
        };
        // The registration has to stay alive while Run works; disposing it would bring back the
        // default handling of SIGTERM.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            if (running is null) return;
            ctx.Cancel = true;
            running.RequestStop();
        });
        return Run(args, Console.Out, Console.Error, Environment.GetEnvironmentVariables(), s => running = s);
    }

    /// <summary>The whole program: parse, load settings, run, report. Returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, IDictionary environment,
        Action<ClientSession>? started = null, string? defaultSettingsPath = null)
    {
        // Covers callers that enter here directly; coming from Main this is the second call.
        Framework.LaunchWarmup.Begin();
        ClientArguments arguments;
        ClientSettings settings;
        try
        {
            arguments = ClientArguments.Parse(args);
            // Answered before the settings load, so help still shows when the settings file is
            // broken.
            if (arguments.ShowHelp)
            {
                output.Write(ClientArguments.Usage);
                return ExitOk;
            }
            settings = SettingsLoader.Load(arguments.SettingsPath, defaultSettingsPath ?? SettingsLoader.DefaultPath, environment);
            // A null option leaves the loaded value alone. Autoplay can only be switched on from
            // here, never off.
            if (arguments.ServerUrl != null) settings = settings with { ServerUrl = arguments.ServerUrl };
            if (arguments.DataPath != null) settings = settings with { DataPath = arguments.DataPath };
            if (arguments.InterceptUrl != null) settings = settings with { InterceptUrl = arguments.InterceptUrl };
            if (arguments.Autoplay) settings = settings with { Autoplay = true };
        }
        catch (CommandLineException e)
        {
            errors.WriteLine("Felt: " + e.Message);
            errors.WriteLine("Run with --help to see the options.");
            return ExitUsage;
        }
        catch (SettingsException e)
        {
            errors.WriteLine("Felt: " + e.Message);
            return ExitUsage;
        }

        // Has to follow the overrides, so that the folder tested is the one the session will use.
        if (UnusableDataFolder(settings.ResolveDataPath()) is { } dataProblem)
        {
            errors.WriteLine("Felt: " + dataProblem.Message);
            return dataProblem.Code;
        }
        // The full path is taken first because a bare "shot.png" has no folder part of its own.
        // Checking now spares the user a whole run that could not save its picture.
        if (arguments.ScreenshotPath != null && !Directory.Exists(Path.GetDirectoryName(Path.GetFullPath(arguments.ScreenshotPath))))
        {
            errors.WriteLine("Felt: --screenshot " + arguments.ScreenshotPath + ": the folder does not exist");
            return ExitUsage;
        }

        ClientSession session;
        // When Open throws there is no session, so these branches return without passing the
        // finally block that disposes one.
        try
        {
            session = ClientSession.Open(arguments, settings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine("Felt: could not start: " + e.Message);
            return ExitFailure;
        }
        catch (WindowUnavailableException e)
        {
            errors.WriteLine("Felt: " + e.Message + "; run with --headless, or under xvfb-run");
            return ExitFailure;
        }
        catch (EmbeddedServicesException e)
        {
            errors.WriteLine("Felt: " + e.Message + "; or run with --server URL");
            return ExitFailure;
        }

        try
        {
            // Handed over before the loop starts, so an interrupt during the world's start already
            // reaches the session.
            started?.Invoke(session);
            session.Run();
            while (session.ReloadRequested)
            {
                // The old session gives its window, sound and services to the new one and needs no
                // Dispose. Frame count and run time carry over, so the report covers all the
                // sessions together.
                session = session.Reload();
                started?.Invoke(session);
                session.Run();
            }
            EngineLog.Terminal.Flush();
            var seconds = session.RunTime.TotalSeconds;
            // The time includes the world's start, so the average is higher than the frames alone:
            // 120 frames in 2.4 s print as 20.00 ms. The guard covers a world that quits before
            // its first frame.
            var perFrame = session.FramesRun > 0 ? seconds * 1000.0 / session.FramesRun : 0.0;
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "Felt: ran {0} frames in {1:0.00} s ({2:0.00} ms per frame)", session.FramesRun, seconds, perFrame));
            output.WriteLine(FirstFramesLine(session));
            // Has to come before the finally block, which disposes the display holding the frame.
            if (arguments.ScreenshotPath != null)
            {
                var full = Path.GetFullPath(arguments.ScreenshotPath);
                bool saved;
                try
                {
                    saved = session.SaveScreenshot(full);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    errors.WriteLine("Felt: could not save the screenshot to " + full + ": " + e.Message);
                    return ExitFailure;
                }
                if (!saved)
                {
                    errors.WriteLine("Felt: could not save the screenshot to " + full);
                    return ExitFailure;
                }
                output.WriteLine("Felt: saved the screenshot to " + full);
            }
        }
        finally
        {
            // Runs for the early returns above as well, and acts on whichever session the last
            // reload left.
            session.Dispose();
        }
        return ExitOk;
    }

    /// <summary>"Felt: world start 80.12 ms, frames 19.50 16.81 ms": the start-up's steps as a benchmark reads them, each timed in this run.</summary>
    private static string FirstFramesLine(ClientSession session)
    {
        var line = new System.Text.StringBuilder(string.Format(CultureInfo.InvariantCulture, "Felt: world start {0:0.00} ms, frames", session.WorldStartTime.TotalMilliseconds));
        foreach (var frame in session.FirstFrameTimes) line.Append(CultureInfo.InvariantCulture, $" {frame.TotalMilliseconds:0.00}");
        return line.Append(" ms").ToString();
    }

    /// <summary>
    /// Why the data folder cannot hold the client's files, with the exit code to give: a path naming a file
    /// is bad input; a folder that cannot be made or written is a place the client cannot run in.
    /// </summary>
    private static (string Message, int Code)? UnusableDataFolder(string path)
    {
        // Tested first because CreateDirectory would also fail on a file, and the catch below
        // would then give ExitFailure instead of ExitUsage.
        if (File.Exists(path)) return ("the data folder " + path + " is a file, not a folder; choose a folder with --data", ExitUsage);
        try
        {
            Directory.CreateDirectory(path);
            // CreateDirectory succeeds on an existing folder even if it is read-only, so only
            // writing a file shows that the folder can be used.
            var probe = Path.Combine(path, ".felt-write-check");
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ("the data folder " + path + " cannot be written (" + e.Message + "); choose another with --data", ExitFailure);
        }
    }
}
