using System.Diagnostics;
using System.Text;

namespace Felt.EndToEnd.Tests;

/// <summary>Runs the built client executable as its own process, in a window when a display can be had.</summary>
internal static class ClientProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>Null when a window can be shown (a display, or xvfb-run to make one); otherwise why not.</summary>
    public static string? WhyNoWindow() =>
        HasDisplay || !OperatingSystem.IsLinux() || OnPath("xvfb-run") != null
            ? null
            : "no display and no xvfb-run (apt-get install xvfb; .ci/run installs it)";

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
        if (HasDisplay || !OperatingSystem.IsLinux())
        {
            psi.FileName = dotnet;
        }
        else
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24 -nolisten tcp", dotnet }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(client);
        foreach (var a in clientArgs) psi.ArgumentList.Add(a);
        // The run must not pick up this machine's setting overrides.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("FELT_", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);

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

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, name))
            .FirstOrDefault(File.Exists);
}
