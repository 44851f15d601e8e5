using System.Diagnostics;
using Felt.Engine;

namespace Felt.Framework.Tests.Storage;

/// <summary>A temporary folder tree with a headless world over it and the error lines written meanwhile.</summary>
internal sealed class StorageSandbox : IDisposable
{
    /// <param name="rootIsData">The root is the world's data folder: file operations confined to it may use the whole sandbox.</param>
    public StorageSandbox(bool rootIsData = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "felt-storage-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        World = new World(new WorldOptions { DataPath = rootIsData ? Root : Path.Combine(Root, "data"), PackagedContentPath = Path.Combine(Root, "packaged") });
        EngineLog.Notified += (c, _, k) =>
        {
            if (k == LogKind.Error) Errors.Add(c);
        };
    }

    public string Root { get; }
    public World World { get; }
    public List<string> Errors { get; } = [];

    public string PathOf(string relative) => Path.Combine(Root, relative);

    /// <summary>Writes a file (creating its folders) and returns its full path.</summary>
    public string File(string relative, string content = "x")
    {
        var p = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllText(p, content);
        return p;
    }

    public string Folder(string relative) => Directory.CreateDirectory(PathOf(relative)).FullName;

    /// <summary>Every file under the tree as "relative/path=content", sorted; folders end with "/".</summary>
    public static string[] Listing(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(folder, p).Replace('\\', '/') +
                         (Directory.Exists(p) ? "/" : "=" + System.IO.File.ReadAllText(p)))
            .Order(StringComparer.Ordinal).ToArray();

    /// <summary>Names of leftover temporary files anywhere under the folder.</summary>
    public static string[] TempFiles(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*.tmp", SearchOption.AllDirectories).ToArray()
            : [];

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The checked-in fixture files (made by Debian's zip and Python's zlib).</summary>
    public static string Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Felt.Framework.Tests", "Storage", "Fixtures", name);
            if (System.IO.File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("fixture not found: " + name);
    }

    /// <summary>Runs a reference tool and returns its standard output; a missing tool fails the test with its name.</summary>
    public static string Run(string tool, string workingDirectory, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { WorkingDirectory = workingDirectory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException($"reference tool '{tool}' is not installed", e); }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"{tool} exited with {p.ExitCode}: {stderr}");
            return stdout.Result;
        }
    }
}
