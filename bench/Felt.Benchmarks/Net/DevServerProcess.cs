/*
 * Builds the dev server project in Release, runs the resulting dll as a child process and gives
 * the benchmarks a host and port to connect to. Start returns an instance only after the child has
 * printed its game address; the private constructor keeps half-started servers from being handed
 * out. From then on the instance owns both the child and its temporary folder, and Dispose ends
 * the child before it deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;

namespace Felt.Benchmarks.Net;

/// <summary>
/// The dev services run as their own process (as a developer runs them), on free loopback ports;
/// the game server's port is read from the line the program prints.
/// </summary>
internal sealed class DevServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private DevServerProcess(Process process, string folder, string host, int port)
    {
        _process = process;
        _folder = folder;
        GameHost = host;
        GamePort = port;
    }

    public string GameHost { get; }

    public int GamePort { get; }

    public static DevServerProcess Start()
    {
        string repo = FindRepository();
        string project = Path.Combine(repo, "server", "Felt.DevServer", "Felt.DevServer.csproj");
        Run("dotnet", $"build \"{project}\" -c Release -v q -nologo");
        string dll = Path.Combine(repo, "server", "Felt.DevServer", "bin", "Release", "net10.0", "Felt.DevServer.dll");

        string folder = Path.Combine(Path.GetTempPath(), "felt-bench-devserver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string settings = Path.Combine(folder, "devserver.settings.json");
        // The path lands inside a JSON string, so its backslashes are doubled: C:\Temp is written
        // as C:\\Temp.
        File.WriteAllText(settings, $$"""{ "httpPort": 0, "gamePort": 0, "eventLogPath": "{{Path.Combine(folder, "events.jsonl").Replace("\\", "\\\\", StringComparison.Ordinal)}}" }""");

        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--settings");
        start.ArgumentList.Add(settings);
        Process process = Process.Start(start) ?? throw new InvalidOperationException("cannot start the dev server");
        // Standard error is redirected too, so it needs a reader: once the pipe was full, the
        // child would block on its next write. The text itself is dropped.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            string? line = process.StandardOutput.ReadLine();
            // Null means the output has ended, for instance because the child exited early;
            // control then falls to the kill and the exception below.
            if (line is null) break;
            if (!line.StartsWith("game server: ", StringComparison.Ordinal)) continue;
            string address = line["game server: ".Length..];
            // Splitting at the last colon keeps a host that has colons of its own whole:
            // "[::1]:5000" gives "[::1]" and 5000.
            int colon = address.LastIndexOf(':');
            var server = new DevServerProcess(process, folder, address[..colon], int.Parse(address[(colon + 1)..], CultureInfo.InvariantCulture));
            process.StandardOutput.BaseStream.CopyToAsync(Stream.Null); // keep its output drained
            return server;
        }
        process.Kill();
        throw new InvalidOperationException("the dev server did not report its game port");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        // Kill does not wait for the process to end, and the folder holds the child's event log,
        // so the exit is awaited before the delete.
        _process.WaitForExit(10_000);
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static string FindRepository()
    {
        // Each start folder is followed up through its parents to the drive root; the current
        // directory is tried only when the folder of the binaries leads nowhere.
        foreach (string start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Felt.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("run the benchmarks from inside the repository (Felt.slnx not found)");
    }

    private static void Run(string file, string arguments)
    {
        using Process build = Process.Start(new ProcessStartInfo(file, arguments) { UseShellExecute = false, RedirectStandardOutput = true })
            ?? throw new InvalidOperationException("cannot start " + file);
        // Reading to the end comes before waiting, because a build that filled the pipe would
        // never exit.
        build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException($"{file} {arguments} failed ({build.ExitCode})");
    }
}
