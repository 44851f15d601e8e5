/*
 * Checks how a start chooses between the writable tree and the packaged one, and how the version
 * map is then kept and saved. Files and cached counters are set up first, because
 * DTGENManager.Init reads them, and RestartDTGENManager reads them again. The choice shows in
 * GetAppIsFirstStart and in the map held in degetns, where "v1" marks the packaged tree and "v2"
 * the writable one. The later tests cover maps that are empty, broken, read-only or missing, and
 * the saving that follows SaveGenMD5.
 */
using Framework;
using Framework.DTGEN;
using Xunit;

namespace Felt.Framework.Tests.Update.State;

public class StartStateTests
{
    /// <summary>
    /// Differs from the writable map in the value of common/Core, so reading that one key tells
    /// which map was loaded.
    /// </summary>
    private const string Packaged = """{"common/Core":"v1","games/Hall":"h1"}""";

    /// <summary>A writable tree that passes every start check, then one thing taken away.</summary>
    public static TheoryData<string> Breaks() =>
    [
        "nothing", "restartError", "no version.json", "copy check failed 3 times", "restart failed 3 times",
        "no Android", "no Android.manifest", "no core", "no xframework", "no games", "stage 1",
    ];

    [Theory]
    [MemberData(nameof(Breaks))]
    public void The_writable_tree_is_used_only_when_every_start_check_passes(string broken)
    {
        using var w = new UpdateWorld();
        w.PackageTree(Packaged);
        w.WritableTree("""{"common/Core":"v2"}""");
        // Stage 2 completes the passing setup; each case below then spoils exactly one condition.
        CacheHelper.SetInt(DTGENVersion.GameUpdateStageKey, 2, false);
        // "nothing" and "restartError" have no arm: the first is the control case, and the second
        // can only be applied once Init has run.
        switch (broken)
        {
            case "no version.json": File.Delete(DTGENFileUtil.GetCGENVersionPath()); break;
            case "copy check failed 3 times": CacheHelper.SetInt(DTGENVersion.CopyAssetsCheckFailCountKey, 3, false); break;
            case "restart failed 3 times": CacheHelper.SetInt(DTGENVersion.RestartFailCountKey, 3, false); break;
            case "no Android": File.Delete(Path.Combine(w.DataPath, "Android")); break;
            case "no Android.manifest": File.Delete(Path.Combine(w.DataPath, "Android.manifest")); break;
            // Drops the leading "no " to get the folder name, so "no core" deletes "core". The
            // case labels therefore have to match the folders exactly.
            case "no core" or "no xframework" or "no games": Directory.Delete(Path.Combine(w.DataPath, broken[3..])); break;
            case "stage 1": CacheHelper.SetInt(DTGENVersion.GameUpdateStageKey, 1, false); break;
        }

        DTGENManager.Init();
        if (broken == "restartError") DTGENManager.RestartDTGENManager(DTGENVersion._restartError);

        var normal = broken == "nothing";
        Assert.Equal(normal, w.Version.CheckAppStartNormal());
        Assert.Equal(!normal, w.Version.GetAppIsFirstStart());
        // A failed check does more than set the first-start flag: the packaged map must be the one
        // in memory, giving "v1".
        Assert.Equal(normal ? "v2" : "v1", w.Version.degetns["common/Core"]);
        // Falling back for any of these reasons is an ordinary outcome and must log no error.
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_first_start_takes_the_packaged_map_and_reports_the_new_user_once_per_device()
    {
        using var w = new UpdateWorld();
        w.PackageTree(Packaged);

        DTGENManager.Init();
        // The second start is still a first start, since nothing was copied, yet the new-user
        // statistic below must not be sent again.
        DTGENManager.RestartDTGENManager();

        Assert.True(w.Version.GetAppIsFirstStart());
        Assert.Equal(new Dictionary<string, string> { ["common/Core"] = "v1", ["games/Hall"] = "h1" }, w.Version.degetns);
        Assert.Single(w.Stats, s => s.Id == 80000091);
        // The flag sits in the cache rather than in the manager's memory, which is how the report
        // can stay single across restarts.
        Assert.True(CacheHelper.GetBool(DTGENVersion.UserFirstStartKey, false, false));
        Assert.Equal(DTGENManager.RestartNormal, w.Version.GetRestartReason());
    }

    [Fact]
    public void An_empty_packaged_map_fails_the_start()
    {
        using var w = new UpdateWorld();
        // A zero-byte packaged map has nothing beneath it to fall back on, so Init throws instead
        // of starting with no modules. Compare "{}", which is accepted as an empty map.
        w.Packaged("DTGEN/cgen/version.json", []);
        var e = Assert.Throws<InvalidDataException>(DTGENManager.Init);
        Assert.Equal("DTGENVersion json is empty", e.Message);
    }

    [Fact]
    public void Three_error_restarts_refuse_the_normal_start_and_the_copy_from_then_on()
    {
        using var w = new UpdateWorld();
        w.PackageTree(Packaged);
        w.WritableTree();
        CacheHelper.SetInt(DTGENVersion.GameUpdateStageKey, 2, false);
        DTGENManager.Init();
        Assert.False(w.Version.GetAppIsFirstStart());

        // Each error restart adds one to the count and is itself treated as a first start,
        // although tree and stage are still good. After three rounds the count is 3, the limit.
        for (var i = 1; i <= 3; i++)
        {
            DTGENManager.RestartDTGENManager(DTGENVersion._restartError);
            Assert.Equal(i, CacheHelper.GetInt(DTGENVersion.RestartFailCountKey, false));
            Assert.True(w.Version.GetAppIsFirstStart());
        }
        // A plain restart carries no error reason, so only the stored count can refuse the normal
        // start now; it also shows that such a restart does not clear the count.
        DTGENManager.RestartDTGENManager();
        Assert.True(w.Version.CheckFailTag());
        Assert.True(w.Version.GetAppIsFirstStart());
        Assert.Equal("v1", w.Version.degetns["common/Core"]);
    }

    [Fact]
    public void A_read_only_writable_map_is_reported_and_the_map_stays_as_it_was()
    {
        using var w = new UpdateWorld();
        w.PackageTree(Packaged);
        w.WritableTree();
        CacheHelper.SetInt(DTGENVersion.GameUpdateStageKey, 2, false);
        var path = DTGENFileUtil.GetCGENVersionPath();
        // Set before Init, because the map is tested for being writable when it is read.
        File.SetAttributes(path, FileAttributes.ReadOnly);
        try
        {
            DTGENManager.Init();
            Assert.False(w.Version.GetAppIsFirstStart());
            // The start checks pass, so this counts as a normal start, but the map is neither
            // loaded nor replaced by the packaged one: it stays empty.
            Assert.Empty(w.Version.degetns);
            Assert.Equal("DTGENVersion ReadConfig targetPath [" + path + "] ReadOnly, can not write, need check !!", Assert.Single(w.Errors));
        }
        finally
        {
            // Runs even when an assertion fails, and before the world is disposed; Windows refuses
            // to delete a file that is still read-only.
            File.SetAttributes(path, FileAttributes.Normal);
        }
    }

    /// <summary>
    /// Three ways to be unusable: text that is not JSON, valid JSON that is an array instead of an
    /// object, and an object cut off halfway.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2]")]
    [InlineData("{\"common/Core\": ")]
    public void A_broken_writable_map_falls_back_to_the_packaged_tree(string text)
    {
        using var w = new UpdateWorld();
        w.PackageTree(Packaged);
        w.WritableTree(text);
        // With stage 2 and a full tree, every other check passes, so the unreadable map is the
        // sole cause of the fallback.
        CacheHelper.SetInt(DTGENVersion.GameUpdateStageKey, 2, false);

        DTGENManager.Init();

        Assert.True(w.Version.GetAppIsFirstStart());
        Assert.Equal("v1", w.Version.degetns["common/Core"]);
        Assert.Contains("is not a version map, the packaged one is used", Assert.Single(w.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void Saving_rewrites_an_existing_map_in_place_and_writes_nothing_else()
    {
        using var w = new UpdateWorld();
        w.PackageTree(Packaged);
        DTGENManager.Init();
        var path = DTGENFileUtil.GetCGENVersionPath();

        // Returns true although no file exists: the new value is held in memory and the write is
        // skipped.
        Assert.True(DTGENManager.SaveGenMD5("games/Hall", "h2"));
        Assert.False(File.Exists(path)); // only an existing map is rewritten

        File.WriteAllText(path, "{}");
        Assert.True(DTGENManager.SaveGenMD5("games/Hall", "h3"));
        // The "{}" on disk is replaced by the whole map from memory, not merged with it, which is
        // why common/Core appears although only games/Hall was saved.
        Assert.Equal("""{"common/Core":"v1","games/Hall":"h3"}""", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!)); // no temporary file left behind
        Assert.True(w.Version.CheckPluginInVersionConfig("games/Hall"));
        Assert.False(w.Version.CheckPluginInVersionConfig("games/Slots"));

        File.SetAttributes(path, FileAttributes.ReadOnly);
        try
        {
            // A refused write is reported as false, and the earlier "h3" must survive on disk
            // rather than be truncated.
            Assert.False(DTGENManager.SaveGenMD5("games/Hall", "h4"));
            Assert.Contains("h3", File.ReadAllText(path), StringComparison.Ordinal);
        }
        finally
        {
            File.SetAttributes(path, FileAttributes.Normal);
        }
    }

    [Fact]
    public void An_empty_map_is_never_saved_and_a_missing_map_has_no_modules()
    {
        using var w = new UpdateWorld();
        w.Packaged("DTGEN/cgen/version.json", "{}"u8.ToArray());
        DTGENManager.Init();
        var path = DTGENFileUtil.GetCGENVersionPath();
        // The answer is false because the writable map file does not exist yet; that case logs an
        // error, unlike an unknown key in an existing map.
        Assert.False(w.Version.CheckPluginInVersionConfig("common/Core"));
        Assert.Equal("DTGENVersion CheckPluginInVersionConfig targetPath not exist or null", Assert.Single(w.Errors));

        File.WriteAllText(path, """{"keep":"me"}""");
        // With the map in memory empty, saving must leave the file alone; otherwise a good map on
        // disk would be wiped.
        w.Version.degetns.Clear();
        w.Version.SaveConfig();
        Assert.Equal("""{"keep":"me"}""", File.ReadAllText(path));
    }
}
