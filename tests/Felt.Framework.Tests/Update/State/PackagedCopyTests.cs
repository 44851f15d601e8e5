/*
 * Runs the copy of packaged content into the writable tree, together with the MD5 check that
 * follows it, against an UpdateWorld. A test lays out the packaged tree and initialises
 * DTGENManager before it starts a copy, then pumps frames until IsCopyingAssets drops, because the
 * work ends in the background. Results are read from the recorded events, flow tags, log errors,
 * cached counters and the files on disk. The cached stage and the check-fail count carry the
 * outcome forward: a good copy sets stage 1, and a failed check leaves the stage at 0 and raises
 * the count.
 */
using Framework;
using Framework.DTGEN;
using Xunit;

namespace Felt.Framework.Tests.Update.State;

public class PackagedCopyTests
{
    /// <summary>
    /// Picks one of the two entry points, so a theory can hold both to the same assertions; they
    /// differ in who copies, the Android side or a worker job.
    /// </summary>
    private static void Copy(UpdateWorld w, bool withAndroid)
    {
        if (withAndroid) w.Version.CopyStreamingAssetsAsync();
        else w.Version.CopyStreamingAssetsAsyncIOS();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_copy_replaces_the_old_tree_verifies_it_and_puts_the_version_map_in_place(bool withAndroid)
    {
        using var w = new UpdateWorld();
        var check = w.PackageTree();
        DTGENManager.Init();
        // These leftovers are written after Init, so the state already read still describes a
        // first start. Two of them are absent from the package and must vanish, while the old
        // version map must be overwritten.
        w.Writable("core/stale.oxq.data", [9]);
        w.Writable("games/old/x", [9]);
        w.Writable("DTGEN/cgen/version.json", """{"common/Core":"old"}""");

        Copy(w, withAndroid);
        // The flag is already up when the call returns; otherwise the wait below would end at once
        // and the assertions would run against an unfinished copy.
        Assert.True(w.Version.IsCopyingAssets);
        w.RunUntil(() => !w.Version.IsCopyingAssets, what: "the copy and its check");

        // PackageTree hands back relative paths with their expected MD5, so this compares the
        // bytes that really landed rather than trusting the code's own check.
        foreach (var (path, md5) in check)
            Assert.Equal(md5, UpdateWorld.Md5(File.ReadAllBytes(Path.Combine(w.DataPath, path))));
        Assert.False(File.Exists(Path.Combine(w.DataPath, "core/stale.oxq.data")));
        Assert.False(Directory.Exists(Path.Combine(w.DataPath, "games/old")));
        Assert.Equal(File.ReadAllText(Path.Combine(w.PackagedPath, "DTGEN/cgen/version.json")), File.ReadAllText(DTGENFileUtil.GetCGENVersionPath()));
        Assert.Equal(1, CacheHelper.GetInt(DTGENVersion.GameUpdateStageKey, false));
        // Order matters here: the version event comes only after the games step, and the closing
        // progress event follows it.
        Assert.Equal(["DTGEN_COPY_ASSETS_PROGRESS|games", "VERSION_FILE_COPY_SUCCESS_EVENT|nil", "DTGEN_COPY_ASSETS_PROGRESS|version"], w.Events());
        Assert.Equal(["CleanupCopyStreamingAssets", "CleanupCopyStreamingAssetsSuccess", "CheckMd5Success"], w.FlowTags());
        // The check ran as a worker job (and, without the Android side, the copy too).
        Assert.Equal(withAndroid ? 1 : 2, w.Shell.Count("Work Thead Done!"));
        Assert.Empty(w.Errors);

        // The map in memory stays the packaged one until a restart reads the state again; stage 1 is not yet normal.
        Assert.True(w.Version.GetAppIsFirstStart());
        DTGENManager.RestartDTGENManager();
        Assert.True(w.Version.GetAppIsFirstStart());
        // Stage 2 is what a normal start requires. The copy alone only reaches 1, so the test sets
        // 2 by hand and restarts to have it read.
        CacheHelper.SetInt(DTGENVersion.GameUpdateStageKey, 2, false);
        DTGENManager.RestartDTGENManager();
        Assert.False(w.Version.GetAppIsFirstStart());
    }

    /// <summary>
    /// In the templates {0} is the full path in the writable tree and {1} the MD5 promised by the
    /// check list; the "missing" text simply ignores the second argument.
    /// </summary>
    public static TheoryData<string, string> CheckFaults() => new()
    {
        { "missing", "the file [{0}] not exist" },
        { "changed", "the file [{0}] md5 is not equal [{1}]" },
    };

    [Theory]
    [MemberData(nameof(CheckFaults))]
    public void A_copied_file_that_is_missing_or_different_fails_the_check_and_counts(string fault, string words)
    {
        using var w = new UpdateWorld();
        var check = w.PackageTree();
        // The packaged file differs from what check.json promises, or check.json names a file the copy cannot bring.
        var listed = fault == "missing" ? "games/hall/ghost" : "xframework/77aa.oxq.data";
        // Both faults make the list and the package disagree. "missing" adds an entry with no file
        // behind it, whose hash is never reported because absence is; "changed" rewrites the file
        // after its MD5 was taken, so the list keeps the old value.
        if (fault == "missing") check[listed] = new string('0', 32);
        else w.Packaged(listed, [1, 2, 3]);
        // The list has to be written back before Init and the copy, since changing the dictionary
        // alone does not touch the packaged check.json.
        w.Packaged("DTGEN/cgen/check.json", System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(check));
        DTGENManager.Init();

        w.Version.CopyStreamingAssetsAsync();
        w.RunUntil(() => !w.Version.IsCopyingAssets);

        var message = string.Format(words, Path.Combine(w.DataPath, listed), check[listed]);
        // The games step still appears because the copying itself worked; only the check after it
        // failed, and its message travels inside the fail event.
        Assert.Equal(["DTGEN_COPY_ASSETS_PROGRESS|games", "DTGEN_COPY_ASSETS_PROGRESS|fail|" + message], w.Events());
        Assert.Equal(1, CacheHelper.GetInt(DTGENVersion.CopyAssetsCheckFailCountKey, false));
        // Stage 0 and the absent version map together keep a tree that failed its check from being
        // taken for a finished one at the next start.
        Assert.Equal(0, CacheHelper.GetInt(DTGENVersion.GameUpdateStageKey, false));
        Assert.False(File.Exists(DTGENFileUtil.GetCGENVersionPath()));
        var failed = (Dictionary<string, object?>)w.Stats.Last(s => s.Id == 80100401).Params!;
        Assert.Equal("CheckMd5Fail", failed["flowStateTag"]);
        Assert.Equal(message, failed["checkMsg"]);
    }

    [Theory]
    [InlineData("", "check json data is null")]
    [InlineData("[\"core\"]", "check json data is not an object")]
    [InlineData("{\"core/a\": ", "check json data is not valid: ")]
    public void An_unusable_check_list_fails_the_check(string checkJson, string words)
    {
        using var w = new UpdateWorld();
        w.PackageTree();
        w.Packaged("DTGEN/cgen/check.json", System.Text.Encoding.UTF8.GetBytes(checkJson));
        DTGENManager.Init();

        w.Version.CopyStreamingAssetsAsync();
        w.RunUntil(() => !w.Version.IsCopyingAssets);

        // Only the beginning is compared, as the "not valid" text ends with a colon and further
        // detail follows it. The event looked at is the last one, after any progress events.
        Assert.StartsWith("DTGEN_COPY_ASSETS_PROGRESS|fail|" + words, w.Events()[^1], StringComparison.Ordinal);
        Assert.Equal(1, CacheHelper.GetInt(DTGENVersion.CopyAssetsCheckFailCountKey, false));
    }

    [Fact]
    public void A_second_copy_while_one_runs_and_any_copy_after_three_failed_checks_do_nothing()
    {
        using var w = new UpdateWorld();
        w.PackageTree();
        DTGENManager.Init();

        w.Version.CopyStreamingAssetsAsync();
        // This call arrives while the flag is still up, so it must return without reaching the
        // Android side; the single recorded call proves it.
        w.Version.CopyStreamingAssetsAsync();
        w.RunUntil(() => !w.Version.IsCopyingAssets);
        Assert.Single(w.Android!.Calls, c => c.Contains("copyStreamingAssetsAsync", StringComparison.Ordinal));

        // Writes the limit straight into the cache instead of failing three checks. The copy reads
        // the count when called, so no restart is needed.
        CacheHelper.SetInt(DTGENVersion.CopyAssetsCheckFailCountKey, 3, false);
        w.Writable("core/mine", [1]);
        w.Version.CopyStreamingAssetsAsync();
        // No frames are pumped first: a refused copy never raises the flag, so it can be judged
        // immediately.
        Assert.False(w.Version.IsCopyingAssets);
        Assert.True(File.Exists(Path.Combine(w.DataPath, "core/mine"))); // nothing was cleaned up either
        Assert.Single(w.Android!.Calls, c => c.Contains("copyStreamingAssetsAsync", StringComparison.Ordinal));
    }

    [Fact]
    public void After_an_error_restart_the_copy_is_refused()
    {
        using var w = new UpdateWorld();
        w.PackageTree();
        DTGENManager.Init();
        // The restart reason alone blocks the copy here, as no check has failed and the packaged
        // tree is intact.
        DTGENManager.RestartDTGENManager(DTGENVersion._restartError);
        w.Version.CopyStreamingAssetsAsync();
        Assert.False(w.Version.IsCopyingAssets);
        Assert.DoesNotContain(w.Android!.Calls, c => c.Contains("copyStreamingAssetsAsync", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_copy_ends_the_copy_and_another_may_start(bool withAndroid)
    {
        using var w = new UpdateWorld();
        w.PackageTree();
        DTGENManager.Init();
        // A plain file named "core" stops the folder of the same name from being created, which
        // makes the copy fail rather than the check.
        w.Writable("core", [1]); // a file where the copy needs a folder

        Copy(w, withAndroid);
        w.RunUntil(() => !w.Version.IsCopyingAssets);
        // A failed copy reports "error" and nothing else, whereas a failed check reports "fail"
        // with a message after the games step.
        Assert.Equal(["DTGEN_COPY_ASSETS_PROGRESS|error"], w.Events());
        Assert.Equal(["CleanupCopyStreamingAssets", "CleanupCopyStreamingAssetsFail"], w.FlowTags());
        if (!withAndroid) Assert.Contains(w.Errors, e => e.StartsWith("ios_copy_assets_error_msg: ", StringComparison.Ordinal));

        // With the obstacle gone, the second call shows that the failure lowered the flag and left
        // no lasting block.
        File.Delete(Path.Combine(w.DataPath, "core"));
        Copy(w, withAndroid);
        w.RunUntil(() => !w.Version.IsCopyingAssets);
        // Counted from the end because a good copy finishes with the version event and then one
        // progress event, whatever was recorded before them.
        Assert.Equal("VERSION_FILE_COPY_SUCCESS_EVENT|nil", w.Events()[^2]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_full_disk_the_first_start_copy_fails_clearly_and_leaves_no_partial_tree(bool withAndroid)
    {
        using var w = new UpdateWorld();
        w.PackageTree();
        DTGENManager.Init();
        // Makes the free-space probe answer 1024 for any path, too little for the packaged tree,
        // so the failure needs no really full disk.
        DiskSpace.ProbeForTests = _ => 1024;
        Copy(w, withAndroid);
        w.RunUntil(() => !w.Version.IsCopyingAssets, what: "the end of the copy");
        Assert.Contains("DTGEN_COPY_ASSETS_PROGRESS|error", w.Events());
        Assert.Contains(w.Errors, e => e.Contains("not enough free space for the packaged content", StringComparison.Ordinal));
        // None of the three top folders may remain, since a partial tree could pass the start
        // checks that look for them. The folder name is passed as the failure message.
        foreach (var folder in new[] { "core", "xframework", "games" }) Assert.False(Directory.Exists(Path.Combine(w.DataPath, folder)), folder);
        Assert.Equal(0, CacheHelper.GetInt(DTGENVersion.GameUpdateStageKey, false));
    }
}
