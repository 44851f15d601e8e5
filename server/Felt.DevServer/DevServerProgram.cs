/*
 * Runs the dev services from the command line until the caller's stop task ends. RunAsync reads
 * the arguments, loads a settings file or takes the defaults, starts DevServices, prints where
 * they listen, then waits and stops them. Nothing is started until the arguments and settings have
 * been accepted, and each expected failure writes its reason to the errors writer before returning
 * an exit code.
 */
using Microsoft.Extensions.Logging;

namespace Felt.DevServer;

/// <summary>
/// The dev services as a program of their own. Exit codes: 0 stopped (the stop task ended), 1 could not
/// run (a port taken, a folder unusable), 2 bad input (command line, settings file).
/// </summary>
public static class DevServerProgram
{
    public const string Usage = $"usage: Felt.DevServer [--settings FILE]\n  --settings FILE  settings file (default: {DevServerSettings.FileName} in the current folder, then beside the program)\n  --help           show this text\n";

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, Task stop)
    {
        string? settingsPath = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Arguments are handled left to right, so help wins over anything after it, but an
            // unknown argument before it has already returned 2.
            if (args[i] is "--help" or "-h")
            {
                output.Write(Usage);
                return 0;
            }
            // The increment consumes the file name so the loop does not see it as an argument. If
            // the option is repeated, the last file is used.
            if (args[i] == "--settings" && i + 1 < args.Length) settingsPath = args[++i];
            else
            {
                errors.WriteLine(args[i] == "--settings" ? "Felt.DevServer: --settings needs a file" : $"Felt.DevServer: unknown argument '{args[i]}'");
                errors.Write(Usage);
                return 2;
            }
        }
        // Only a file named on the command line has to exist; finding no default file is not an
        // error.
        if (settingsPath != null && !File.Exists(settingsPath))
        {
            errors.WriteLine($"Felt.DevServer: settings file not found: {settingsPath}");
            return 2;
        }
        // The current folder is tried before the program's own. With neither file present the path
        // stays null and the built-in defaults apply.
        settingsPath ??= new[] { Path.Combine(Environment.CurrentDirectory, DevServerSettings.FileName), Path.Combine(AppContext.BaseDirectory, DevServerSettings.FileName) }
            .FirstOrDefault(File.Exists);

        DevServerSettings settings;
        try
        {
            settings = settingsPath is null ? new DevServerSettings() : DevServerSettings.Load(settingsPath);
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            // Unusable content counts as bad input and gives 2, while a file that cannot be read
            // gives 1 below.
            errors.WriteLine($"Felt.DevServer: the settings cannot be used: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"Felt.DevServer: cannot read the settings: {e.Message}");
            return 1;
        }

        using ILoggerFactory loggers = LoggerFactory.Create(logging => logging
            .AddSimpleConsole(console => console.SingleLine = true)
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft", LogLevel.Warning));
        // Declared after the logger factory, so it is disposed first and can still log while
        // shutting down.
        await using var services = new DevServices(loggers);
        try
        {
            await services.StartAsync(settings);
        }
        catch (PortInUseException e)
        {
            errors.WriteLine($"Felt.DevServer: port {e.Port} on {settings.Host} is already in use; stop what holds it or choose another port in the settings (0 = any free port)");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            errors.WriteLine($"Felt.DevServer: the services could not start: {e.Message}");
            return 1;
        }

        // Tools (and the benchmarks) read these lines to find the services.
        output.WriteLine($"settings: {settingsPath ?? "(defaults)"}");
        // Addresses are taken from the running services, not the settings: with port 0 the real
        // port is known only after the start.
        output.WriteLine($"http: {services.HttpBaseUrl}");
        output.WriteLine($"game server: {services.GameHost}:{services.GamePort}");
        output.WriteLine($"event log: {services.EventLogPath}");
        output.WriteLine($"update cdns: {string.Join(", ", Enumerable.Range(0, services.Cdn.Count).Select(services.CdnBaseUrl))} serving {services.Cdn.ServedRoot}");
        output.WriteLine("press Ctrl+C to stop");

        // Without the flush, a tool reading through a pipe might not see the lines until the
        // program ends.
        output.Flush();
        await stop.ConfigureAwait(false);
        await services.StopAsync();
        return 0;
    }
}
