/*
 * Checks how a batch of downloaded update archives is merged into a live content tree, from the
 * first try to the final cleanup. A test builds a fresh MergeWorld, writes archives into its
 * download folder, calls MergeWithInfo and then pumps frames with RunUntilDone until a final event
 * arrives. Archives must be written before MergeWithInfo, because that call sends the list
 * gathered so far. The results are then read back from the live files, version.json, the recorded
 * script events, the log and the statistics. A second class checks the folder copy helpers in the
 * same kind of world.
 */
using Felt.Framework.Tests.Update.Patch;
using Framework;
using Framework.DTGEN;
using Xunit;
using static Felt.Framework.Tests.Update.Merge.MergeWorld;

namespace Felt.Framework.Tests.Update.Merge;

public class MergeTests
{
    [Fact]
    public void A_batch_applies_diffs_first_updates_the_tree_and_versions_and_cleans_up()
    {
        using var w = new MergeWorld();
        var lobby = w.Read("games/hall/ui/lobby.bundle");
        // The seed is fixed, so the 30 edits, and with them the patch and its MD5, are the same on
        // every run.
        var lobbyV2 = PatchPairs.Edited(lobby, 30, 12);
        // The full archive comes first in the table; the diff must still be applied first.
        var core = w.Archive("common/Core", isDiff: false, [("core/main.oxq.data", Bytes("core v2")), ("core/extra/new.oxq.data", Bytes("new")),
            ("__MACOSX/core/._main", Bytes("junk"))], "core-2");
        // Paths in a diff's index are relative to the module folder, so
        // hall/new/deep/added.oxq.data ends up under games/hall/hall/new/deep. The world has no
        // missing.bundle, and deleting a file that is already absent must not fail the batch.
        w.Archive("games/Hall", isDiff: true, new Diff()
            .Add("hall/new/deep/added.oxq.data", Bytes("added"))
            .Delete("old.bundle")
            .Delete("missing.bundle")
            .Patch("ui/lobby.bundle", lobby, lobbyV2)
            .WithIndex(), "hall-2");

        w.MergeWithInfo();
        Assert.Equal("DTGEN_MERGE_ALL_SUCCESS", w.RunUntilDone());

        // Two archives give only one progress line: the last one is reported by the success event
        // in place of 2/2.
        Assert.Equal(["DTGEN_MERGE_PROGRESS 1/2", "DTGEN_MERGE_ALL_SUCCESS"], w.Events);
        Assert.Equal("core v2", w.Text("core/main.oxq.data"));
        Assert.Equal("new", w.Text("core/extra/new.oxq.data"));
        Assert.False(File.Exists(Path.Combine(w.Root, "__MACOSX", "core", "._main")));
        Assert.Equal("added", w.Text("games/hall/hall/new/deep/added.oxq.data"));
        Assert.False(File.Exists(Path.Combine(w.Root, "games/hall/old.bundle")));
        Assert.Equal(lobbyV2, w.Read("games/hall/ui/lobby.bundle"));
        // A full archive installs the version named by its own MD5, a diff its destination version.
        Assert.Equal(new Dictionary<string, string> { ["common/Core"] = Path.GetFileNameWithoutExtension(core), ["games/Hall"] = "hall-2" }, w.VersionFile());
        // True because the batch held common/Core; a batch of games modules alone leaves it false,
        // as the next test checks.
        Assert.True(w.Manager.GetCoreXFrameworkChanged());
        Assert.False(Directory.Exists(w.Downloads));
        Assert.False(Directory.Exists(w.Unpacked));
        Assert.Empty(Directory.GetFiles(w.Root, "*.tmp", SearchOption.AllDirectories));

        // Single also proves that this event is sent once for the batch. Its zipIndex values give
        // the order of application: games/Hall was queued second but comes first because it is a
        // diff.
        var all = w.Stats().Single(s => s.Id == "80000018").Values;
        Assert.Equal("games/Hall", all["zipIndex0"]);
        Assert.Equal("common/Core", all["zipIndex1"]);
        Assert.Equal("2", all["zipCount"]);
        // One such event for each of the two archives.
        Assert.Equal(2, w.Stats().Count(s => s.Id == "80000017"));
        Assert.Contains(w.Stats(), s => s.Id == "80000020" && s.Values["isDiff"] == "True" && s.Values["genMd5"] == "hall-2");
    }

    /// <summary>
    /// Three archives make the steps visible: nothing happens inside MergeWithInfo itself, then the
    /// frames bring 1/3, 2/3 and the success event that stands for the third.
    /// </summary>
    [Fact]
    public void Each_try_runs_in_its_own_frame()
    {
        using var w = new MergeWorld();
        for (var i = 0; i < 3; i++) w.Archive("games/Game" + i, isDiff: false, [($"game{i}/f.txt", Bytes("g" + i))], "g-" + i);
        w.MergeWithInfo();
        // No frame has been pumped yet, so there may be neither an event nor a file in the live
        // tree.
        Assert.Empty(w.Events);
        Assert.False(File.Exists(Path.Combine(w.Root, "games/game0/game0/f.txt")));
        w.RunUntilDone();
        Assert.Equal(["DTGEN_MERGE_PROGRESS 1/3", "DTGEN_MERGE_PROGRESS 2/3", "DTGEN_MERGE_ALL_SUCCESS"], w.Events);
        Assert.Equal("g2", w.Text("games/game2/game2/f.txt"));
        Assert.False(w.Manager.GetCoreXFrameworkChanged());
    }

    /// <summary>
    /// Uses the task without the manager, to pin the order its caller must keep: BeginWork tries
    /// the archive, and DoWork applies it only after that.
    /// </summary>
    [Fact]
    public void A_single_tried_task_applies_on_its_own()
    {
        using var w = new MergeWorld();
        var zip = w.Archive("games/Hall", isDiff: false, [("hall/alone.txt", Bytes("alone"))], "hall-2");
        var task = new DTGENMergeTask("http://cdn/updateserver5/uploaded/t/" + Path.GetFileName(zip), false, zip, "games/Hall", "hall-2");
        // Applying before the try is a misuse and throws; the same task must still be usable
        // afterwards.
        Assert.Throws<InvalidOperationException>(task.DoWork);
        task.BeginWork();
        // An empty ErrMsg is how a passed try is told from a failed one.
        Assert.Equal("", task.ErrMsg);
        task.DoWork();
        Assert.Equal("alone", w.Text("games/hall/hall/alone.txt"));
        // The version written is the one handed to the constructor, not the MD5 in the archive's
        // name.
        Assert.Equal("hall-2", w.VersionFile()["games/Hall"]);
    }

    /// <summary>
    /// The event is expected without pumping a frame, so an empty list has to finish inside the
    /// call itself.
    /// </summary>
    [Fact]
    public void A_batch_of_no_archives_succeeds_at_once()
    {
        using var w = new MergeWorld();
        w.MergeWithInfo();
        Assert.Equal(["DTGEN_MERGE_ALL_SUCCESS"], w.Events);
    }

    /// <summary>
    /// Bad second archives of a batch (the first, a good full archive of common/Core, passes its try): each
    /// row lists the games/Hall archive it makes against the live tree and words its error must contain.
    /// </summary>
    private static readonly Dictionary<string, (Action<MergeWorld, byte[], byte[]> Setup, string Error)> BadArchives = new()
    {
        ["bad patch"] = ((w, lobby, v2) => HallDiff(w, new Diff().Patch("ui/lobby.bundle", lobby, v2, damage: p => [.. p[..8], .. new byte[8], .. p[16..]])),
            "CheckPatchFiles apply Message: Corrupt patch."),
        ["patched file with the wrong MD5"] = ((w, lobby, v2) => HallDiff(w, new Diff().Patch("ui/lobby.bundle", lobby, v2, dstMD5: Md5(Bytes("something else")))),
            "] md5 check fail"),
        ["patch against a changed live file"] = ((w, lobby, v2) => HallDiff(w, new Diff().Patch("ui/lobby.bundle", v2, lobby)), "PatchList target file["),
        ["added file with the wrong MD5"] = ((w, _, _) =>
        {
            var diff = new Diff().Add("a.txt", Bytes("a"));
            // Keeps the entry name, which is the MD5 of "a", but swaps the content to "b". The
            // index still promises the MD5 of "a", so the mismatch shows only when the content is
            // hashed.
            diff.Entries[0] = (diff.Entries[0].Name, Bytes("b"));
            HallDiff(w, diff);
        }, "AddList file["),
        ["zip that is not a zip"] = ((w, _, _) => w.Download("games/Hall", isDiff: true, Bytes("PK this is no archive"), "hall-2"), "] fail"),
        ["index that is not JSON"] = ((w, _, _) => w.Archive("games/Hall", isDiff: true, new Diff().WithIndex("{ this is not json"), "hall-2"), "__index__.json parse fail"),
        ["entry leaving the unpack folder"] = ((w, _, _) =>
        {
            var diff = new Diff();
            // Put straight into the zip and in no index list, so only the check of entry names
            // while unpacking can stop it.
            diff.Entries.Add(("../../../../escaped.txt", Bytes("x")));
            HallDiff(w, diff);
        }, "refused entry [../../../../escaped.txt]"),
        ["index path leaving the module folder"] = ((w, _, _) => HallDiff(w, new Diff().Add("../../../escaped.txt", Bytes("x"))), "AddList entry [../../../escaped.txt]"),
        ["patch path leaving the module folder"] = ((w, _, _) => HallDiff(w, new Diff().Patch("../../../core/main.oxq.data", Bytes("core v1"), Bytes("pwned"))),
            "PatchList entry [../../../core/main.oxq.data]"),
        ["delete path leaving the module folder"] = ((w, _, _) => HallDiff(w, new Diff().Delete("../../core/main.oxq.data")), "DeleteList file[../../core/main.oxq.data] refused"),
        ["missing archive"] = ((w, _, _) => File.Delete(w.Archive("games/Hall", isDiff: true, new Diff().WithIndex(), "hall-2")), "] not exists"),
        ["diff without its index"] = ((w, _, _) => w.Archive("games/Hall", isDiff: true, new Diff().Add("a.txt", Bytes("a")).Entries, "hall-2"),
            "__index__.json file not exist"),
        ["archive expanding past the limit"] = ((w, _, _) =>
        {
            // The limit is 1 << 20 = 1048576 bytes and the file is one byte longer. Zeros compress
            // to very little, so the zip itself stays far below the limit and only its expanded
            // size breaks it.
            ApplicationConfig.Configure(new FrameworkSettings { UpdateMaxExpandedBytes = 1 << 20 });
            w.Archive("games/Hall", isDiff: false, [("hall/zeros.bin", new byte[(1 << 20) + 1])], "hall-2");
        }, "expands to 1048577 bytes, more than the limit of 1048576"),
        ["disk too full for the merge"] = ((w, _, _) =>
        {
            // With this setting at 0 the refusal comes from the size of the archive and not from
            // the extra margin.
            ApplicationConfig.Configure(new FrameworkSettings { UpdateSpareBytes = 0 });
            // Reports 3 MiB free for whatever path is asked. The 2 MiB file would fit once but not
            // twice, so the merge must ask for more than the plain expanded size to refuse it.
            DiskSpace.ProbeForTests = _ => 3 << 20;
            w.Archive("games/Hall", isDiff: false, [("hall/big.bin", new byte[2 << 20])], "hall-2");
        }, "Not enough free space to merge [games/Hall]"),
        ["common module writing outside its folder"] = ((w, _, _) =>
            w.Archive("common/XFramework", isDiff: false, [("xframework/a.txt", Bytes("a")), ("games/hall/hall.oxq.data", Bytes("pwned"))], "xf-2"),
            "brings [games] outside its folder [xframework]"),
        ["module key naming no folder"] = ((w, _, _) => w.Archive("Hall", isDiff: false, [("hall.txt", Bytes("h"))], "hall-2"), "names no module folder"),
    };

    /// <summary>
    /// Adds the index last, so a row that tampers with the diff's entries has to do so before this
    /// call.
    /// </summary>
    private static void HallDiff(MergeWorld w, Diff diff) => w.Archive("games/Hall", isDiff: true, diff.WithIndex(), "hall-2");

    /// <summary>
    /// Hands over names only, since delegates cannot be serialized as theory data; the test looks
    /// the row up by its name.
    /// </summary>
    public static TheoryData<string> BadArchiveNames() => [.. BadArchives.Keys];

    /// <summary>
    /// Runs one set of checks for each row, so a new kind of bad archive needs only a new row in
    /// BadArchives. The batch is all or nothing: one failed try must keep the good archive out as
    /// well.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadArchiveNames))]
    public void A_bad_archive_fails_the_batch_leaving_the_live_tree_unchanged_and_no_downloads(string fault)
    {
        using var w = new MergeWorld();
        var lobby = w.Read("games/hall/ui/lobby.bundle");
        var lobbyV2 = PatchPairs.Edited(lobby, 10, 13);
        // Taken before any archive is written. Downloads lie under DTGEN, which the snapshot
        // leaves out, but version.json is in it, so equal trees also mean unchanged versions.
        var before = w.Tree();
        // A good archive ahead of the bad one: it passes its try but must not be applied.
        w.Archive("common/Core", isDiff: false, [("core/main.oxq.data", Bytes("core v2"))], "core-2");
        var (setup, error) = BadArchives[fault];
        setup(w, lobby, lobbyV2);

        w.MergeWithInfo();
        Assert.Equal("DTGEN_MERGE_ALL_FAIL", w.RunUntilDone());

        // The row gives only a part of the message, and any log line may hold it.
        Assert.Contains(w.Shell.Log, l => l.Text.Contains(error, StringComparison.Ordinal));
        Assert.Equal(before, w.Tree());
        Assert.True(w.DownloadsEmpty());
        Assert.False(Directory.Exists(w.Unpacked));
        // Starts one level above the data folder, because the escaping paths aim there: from
        // games/hall, "../../../" climbs to games, then to the data folder, then to its parent.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(w.Root)!, "escaped.txt", SearchOption.AllDirectories));
        // Neither event may be sent, not even for the good archive that passed its try.
        Assert.DoesNotContain(w.Stats(), s => s.Id is "80000017" or "80000018");
        // Nothing may stay queued, and the stage folder must be gone, or a later merge could start
        // from leftovers.
        Assert.Empty(w.Manager.GetAllMergePatchList());
        Assert.False(Directory.Exists(Path.Combine(w.Root, "DTGEN", ModuleSwitch.StageFolder)));
    }

    [Fact]
    public void A_wrong_patch_result_is_reported_in_its_stage()
    {
        using var w = new MergeWorld();
        var lobby = w.Read("games/hall/ui/lobby.bundle");
        // The patch itself is sound and yields 1, 2, 3, but the index promises the MD5 of the
        // single byte 9. The failure therefore comes from checking the result, not from decoding
        // the patch.
        w.Archive("games/Hall", isDiff: true, new Diff().Patch("ui/lobby.bundle", lobby, [1, 2, 3], dstMD5: Md5([9])).WithIndex(), "hall-2");
        w.MergeWithInfo();
        w.RunUntilDone();
        var fail = w.Stats().Single(s => s.Id == "80000016").Values;
        Assert.Equal("diffPatch", fail["errType"]);
        Assert.StartsWith("PatchList patched file[", fail["errMsg"]);
        Assert.Equal("True", fail["isDiff"]);
    }

    [Fact]
    public void Deletes_keep_read_only_files_and_files_another_archive_brings_or_patches()
    {
        using var w = new MergeWorld();
        var readOnly = Path.Combine(w.Root, "games/hall/old.bundle");
        // A read-only file named in a delete list stays in place, and the batch still counts as a
        // success.
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);
        w.Live("games/hall/keep.bundle", "kept");
        w.Live("games/hall/gone.bundle", "gone");
        var lobby = w.Read("games/hall/ui/lobby.bundle");
        // Of these four deletes only gone.bundle may happen: old.bundle is read-only, and the next
        // archive brings keep.bundle and patches ui/lobby.bundle.
        w.Archive("games/Hall", isDiff: true, new Diff()
            .Delete("old.bundle").Delete("gone.bundle").Delete("keep.bundle").Delete("ui/lobby.bundle").WithIndex(), "hall-2");
        // Another archive of the same module folder (keys differ only in case).
        w.Archive("games/HALL", isDiff: true, new Diff()
            .Add("keep.bundle", Bytes("brought again"))
            .Patch("ui/lobby.bundle", lobby, [.. lobby, 1, 2, 3])
            .WithIndex(), "hall-3");
        w.MergeWithInfo();
        Assert.Equal("DTGEN_MERGE_ALL_SUCCESS", w.RunUntilDone());
        Assert.Equal("to be deleted", w.Text("games/hall/old.bundle"));
        Assert.False(File.Exists(Path.Combine(w.Root, "games/hall/gone.bundle")));
        Assert.Equal("brought again", w.Text("games/hall/keep.bundle"));
        // The patch needs the old lobby as its source, so an early delete would break it as well
        // as lose the file.
        Assert.Equal([.. lobby, 1, 2, 3], w.Read("games/hall/ui/lobby.bundle"));
    }
}

/// <summary>
/// The world serves here only as a temporary folder with a captured error log; no merge is run.
/// </summary>
public class FolderUtilTests
{
    /// <summary>
    /// The target starts with a.txt and z.txt, so one copy shows a file replaced, a subfolder added
    /// and an unrelated file left alone. The folder x.svn is skipped although its name is not
    /// exactly .svn.
    /// </summary>
    [Fact]
    public void CopyFolder_overwrites_keeps_other_files_and_skips_system_folders()
    {
        using var w = new MergeWorld();
        var from = Path.Combine(w.Root, "from");
        w.Live("from/a.txt", "new a");
        w.Live("from/sub/b.txt", "b");
        w.Live("from/__MACOSX/c.txt", "c");
        w.Live("from/x.svn/d.txt", "d");
        w.Live("to/a.txt", "old a");
        w.Live("to/z.txt", "z");
        DTGENFolderUtil.CopyFolder(from, Path.Combine(w.Root, "to"));
        Assert.Equal("new a", w.Text("to/a.txt"));
        Assert.Equal("b", w.Text("to/sub/b.txt"));
        Assert.Equal("z", w.Text("to/z.txt"));
        Assert.False(Directory.Exists(Path.Combine(w.Root, "to/__MACOSX")));
        Assert.False(Directory.Exists(Path.Combine(w.Root, "to/x.svn")));

        // Unlike the copy above, replacing drops what the source lacks, so z.txt must now be gone.
        DTGENFolderUtil.ReplaceFolder(from, Path.Combine(w.Root, "to"));
        Assert.False(File.Exists(Path.Combine(w.Root, "to/z.txt")));

        // A missing source must not throw; the caller learns of it only through the logged error,
        // which names both paths.
        var missing = Path.Combine(w.Root, "nope");
        DTGENFolderUtil.CopyFolder(missing, Path.Combine(w.Root, "to"));
        Assert.Contains(w.Shell.Errors, e => e.EndsWith("CopyFolder from [" + missing + "] to [" + Path.Combine(w.Root, "to") + "] error", StringComparison.Ordinal));
    }
}
