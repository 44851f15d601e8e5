using System.Text.Json;

namespace Framework.DTGEN;

/// <summary>
/// Installs tried modules by switching folders, so that a failure or a kill at any point leaves every module
/// wholly old or wholly new. Each module's complete new folder is staged under DTGEN/stage (on the update
/// worker); the apply then needs only renames: the live folder to DTGEN/old, the staged one into its place,
/// and the prepared version map over version.json.
/// </summary>
/// <remarks>
/// The journal DTGEN/cgen/switch.json is the commit point. It is written, flushed to disk, only once every
/// module of the batch is staged and the new version map is prepared beside version.json. A start that finds
/// it completes the switch (renames need no free space, so a full disk cannot stop it); a start without it
/// drops whatever an unfinished batch staged. Every path stays under the writable root, so no rename crosses
/// file systems. Main thread only, except <see cref="CopyDurably"/> and <see cref="DeleteInBackground"/>.
/// </remarks>
internal static class ModuleSwitch
{
    public const string StageFolder = "stage";
    public const string OldFolder = "old";
    public const string TrashFolder = "trash";
    public const string JournalFile = "switch.json";
    public const string NextVersionFile = "version.json.next";

    /// <summary>Tests: called with a path before each file write and each rename of an install; may throw.</summary>
    internal static Action<string>? FaultHookForTests;

    /// <summary>One module of a switch; paths relative to the writable root, "/"-separated.</summary>
    internal sealed record Entry(string Key, string Version, string Live, string Stage, string Old);

    private sealed record Journal(List<Entry> Modules);

    public static string Root => Path.GetFullPath(DTGENManager.TargetPath);

    public static string StagePathFor(string key) => Path.Combine(Root, DTGENFileUtil.Genpath, StageFolder, key);

    public static string OldPathFor(string key) => Path.Combine(Root, DTGENFileUtil.Genpath, OldFolder, key);

    // Named without creating the folder: a first start's recovery must not make a content tree.
    private static string CGenFolder => Path.Combine(Root, DTGENFileUtil.Genpath, DTGENFileUtil.CGenpath);

    private static string JournalPath => Path.Combine(CGenFolder, JournalFile);

    private static string NextVersionPath => Path.Combine(CGenFolder, NextVersionFile);

    private static string VersionPath => Path.Combine(CGenFolder, DTGENFileUtil.VersionConfig);

    public static string Relative(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');

    internal static string Full(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        // The journal is our own file, but a damaged one must not move folders outside the tree.
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException("switch journal path leaves the content tree: " + relative);
        return full;
    }

    /// <summary>
    /// Writes the commit for the staged modules: <paramref name="versions"/> prepared beside version.json (when
    /// that file exists: the first start's packaged map is never written here), then the journal, both flushed
    /// to disk. Files only, so the update worker may run it. False when it could not be written: then nothing
    /// changed and the staged folders are gone.
    /// </summary>
    public static bool Commit(IReadOnlyList<Entry> modules, Dictionary<string, string> versions)
    {
        try
        {
            Directory.CreateDirectory(CGenFolder);
            if (File.Exists(VersionPath)) WriteDurably(NextVersionPath, DTGENVersion.SerializeMap(versions));
            WriteDurably(JournalPath, JsonSerializer.SerializeToUtf8Bytes(new Journal([.. modules])));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DTGENLog.E("ModuleSwitch commit failed, every module stays as it was: " + e.Message);
            SafeFile.TryDelete(JournalPath);
            SafeFile.TryDelete(NextVersionPath);
            DiscardStaged();
            return false;
        }
    }

    /// <summary>Commits and switches at once (a caller without the worker).</summary>
    public static bool Install(IReadOnlyList<Entry> modules, Dictionary<string, string> versions)
    {
        if (!Commit(modules, versions)) return false;
        Complete(modules);
        return true;
    }

    /// <summary>At start: completes a committed switch, or drops what an uncommitted one staged; sweeps the rest.</summary>
    public static void Recover()
    {
        var journal = JournalPath;
        if (File.Exists(journal))
        {
            try
            {
                var modules = JsonSerializer.Deserialize<Journal>(File.ReadAllText(journal))?.Modules ?? [];
                DTGENLog.D("ModuleSwitch completing an interrupted switch of " + modules.Count + " module(s)");
                Complete(modules);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
            {
                DTGENLog.E("ModuleSwitch recovery failed, it is tried again at the next start: " + e.Message);
                return;
            }
        }
        else
        {
            SafeFile.TryDelete(NextVersionPath);
            DiscardStaged();
        }
        // Unpacked archives of a killed try; downloads stay, they are checked by MD5 before reuse.
        ThrowAway(Path.Combine(Root, DTGENFileUtil.Genpath, DTGENFileUtil.ZGenpath));
        ThrowAway(Path.Combine(Root, DTGENFileUtil.Genpath, OldFolder));
        DeleteInBackground();
    }

    /// <summary>
    /// Switches every committed module that is still staged, then the version map, then drops the journal:
    /// renames only, so the frame that runs it stays short. A failure raises with the journal kept (the next
    /// start completes it); a module whose new folder could not be put in place gets its old one back.
    /// </summary>
    public static void Complete(IReadOnlyList<Entry> modules)
    {
        foreach (var m in modules)
        {
            string live = Full(m.Live), stage = Full(m.Stage), old = Full(m.Old);
            if (!Directory.Exists(stage)) continue; // switched before an interruption
            if (Directory.Exists(live))
            {
                if (Directory.Exists(old)) ThrowAway(old);
                Directory.CreateDirectory(Path.GetDirectoryName(old)!);
                Rename(live, old);
            }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(live)!);
                Rename(stage, live);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Never leave the module without a folder: the old one goes back, the journal keeps the rest.
                if (!Directory.Exists(live) && Directory.Exists(old)) Directory.Move(old, live);
                throw;
            }
            DTGENLog.D("ModuleSwitch switched " + m.Key + " to " + m.Version);
        }
        var next = NextVersionPath;
        if (File.Exists(next)) Rename(next, VersionPath);
        File.Delete(JournalPath);
        ThrowAway(Path.Combine(Root, DTGENFileUtil.Genpath, OldFolder));
        DiscardStaged();
    }

    private static void Rename(string from, string to)
    {
        FaultHookForTests?.Invoke(to);
        if (File.Exists(from)) File.Move(from, to, overwrite: true);
        else Directory.Move(from, to);
    }

    /// <summary>Drops every staged folder (an uncommitted or failed batch).</summary>
    public static void DiscardStaged() => ThrowAway(Path.Combine(Root, DTGENFileUtil.Genpath, StageFolder));

    /// <summary>
    /// Moves a folder into DTGEN/trash (one rename, so the frame does not wait for a large delete) for
    /// <see cref="DeleteInBackground"/>; deletes it in place when the rename is refused.
    /// </summary>
    public static void ThrowAway(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var trash = Path.Combine(Root, DTGENFileUtil.Genpath, TrashFolder);
        try
        {
            Directory.CreateDirectory(trash);
            Directory.Move(folder, Path.Combine(trash, Guid.NewGuid().ToString("N")));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DTGENFileUtil.DeleteFolder(folder);
        }
    }

    /// <summary>Empties DTGEN/trash on a pool thread; what a kill interrupts is emptied at the next start.</summary>
    public static void DeleteInBackground()
    {
        var trash = Path.Combine(Root, DTGENFileUtil.Genpath, TrashFolder);
        if (!Directory.Exists(trash)) return;
        ThreadPool.QueueUserWorkItem(static t => DTGENFileUtil.DeleteFolder(t), trash, preferLocal: false);
    }

    /// <summary>Empties the trash on this thread (tests); a pool thread deleting at the same time may make a try fail.</summary>
    internal static void DeleteTrashNow()
    {
        var trash = Path.Combine(Root, DTGENFileUtil.Genpath, TrashFolder);
        for (var attempt = 0; attempt < 50 && Directory.Exists(trash); attempt++)
        {
            if (!DTGENFileUtil.DeleteFolder(trash)) Thread.Sleep(10);
        }
    }

    /// <summary>A whole file written and flushed to disk, through a temporary sibling.</summary>
    public static void WriteDurably(string path, byte[] bytes)
    {
        FaultHookForTests?.Invoke(path);
        SafeFile.Write(path, s => s.Write(bytes));
    }

    /// <summary>Copies a file and flushes the copy to disk (a staged file must survive a power cut after the commit).</summary>
    public static void CopyDurably(string source, string dest)
    {
        FaultHookForTests?.Invoke(dest);
        File.Copy(source, dest, overwrite: true);
        Flush(dest);
    }

    /// <summary>Flushes a finished file to disk.</summary>
    public static void Flush(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read);
        RandomAccess.FlushToDisk(handle);
    }
}
