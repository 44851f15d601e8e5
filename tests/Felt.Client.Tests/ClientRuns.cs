using System.Diagnostics;
using System.Text.Json;
using Felt.Engine;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>Pieces shared by the update runs: in-process headless sessions against dev services, and their files.</summary>
internal static class ClientRuns
{
    /// <summary>
    /// One headless session with <paramref name="settings"/>, run frame by frame until <paramref name="until"/>
    /// holds, recording every log line into <paramref name="log"/>; <paramref name="beforeQuit"/> runs in the
    /// live session however the run ended. A run that takes longer than <paramref name="patience"/> fails with
    /// the end of the log.
    /// </summary>
    public static void Run(ClientSettings settings, List<string> log, Action? started, Func<bool> until, string what, TimeSpan patience, Action? beforeQuit = null)
    {
        var session = ClientSession.Open(ClientArguments.Parse(["--headless", "--fixed-delta", "0.0166666666666667"]), settings);
        void Record(string condition, string trace, LogKind kind)
        {
            lock (log) log.Add(condition);
        }
        EngineLog.Notified += Record;
        try
        {
            session.World.Start();
            started?.Invoke();
            var clock = Stopwatch.StartNew();
            while (!until())
            {
                if (clock.Elapsed > patience)
                {
                    lock (log) Assert.Fail("timed out waiting for " + what + "; the log ends:\n" + string.Join("\n", log.Where(l => !l.Contains("Main: ", StringComparison.Ordinal)).TakeLast(60)));
                }
                session.World.RunFrame();
                Thread.Sleep(1);
            }
        }
        finally
        {
            beforeQuit?.Invoke();
            EngineLog.Notified -= Record;
            session.Dispose();
        }
    }

    /// <summary>A content tree's version map (DTGEN/cgen/version.json).</summary>
    public static Dictionary<string, string> VersionMap(string treeRoot) =>
        JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(treeRoot, "DTGEN", "cgen", "version.json")))!;

    public static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
