/*
 * Interrupts a two-module merge at each of its fault points and checks that files and version map
 * still agree. CountFaultPoints runs the batch once with a counting hook; the tests then repeat it
 * in a new MergeWorld per point, with ModuleSwitch's static hook throwing at that point. An
 * IOException stands for a failed write, a KilledException for a dead process, and
 * DTGENManager.Init plays the next start. The journal file marks the commit: before it the old
 * state must survive, after it the new one must be reached. Other tests cover leftover temporary
 * files and a disk that is really full.
 */
using System.Diagnostics;
using Felt.Framework.Tests.Update.Patch;
using Framework;
using Framework.DTGEN;
using Xunit;
using static Felt.Framework.Tests.Update.Merge.MergeWorld;

namespace Felt.Framework.Tests.Update.Merge;

/// <summary>
/// A batch of two modules (a full archive of common/Core, a diff of games/Hall) interrupted at every write
/// and every rename of its install: each module must end wholly old or wholly new, version map included,
/// and nothing of the attempt may stay behind.
/// </summary>
public class InstallFaultTests
{
    /// <summary>Thrown by the hook in place of a kill: nothing of the install catches it.</summary>
    private sealed class KilledException() : Exception("killed");

    /// <summary>
    /// Old is the live tree before the merge and New the tree expected after it, both as entry to
    /// MD5; a finished attempt must match one of them.
    /// </summary>
    private sealed class Batch
    {
        public required MergeWorld World;
        public required Dictionary<string, string> Old;
        public required Dictionary<string, string> New;
    }

    /// <summary>The two modules' files (entry → MD5) as they are in the live tree.</summary>
    private static Dictionary<string, string> Modules(MergeWorld w) =>
        w.Tree().Where(f => f.Key.StartsWith("core/", StringComparison.Ordinal) || f.Key.StartsWith("games/hall/", StringComparison.Ordinal))
            .ToDictionary(f => f.Key, f => f.Value);

    /// <summary>
    /// Builds the world, both archives and the expected result, but starts no merge. Callers set
    /// the fault hook after this, so nothing done here counts as a fault point.
    /// </summary>
    private static Batch Prepare()
    {
        var w = new MergeWorld();
        var old = Modules(w);
        // Read before the merge, because the patch and its expected result are both made from the
        // live content.
        var lobby = w.Read("games/hall/ui/lobby.bundle");
        w.Archive("common/Core", isDiff: false, [("core/main.oxq.data", Bytes("core v2")), ("core/extra/new.oxq.data", Bytes("new"))], "core-2");
        w.Archive("games/Hall", isDiff: true, new Diff()
            .Add("added.oxq.data", Bytes("added"))
            .Delete("old.bundle")
            .Patch("ui/lobby.bundle", lobby, PatchPairs.Edited(lobby, 20, 5))
            .WithIndex(), "hall-2");
        // Starts from the old set, so a file that neither archive mentions is expected to stay as
        // it was. The diff shows all three changes: one file added, one patched and, below, one
        // removed.
        var expected = new Dictionary<string, string>(old)
        {
            ["core/main.oxq.data"] = Md5(Bytes("core v2")),
            ["core/extra/new.oxq.data"] = Md5(Bytes("new")),
            ["games/hall/added.oxq.data"] = Md5(Bytes("added")),
            ["games/hall/ui/lobby.bundle"] = Md5(PatchPairs.Edited(lobby, 20, 5)),
        };
        expected.Remove("games/hall/old.bundle");
        return new Batch { World = w, Old = old, New = expected };
    }

    /// <summary>Each module's files are its old set or its new set, and the version map says which.</summary>
    private static void AssertWholly(Batch b, string when)
    {
        var now = Modules(b.World);
        var versions = b.World.VersionFile();
        // A null version means that the exact new value is not checked: for common/Core the map
        // must merely differ from the old one, while games/Hall must say "hall-2".
        foreach (var (prefix, key, newVersion) in new[] { ("core/", "common/Core", (string?)null), ("games/hall/", "games/Hall", "hall-2") })
        {
            var files = now.Where(f => f.Key.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary();
            var oldSet = b.Old.Where(f => f.Key.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary();
            var newSet = b.New.Where(f => f.Key.StartsWith(prefix, StringComparison.Ordinal)).ToDictionary();
            // A dictionary has no promised order, so both sides are sorted by entry before the
            // pairs of entry and MD5 are compared.
            var isOld = files.OrderBy(f => f.Key).SequenceEqual(oldSet.OrderBy(f => f.Key));
            var isNew = files.OrderBy(f => f.Key).SequenceEqual(newSet.OrderBy(f => f.Key));
            Assert.True(isOld || isNew, when + ": " + key + " is mixed: " + string.Join(", ", files.Keys));
            var recorded = versions[key];
            // Catches the case where the files are whole but the map names the other state, such
            // as old files recorded with the new version.
            Assert.True(isOld ? recorded == b.World.Versions[key] : recorded != b.World.Versions[key] && (newVersion is null || recorded == newVersion),
                when + ": " + key + " files are " + (isOld ? "old" : "new") + " but version.json says " + recorded);
        }
    }

    /// <summary>Nothing of an ended attempt stays: no unpacked, staged or old folders, no journal, no temporary files.</summary>
    private static void AssertClean(MergeWorld w)
    {
        // Deletes the trash right here, so that the check for its folder below does not depend on
        // when it would otherwise be emptied.
        ModuleSwitch.DeleteTrashNow();
        var gen = Path.Combine(w.Root, "DTGEN");
        foreach (var folder in new[] { "zgen", ModuleSwitch.StageFolder, ModuleSwitch.OldFolder, ModuleSwitch.TrashFolder })
            Assert.False(Directory.Exists(Path.Combine(gen, folder)), folder + " left behind");
        Assert.False(File.Exists(Path.Combine(gen, "cgen", ModuleSwitch.JournalFile)));
        Assert.False(File.Exists(Path.Combine(gen, "cgen", ModuleSwitch.NextVersionFile)));
        Assert.Empty(Directory.GetFiles(w.Root, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>How many writes and renames a clean run of the batch makes.</summary>
    private static int CountFaultPoints()
    {
        var b = Prepare();
        using var w = b.World;
        var points = 0;
        // Interlocked keeps the count right even if the hook is called from more than one thread.
        ModuleSwitch.FaultHookForTests = _ => Interlocked.Increment(ref points);
        w.MergeWithInfo();
        Assert.Equal("DTGEN_MERGE_ALL_SUCCESS", w.RunUntilDone());
        // The hook is static and would otherwise stay active for the next batch.
        ModuleSwitch.FaultHookForTests = null;
        AssertWholly(b, "clean run");
        Assert.Equal(b.New, Modules(w));
        return points;
    }

    [Fact]
    public void A_write_failure_at_any_point_leaves_every_module_wholly_old_or_new_and_cleans_up()
    {
        var points = CountFaultPoints();
        // The lower bound keeps the loop from passing with hardly a point tried; the upper one
        // limits how many worlds are built.
        Assert.InRange(points, 6, 200);
        for (var failAt = 1; failAt <= points; failAt++)
        {
            var b = Prepare();
            using var w = b.World;
            var seen = 0;
            var afterCommit = false;
            ModuleSwitch.FaultHookForTests = _ =>
            {
                // Points are counted from 1, and only the chosen one fails. Later calls pass, so
                // the cleanup after the failure can still write and rename.
                if (Interlocked.Increment(ref seen) != failAt) return;
                // Looked up at the moment of the failure, because the journal may be gone by the
                // time the batch has ended.
                afterCommit = File.Exists(Path.Combine(ModuleSwitch.Root, "DTGEN", "cgen", ModuleSwitch.JournalFile));
                throw new IOException("No space left on device");
            };
            w.MergeWithInfo();
            // The batch reports failure even when the commit was already made; only the Init below
            // then brings the tree to the new state.
            Assert.Equal("DTGEN_MERGE_ALL_FAIL", w.RunUntilDone());
            ModuleSwitch.FaultHookForTests = null;
            if (afterCommit)
            {
                // A rename refused after the commit: the next start completes the switch.
                DTGENManager.Init();
                Assert.Equal(b.New, Modules(w));
            }
            else
            {
                // Before the commit the old files must be back without a restart.
                Assert.Equal(b.Old, Modules(w));
            }
            AssertWholly(b, "write " + failAt + " failed");
            Assert.True(w.DownloadsEmpty());
            AssertClean(w);
        }
    }

    [Fact]
    public void A_kill_at_any_point_leaves_each_module_wholly_old_or_new_and_the_next_start_finishes_the_switch()
    {
        var points = CountFaultPoints();
        for (var killAt = 1; killAt <= points; killAt++)
        {
            var b = Prepare();
            using var w = b.World;
            var seen = 0;
            var killed = false;
            ModuleSwitch.FaultHookForTests = _ =>
            {
                if (Interlocked.Increment(ref seen) != killAt) return;
                killed = true;
                throw new KilledException();
            };
            w.MergeWithInfo();
            // The outcome is not checked, since it depends on where the kill struck; what counts
            // is the state after the next start.
            w.RunUntilDone();
            ModuleSwitch.FaultHookForTests = null;
            // Shows that the run really reached this point, so that a batch with fewer points than
            // the clean run can't pass untested.
            Assert.True(killed);

            // The next start: whatever the kill interrupted is finished or dropped.
            DTGENManager.Init();
            AssertWholly(b, "killed at " + killAt + ", after the restart");
            AssertClean(w);
            // A kill after the commit must end wholly new; before it, wholly old.
            var now = Modules(w);
            // Stricter than AssertWholly, which judges each module alone: a new common/Core beside
            // an old games/Hall would pass there and fails here.
            Assert.True(now.OrderBy(f => f.Key).SequenceEqual(b.Old.OrderBy(f => f.Key)) || now.OrderBy(f => f.Key).SequenceEqual(b.New.OrderBy(f => f.Key)),
                "killed at " + killAt + ": the batch is half applied");
        }
    }

    [Fact]
    public void Temporary_files_of_killed_writes_are_swept_at_start_and_others_stay()
    {
        using var w = new MergeWorld();
        // The swept names have a leading dot, the target's name, twelve hex digits and ".tmp". The
        // two files that stay miss that pattern: "notes.tmp" has neither dot nor digits, and
        // "nothex000000" has the length but not the digits.
        w.Live("games/hall/.lobby.bundle.0123456789ab.tmp", "half written");
        w.Live("core/sub/.main.oxq.data.fedcba987654.tmp", "half written");
        w.Live("games/hall/notes.tmp", "a file of the game");
        w.Live("games/hall/.x.nothex000000.tmp", "not ours either");
        DTGENManager.Init();
        Assert.False(File.Exists(Path.Combine(w.Root, "games/hall/.lobby.bundle.0123456789ab.tmp")));
        Assert.False(File.Exists(Path.Combine(w.Root, "core/sub/.main.oxq.data.fedcba987654.tmp")));
        Assert.True(File.Exists(Path.Combine(w.Root, "games/hall/notes.tmp")));
        Assert.True(File.Exists(Path.Combine(w.Root, "games/hall/.x.nothex000000.tmp")));
    }

    /// <summary>A size-limited tmpfs mounted over the world's data folder; null where mounting is not permitted.</summary>
    private static string? MountSmallFileSystem(string folder, int megabytes)
    {
        // Null has three sources: another system, a mount command that ends with an error, and one
        // that can't be started, which raises the Win32Exception below. The caller skips the test
        // for all of them.
        if (!OperatingSystem.IsLinux()) return null;
        Directory.CreateDirectory(folder);
        try
        {
            using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", folder])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            mount.WaitForExit(10_000);
            return mount.ExitCode == 0 ? folder : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static void Unmount(string folder)
    {
        // The -l option detaches the mount at once, even if something still has a file open in it.
        using var umount = Process.Start(new ProcessStartInfo("umount", ["-l", folder]) { RedirectStandardError = true })!;
        umount.WaitForExit(10_000);
    }

    /// <summary>
    /// With true the real free space is measured and the merge is refused in advance; with false
    /// the check is told there is plenty, and a write must run into the full disk. Both must end
    /// with the old files.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_full_small_file_system_the_batch_fails_with_every_module_wholly_old(bool checkFreeSpace)
    {
        string? mounted = null;
        // Mounted through the callback, before the live tree is written, because a mount hides
        // what the folder already holds and the files would then lie outside the small file
        // system.
        using var w = new MergeWorld(beforeLive: root => mounted = MountSmallFileSystem(root, 3));
        try
        {
            Skip.If(mounted is null, "mounting a small file system is not permitted here; the injected write failures cover this");
            var old = Modules(w);
            // Without the free-space check the unpack or the staging runs into the full disk itself.
            if (!checkFreeSpace) DiskSpace.ProbeForTests = _ => long.MaxValue;
            w.Archive("common/Core", isDiff: false, [("core/main.oxq.data", Bytes("core v2"))], "core-2");
            // Random bytes hardly compress, so archive and unpacked file take about 1,228,800
            // bytes each. The 3 MiB hold two such copies (2,457,600) but not a third (3,686,400).
            w.Archive("games/Hall", isDiff: false, [("hall/big.bin", PatchPairs.Random(1200 * 1024, 3))], "hall-2");
            w.MergeWithInfo();
            Assert.Equal("DTGEN_MERGE_ALL_FAIL", w.RunUntilDone());
            Assert.Equal(old, Modules(w));
            Assert.Equal(w.Versions, w.VersionFile());
            // The error text tells the two ways apart, so a case can't pass by failing for the
            // other one's reason.
            Assert.Contains(w.Shell.Errors, e => e.Contains(checkFreeSpace ? "Not enough free space to merge" : "No space left on device", StringComparison.Ordinal));
            Assert.True(w.DownloadsEmpty());
            AssertClean(w);
        }
        finally
        {
            if (mounted is not null)
            {
                // Pooled connections can keep database files open inside the mount, so they are
                // released before it is detached. This block runs before the world is disposed,
                // since the world is declared outside the try.
                SqliteRelease();
                Unmount(mounted);
            }
        }
    }

    private static void SqliteRelease() => Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
}
