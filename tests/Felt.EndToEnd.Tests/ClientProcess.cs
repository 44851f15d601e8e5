using System.Diagnostics;
using System.Text;

namespace Felt.EndToEnd.Tests;

/// <summary>Runs the built client executable as its own process, in a window when a display can be had.</summary>
internal static class ClientProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Null when a window can be shown (a display, or Xvfb to make one); otherwise why not.</summary>
    public static string? WhyNoWindow() =>
        HasDisplay || !OperatingSystem.IsLinux() || OnPath("Xvfb") != null
            ? null
            : "no display and no Xvfb (apt-get install xvfb; .ci/run installs it)";

    public static Result Run(TimeSpan timeout, params string[] clientArgs)
    {
        var client = Path.Combine(AppContext.BaseDirectory, "Felt.Client.dll");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.FileName = dotnet;
        using var xvfb = HasDisplay || !OperatingSystem.IsLinux() ? null : PrivateXvfb.Start();
        if (xvfb != null) psi.Environment["DISPLAY"] = xvfb.Display;
        psi.ArgumentList.Add(client);
        foreach (var a in clientArgs) psi.ArgumentList.Add(a);
        // The run must not pick up this machine's setting overrides.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("FELT_", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        // The device test records the test sound server's only sink: a window client playing its music there would mix in.
        psi.Environment.Remove("PULSE_SERVER");

        using var process = new Process { StartInfo = psi };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the client did not finish within " + timeout + "\n" + output + errors);
        }
        process.WaitForExit();
        return new Result(process.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// An X server of this run's own. Xvfb picks a free display number itself (-displayfd), so runs
    /// started side by side (other test projects' servers) cannot race for the same number.
    /// </summary>
    private sealed class PrivateXvfb : IDisposable
    {
        private readonly Process _process;

        private PrivateXvfb(Process process, string display)
        {
            _process = process;
            Display = display;
        }

        public string Display { get; }

        public static PrivateXvfb Start()
        {
            var psi = new ProcessStartInfo("Xvfb", "-displayfd 1 -noreset -screen 0 1920x1080x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            var p = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLine();
            if (string.IsNullOrWhiteSpace(line))
            {
                p.Kill();
                throw new InvalidOperationException("Xvfb did not report a display number");
            }
            return new PrivateXvfb(p, ":" + line.Trim());
        }

        public void Dispose()
        {
            try { if (!_process.HasExited) _process.Kill(); } catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);
}
