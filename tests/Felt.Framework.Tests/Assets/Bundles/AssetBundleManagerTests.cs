/*
 * Drives the static AssetBundleManager through loading, counting, unloading, choosing variants and
 * paths, downloading, and asset and scene operations. Each fact makes a BundleWorld, and most
 * publish bundle files with a manifest and call Init before the first request. Asynchronous
 * results arrive as frames run, so FramesUntil repeats frames until a condition holds. Outcomes
 * are read from reference counts, recorded errors, server hits and log lines. A use of a bundle
 * also counts on its dependencies, and most of the expected numbers follow from that rule.
 */
using AssetBundles;
using Felt.Engine;
using Framework;
using Xunit;
using OnLoadComplete = GameManager.ResourceManager.OnLoadComplete;

namespace Felt.Framework.Tests.Assets.Bundles;

public sealed class AssetBundleManagerTests
{
    /// <summary>
    /// A chain, table to common to fonts, and one bundle on its own. One use of table therefore
    /// counts 1 on all three, including fonts, which table does not name itself.
    /// </summary>
    private static readonly BundleSpec[] Game =
    [
        new("table", ["common"], ("felt", "green")),
        new("common", ["fonts"], ("title", "Hold'em")),
        new("fonts", [], ("sans", "regular")),
        new("lonely", [], ("note", "alone")),
    ];

    /// <summary>
    /// A null name is treated as an empty one and gives the same offset.
    /// </summary>
    [Theory]
    [InlineData(null, 18)]
    [InlineData("", 18)]
    [InlineData("a", 29)]
    [InlineData("abcdefghij", 48)]
    public void Data_offset_depends_only_on_the_name_length(string? name, int offset) =>
        Assert.Equal(offset, Utility.GetEncryptionOffset(name));

    /// <summary>
    /// A platform without bundles of its own gives an empty folder name, not an exception.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, "Android")]
    [InlineData(DevicePlatform.IPhone, "iOS")]
    [InlineData(DevicePlatform.WindowsPlayer, "StandaloneWindows")]
    [InlineData(DevicePlatform.OSXPlayer, "StandaloneOSXUniversal")]
    [InlineData(DevicePlatform.LinuxPlayer, "")]
    public void Platform_folder_names(DevicePlatform platform, string folder) =>
        Assert.Equal(folder, Utility.GetPlatformForAssetBundles(platform));

    [Fact]
    public void Requests_before_the_manifest_are_refused_and_forget_the_callback()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        var calls = 0;
        // Without a manifest the request is refused with two errors, and neither a count nor the
        // callback may be kept.
        AssetBundleManager.LoadAssetBundle("lonely", false, (_, _, _) => calls++);
        Assert.Contains(w.Errors, e => e.Contains("Please load assetbundle lonely after AssetBundleManager.Initialize()"));
        Assert.Contains(w.Errors, e => e.Contains("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()"));

        w.Init();
        Assert.Equal(1, w.Count("[AssetBundleManager] Set asset bundle manifest : success"));
        // The same bundle is now loaded without a callback. If the refused one had been queued it
        // would run here, and a count left behind would make the total 2.
        AssetBundleManager.LoadAssetBundle("lonely", false, null);
        w.FramesUntil(() => AssetBundleManager.ReferenceCount("lonely") == 1);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Two_requests_in_flight_make_one_read_and_a_third_adds_to_the_dependencies()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        w.Init();
        var got = new List<string>();
        OnLoadComplete a = (k, _, e) => got.Add("a:" + k + ":" + e);
        OnLoadComplete b = (k, _, e) => got.Add("b:" + k + ":" + e);

        // Three requests arrive before the read ends. The delegate a is passed twice but runs
        // once, since an equal callback is not queued again, while the count still rises by one
        // for each request.
        AssetBundleManager.LoadAssetBundle("table", false, a);
        AssetBundleManager.LoadAssetBundle("table", false, a);
        AssetBundleManager.LoadAssetBundle("table", false, b);
        // The line is logged at the request, before a frame has run, so the later requests can be
        // seen to join the first read.
        Assert.Equal(1, w.Count("异步AB包的url: " + Path.Combine(w.Local, "table")));
        w.FramesUntil(() => AssetBundleManager.GetLoadedAssetBundle("table", out _) is not null);
        Assert.Equal(["a:table:", "b:table:"], got);
        Assert.Equal(3, AssetBundleManager.ReferenceCount("table"));
        // Dependencies are read once for the first request and counted for the later ones.
        Assert.Equal(3, AssetBundleManager.ReferenceCount("common"));
        Assert.Equal(3, AssetBundleManager.ReferenceCount("fonts"));

        got.Clear();
        // The bundle is loaded already, so the callback runs inside the call and no frame is
        // needed.
        AssetBundleManager.LoadAssetBundle("table", false, b);
        Assert.Equal(["b:table:"], got);
        Assert.Equal(4, AssetBundleManager.ReferenceCount("table"));
        Assert.Equal(4, AssetBundleManager.ReferenceCount("common"));
        Assert.Equal(1, w.Count("已加载AB包table: 3 + 1 = 4(needAddDependenceCount = True)"));
    }

    [Fact]
    public void Unloading_takes_one_from_the_bundle_and_each_dependency_and_frees_at_zero()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        w.Init();
        // After the two requests below have loaded and table is requested again, table stands at
        // 2. Common is at 3, two through table and one of its own, and fonts is at 3 as well.
        AssetBundleManager.LoadAssetBundle("table", false, null);
        AssetBundleManager.LoadAssetBundle("common", false, null);
        w.FramesUntil(() => AssetBundleManager.GetLoadedAssetBundle("table", out _) is not null);
        AssetBundleManager.LoadAssetBundle("table", false, null);
        // The handle is taken now because the manager no longer gives it out after the last
        // unload, and it is needed to see that the bundle was destroyed.
        var handle = AssetBundleManager.GetLoadedAssetBundle("table", out _)!.m_AssetBundle;

        AssetBundleManager.UnloadAssetBundle("table");
        // One unload takes table from 2 to 1 and common from 3 to 2.
        Assert.Equal(1, AssetBundleManager.ReferenceCount("table"));
        Assert.Equal(2, AssetBundleManager.ReferenceCount("common"));

        AssetBundleManager.UnloadAssetBundle("table");
        Assert.Equal(0, AssetBundleManager.ReferenceCount("table"));
        Assert.True(handle.IsDestroyed);
        // The direct request for common still holds it, and through it fonts, so both outlive
        // table.
        Assert.Equal(1, AssetBundleManager.ReferenceCount("common"));
        Assert.Equal(1, AssetBundleManager.ReferenceCount("fonts"));
        Assert.Equal(1, w.Count("[AssetBundleManager] Unloading assetbundle reference [table], now ref count [0]"));
        Assert.Equal(1, w.Count("[AssetBundleManager] Unloading assetbundle reference [table], now ref count [1] -1------"));

        AssetBundleManager.UnloadAssetBundle("common");
        Assert.Equal(0, AssetBundleManager.ReferenceCount("common"));
        Assert.Equal(0, AssetBundleManager.ReferenceCount("fonts"));
    }

    [Fact]
    public void Unloading_while_a_dependency_is_not_loaded_changes_nothing()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        w.Init();
        AssetBundleManager.LoadAssetBundle("table", false, null);
        w.FramesUntil(() => AssetBundleManager.GetLoadedAssetBundle("table", out _) is not null);
        // Drop the dependency behind the parent's back.
        AssetBundleManager.UnloadAssetBundle("fonts");
        // Table itself is still loaded, but it is handed out only while its dependencies are
        // there. The empty error marks the dependency as absent, not failed.
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("table", out var error));
        Assert.Equal(string.Empty, error);

        // The unload is refused as a whole. Taking one from table but not from a missing
        // dependency would leave the counts out of step.
        AssetBundleManager.UnloadAssetBundle("table");
        Assert.Equal(1, AssetBundleManager.ReferenceCount("table"));
        Assert.Equal(1, AssetBundleManager.ReferenceCount("common"));
    }

    [Fact]
    public void Missing_local_bundle_records_its_error_and_answers_the_next_request()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        // The file is deleted after publishing, so the manifest still lists the bundle and the
        // failure comes from the read itself.
        File.Delete(Path.Combine(w.Local, "lonely"));
        w.Init();
        var got = new List<string>();
        AssetBundleManager.LoadAssetBundle("lonely", false, (k, _, e) => got.Add("first:" + e));
        w.FramesUntil(() => AssetBundleManager.ErrorOf("lonely") is not null);
        Assert.Equal("lonely is not exist.", AssetBundleManager.ErrorOf("lonely"));
        // A failed read records its error but does not run the waiting callback; that happens at
        // the next request for the same bundle.
        Assert.Empty(got);
        Assert.Equal(1, w.Count("[AssetBundleManager] <color=#FFB6C1>DownloadingErrors-->NoAssetName:lonely</color>"));

        AssetBundleManager.LoadAssetBundle("lonely", false, (k, _, e) => got.Add("second:" + e));
        // The second request answers both callbacks at once with a fixed text. The real reason is
        // found through ErrorOf or the out parameter.
        Assert.Equal(["first:---load asset bundle error!!!", "second:---load asset bundle error!!!"], got);
        Assert.Null(AssetBundleManager.GetLoadedAssetBundle("lonely", out var error));
        Assert.Equal("lonely is not exist.", error);

        // Unloading by name forgets the failure.
        AssetBundleManager.UnloadAssetBundle("lonely");
        Assert.Null(AssetBundleManager.ErrorOf("lonely"));
    }

    [Fact]
    public void A_failed_dependency_hands_the_parent_out_with_its_error()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        File.Delete(Path.Combine(w.Local, "fonts"));
        w.Init();
        AssetBundleManager.LoadAssetBundle("common", false, null);
        w.FramesUntil(() => AssetBundleManager.ErrorOf("fonts") is not null);
        // The parent is loaded and counted even though the bundle it depends on failed.
        w.FramesUntil(() => AssetBundleManager.ReferenceCount("common") == 1);
        // Bundle and error come back together here. This differs from a dependency that was
        // unloaded, where the bundle is null and the error is empty, so a caller has to look at
        // both.
        var parent = AssetBundleManager.GetLoadedAssetBundle("common", out var error);
        Assert.NotNull(parent);
        Assert.Equal("fonts is not exist.", error);
    }

    [Fact]
    public void Local_first_downloads_a_missing_bundle_with_the_users_gathered()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        // Game[3] is lonely. It is put on the server and removed locally, while the manifest in
        // the local folder still names it.
        BundleWorld.Write(w.Remote, Game[3]);
        File.Delete(Path.Combine(w.Local, "lonely"));
        AssetBundleManager.BaseDownloadingURL = w.Serve().BaseUrl;
        w.Init();
        // The mode is changed after Init, so the manifest has already been read from the local
        // folder and does not count as a server hit.
        AssetBundleManager.loadMode = LoadMode.LocalFirst;
        var got = new List<string>();
        AssetBundleManager.LoadAssetBundle("lonely", false, (k, _, e) => got.Add(k + ":" + e));
        AssetBundleManager.LoadAssetBundle("lonely", false, null);
        w.FramesUntil(() => AssetBundleManager.ReferenceCount("lonely") > 0);
        // Both requests came in before the download ended. They share the one hit and are counted
        // together when the bundle arrives.
        Assert.Equal(2, AssetBundleManager.ReferenceCount("lonely"));
        Assert.Equal(["lonely:"], got);
        Assert.Equal(["lonely"], w.Server!.Hits);
        Assert.Equal(1, w.Count("[AssetBundleManager] No asset[lonely] in local " + w.Local + ", try remote " + w.Server.BaseUrl));
        var text = AssetBundleManager.GetLoadedAssetBundle("lonely", out _)!.m_AssetBundle.Load<TextAsset>("note");
        Assert.Equal("alone", text!.Text);
    }

    [Fact]
    public void Remote_failures_are_recorded_with_their_words()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        // Served, but not the file the manifest hashed.
        BundleWorld.Write(w.Remote, new BundleSpec("lonely", [], ("note", "changed")));
        // The server has a different lonely and no fonts at all, so one download fails on its
        // content and the other with a 404.
        var server = w.Serve();
        AssetBundleManager.BaseDownloadingURL = server.BaseUrl;
        w.Init();
        AssetBundleManager.loadMode = LoadMode.Remote;
        AssetBundleManager.LoadAssetBundle("fonts", false, null);
        AssetBundleManager.LoadAssetBundle("lonely", false, null);
        w.FramesUntil(() => AssetBundleManager.ErrorOf("fonts") is not null && AssetBundleManager.ErrorOf("lonely") is not null);
        Assert.StartsWith("Failed downloading bundle fonts from " + server.BaseUrl + "fonts: ", AssetBundleManager.ErrorOf("fonts"));
        Assert.Contains("404", AssetBundleManager.ErrorOf("fonts"));
        Assert.Equal("lonely is not a valid asset bundle.", AssetBundleManager.ErrorOf("lonely"));
        // A failed download must leave the list of running ones, or a later request would wait for
        // it for ever.
        Assert.False(AssetBundleManager.IsDownloading("fonts"));
    }

    [Fact]
    public void Remote_first_falls_back_to_the_local_file()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        // Nothing was published to the remote folder, so the first attempt has to fail and the
        // local copy is used.
        AssetBundleManager.BaseDownloadingURL = w.Serve().BaseUrl;
        w.Init();
        AssetBundleManager.loadMode = LoadMode.RemoteFirst;
        AssetBundleManager.LoadAssetBundle("lonely", false, null);
        w.FramesUntil(() => AssetBundleManager.ReferenceCount("lonely") == 1);
        Assert.Equal(1, w.Count("[AssetBundleManager] No asset[lonely] in remote " + w.Server!.BaseUrl + ", try local " + w.Local));
    }

    [Fact]
    public void Variants_follow_the_active_list()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, [new("cards.hd", []), new("cards.sd", []), new("plain", [])]);
        w.Init();
        // Lists the names that have variants, once and without the ending; plain has none and is
        // left out.
        Assert.Equal(["cards"], AssetBundleManager.GetAllAssetBundleNames());
        // The part before the dot decides, so an unknown variant of a known name still counts as
        // present.
        Assert.True(AssetBundleManager.HasAssetInternal("cards.xx"));
        Assert.False(AssetBundleManager.HasAssetInternal("plain"));

        // The order of the active list decides: hd before sd gives cards.hd. Without a match the
        // first published variant, hd, is taken and a warning logged. A name without published
        // variants stays as it is when the list is empty, and otherwise gets the last active
        // variant, so ["x", "y"] gives plain.y.
        var cases = new (string[] Active, string Name, string Expected, bool Warns)[]
        {
            (["sd"], "cards", "cards.sd", false),
            (["sd", "hd"], "cards.sd", "cards.sd", false),
            (["hd", "sd"], "cards", "cards.hd", false),
            (["ld"], "cards", "cards.hd", true),
            ([], "cards", "cards.hd", true),
            ([], "plain", "plain", false),
            (["x", "y"], "plain", "plain.y", false),
        };
        foreach (var (active, name, expected, warns) in cases)
        {
            AssetBundleManager.ActiveVariants = active;
            // The log keeps growing over the cases, so the difference in the count is compared and
            // not the total.
            var before = w.Count("[AssetBundleManager] Ambigious asset bundle variant chosen because there was no matching active variant: hd");
            Assert.Equal(expected, AssetBundleManager.RemapVariantName(name));
            Assert.Equal(warns ? before + 1 : before, w.Count("[AssetBundleManager] Ambigious asset bundle variant chosen because there was no matching active variant: hd"));
        }
    }

    [Fact]
    public void Force_load_paths_keep_the_first_directory_and_exact_names_win_over_prefixes()
    {
        using var w = new BundleWorld();
        var custom = Path.Combine(w.Shell.Root, "custom");
        var prefixed = Path.Combine(w.Shell.Root, "prefixed");

        // The mode value 7 leads to no directory, so an error is logged and no override is stored
        // for the name.
        AssetBundleManager.AddForceLoadPath("odd", (ForceLoadPathMode)7, custom);
        Assert.Contains(w.Errors, e => e == "[AssetBundleManagerError] The AssetBundle odd You Want To Load Has Empty Path!!!!!");
        // The file is in neither directory. Replacing the packaged folder by the local one lets
        // the check accept the normal choice from either place.
        Assert.Equal(Path.Combine(w.Local, "odd"), AssetBundleManager.LocalPath("odd", LoadMode.Local).Replace(w.Shell.PackagedPath, w.Local));
        AssetBundleManager.AddForceLoadPath("", ForceLoadPathMode.CustomPath, custom);
        Assert.Equal(1, w.Count("[AssetBundleManager] The AssetBundle Name You Want To Load Is Null !!!!!"));

        AssetBundleManager.AddForceLoadPathPrefix("ui_", ForceLoadPathMode.CustomPath, prefixed);
        AssetBundleManager.AddForceLoadPath("ui_high", ForceLoadPathMode.CustomPath, custom);
        // The second call for a name changes nothing: the custom directory given first stays in
        // force.
        AssetBundleManager.AddForceLoadPath("ui_high", ForceLoadPathMode.PersistentDataPath, null);
        // Both the prefix ui_ and the full name match ui_high, and the full name wins. For ui_low
        // the prefix alone matches.
        Assert.Equal(Path.Combine(custom, "ui_high"), AssetBundleManager.LocalPath("ui_high", LoadMode.Local));
        Assert.Equal(Path.Combine(prefixed, "ui_low"), AssetBundleManager.LocalPath("ui_low", LoadMode.Local));

        // Without overrides: the local file when it exists (not in Internal mode), else the packaged one.
        File.WriteAllText(Path.Combine(w.Local, "here"), "x");
        Assert.Equal(Path.Combine(w.Local, "here"), AssetBundleManager.LocalPath("here", LoadMode.Local));
        Assert.Equal(Path.Combine(w.Shell.PackagedPath, "here"), AssetBundleManager.LocalPath("here", LoadMode.Internal));
        Assert.Equal(Path.Combine(w.Shell.PackagedPath, "gone"), AssetBundleManager.LocalPath("gone", LoadMode.Local));

        // A bundle an update module owns is in that module's folder of either directory.
        foreach (var tree in new[] { w.Local, w.Shell.PackagedPath })
        {
            // The same module is laid out under the local and the packaged folder. The folder is
            // in lower case while its manifest says games/G.
            var folder = Path.Combine(tree, "games", "g", Felt.Formats.Bundles.BundleLayout.Folder);
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "game"), "x");
            File.WriteAllBytes(Path.Combine(folder, "Android.manifest"), Felt.Formats.Bundles.BundleLayout.WriteManifest("games/G", [new("game", new string('0', 32), [])]));
        }
        // The module folders were written behind the manager's back, so what is known about them
        // must be dropped before paths are asked for again.
        BundleFiles.Invalidate();
        Assert.Equal(Path.Combine(w.Local, "games/g/AssetBundles/game"), AssetBundleManager.LocalPath("game", LoadMode.Local));
        Assert.Equal(Path.Combine(w.Shell.PackagedPath, "games/g/AssetBundles/game"), AssetBundleManager.LocalPath("game", LoadMode.Internal));

        // The data folder's tree on a first start, while the packaged copy is still being put there: the packaged file.
        var version = global::Framework.DTGEN.DTGENManager.versionMgr;
        // The version manager is static, so its flag is saved here and put back in the finally
        // block even if an assertion fails.
        var first = version.GetAppIsFirstStart();
        AssetBundleManager.SetLocalAssetBundleDirectory(global::Framework.DTGEN.DTGENManager.TargetPath);
        Directory.CreateDirectory(global::Framework.DTGEN.DTGENManager.TargetPath);
        File.WriteAllText(Path.Combine(global::Framework.DTGEN.DTGENManager.TargetPath, "here"), "half");
        try
        {
            // On a first start the local file may be half copied, so the packaged one is chosen
            // although the local one exists. With the flag off, the same file is used.
            version.SetAppIsFirstStart(true);
            Assert.Equal(Path.Combine(w.Shell.PackagedPath, "here"), AssetBundleManager.LocalPath("here", LoadMode.Local));
            version.SetAppIsFirstStart(false);
            Assert.Equal(Path.Combine(global::Framework.DTGEN.DTGENManager.TargetPath, "here"), AssetBundleManager.LocalPath("here", LoadMode.Local));
        }
        finally
        {
            version.SetAppIsFirstStart(first);
            File.Delete(Path.Combine(global::Framework.DTGEN.DTGENManager.TargetPath, "here"));
        }
    }

    [Fact]
    public void A_bundle_an_update_closes_is_read_again_from_the_switched_file_with_its_users_count()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, new BundleSpec("base", []));
        string module = Path.Combine(w.Local, "games", "g");
        // Writes the bundle and then a module manifest with the hash of exactly that file, so the
        // old and the new content are both valid in their turn.
        void Module(string text)
        {
            string folder = Path.Combine(module, Felt.Formats.Bundles.BundleLayout.Folder);
            Directory.CreateDirectory(folder);
            var hash = BundleWorld.Write(folder, new BundleSpec("mod", [], ("note", text)));
            File.WriteAllBytes(Path.Combine(folder, "Android.manifest"), Felt.Formats.Bundles.BundleLayout.WriteManifest("games/G", [new("mod", hash.ToString(), [])]));
        }
        Module("old");
        BundleFiles.Invalidate();
        w.Init();
        AssetBundleManager.LoadAssetBundle("mod", false, null);
        AssetBundleManager.LoadAssetBundle("mod", false, null);
        w.FramesUntil(() => AssetBundleManager.ReferenceCount("mod") == 2);
        var op = AssetBundleManager.LoadAssetAsync("mod", "note", typeof(TextAsset));

        // The operation holds a third count. The switch: the bundle is closed, its files replaced, then read
        // again with the three; the waiting operation gets the new one.
        Assert.Equal(1, BundleFiles.ReleaseModules([(module, Path.Combine(w.Shell.Root, "no-stage"))]));
        // The visible count is 0 while the bundle is closed, but its three users are remembered
        // for the new read.
        Assert.Equal(0, AssetBundleManager.ReferenceCount("mod"));
        // The files are replaced between ReleaseModules and AfterSwitch, while the bundle is
        // closed. After AfterSwitch the new file is read, so it must be complete by then.
        Directory.Delete(module, recursive: true);
        Module("new");
        BundleFiles.AfterSwitch();
        // The count must return to 3 without a new request, and the operation started before the
        // switch must finish with the new text.
        w.FramesUntil(() => AssetBundleManager.ReferenceCount("mod") == 3 && op.IsDone());
        Assert.Equal("new", ((TextAsset)op.GetAsset()!).Text);
        Assert.Equal(Path.GetFullPath(Path.Combine(module, "AssetBundles", "mod")), Felt.Engine.Bundles.Find("mod")!.Location);
    }

    [Fact]
    public void Sync_load_brings_dependencies_counts_users_and_fails_quietly()
    {
        using var w = new BundleWorld();
        // loop_a and loop_b depend on each other, and broken names a bundle that was not
        // published. The first must not recurse for ever, and the second must fail without an
        // exception.
        BundleWorld.Publish(w.Local, [.. Game, new("loop_a", ["loop_b"]), new("loop_b", ["loop_a"]), new("broken", ["nowhere"])]);
        w.Init();
        var table = AssetBundleManager.LoadAssetBundleSync("table");
        Assert.NotNull(table);
        Assert.Equal(1, AssetBundleManager.ReferenceCount("fonts"));
        // The second call returns the same object and adds one to the bundle and to both
        // dependencies.
        Assert.Same(table, AssetBundleManager.LoadAssetBundleSync("table"));
        Assert.Equal(2, AssetBundleManager.ReferenceCount("table"));
        Assert.Equal(2, AssetBundleManager.ReferenceCount("common"));
        Assert.Equal(2, AssetBundleManager.ReferenceCount("fonts"));
        // A direct user of a bundle first loaded as a dependency holds that bundle's dependencies too.
        Assert.Equal("Hold'em", ((TextAsset)AssetBundleManager.LoadAssetSync("common", "title", typeof(TextAsset))!).Text);
        // 2 through table and 1 through the asset just loaded from common make 3; the three
        // unloads below bring it to 0.
        Assert.Equal(3, AssetBundleManager.ReferenceCount("fonts"));
        AssetBundleManager.UnloadAssetBundle("table");
        AssetBundleManager.UnloadAssetBundle("table");
        AssetBundleManager.UnloadAssetBundle("common");
        Assert.Equal(0, AssetBundleManager.ReferenceCount("common"));
        Assert.Equal(0, AssetBundleManager.ReferenceCount("fonts"));

        Assert.NotNull(AssetBundleManager.LoadAssetBundleSync("loop_a"));
        Assert.Equal(1, AssetBundleManager.ReferenceCount("loop_b"));

        // The dependency fails first and then the parent, so two errors are logged and the result
        // is null.
        Assert.Null(AssetBundleManager.LoadAssetBundleSync("broken"));
        Assert.Contains(w.Errors, e => e == "[AssetBundleManagerError] AB包nowhere加载失败!");
        Assert.Contains(w.Errors, e => e == "[AssetBundleManagerError] Load AssetBundle #broken# dependencies fail!");
        Assert.Null(AssetBundleManager.LoadAssetSync("nothing", "x", typeof(TextAsset)));
        Assert.Contains(w.Errors, e => e == "[AssetBundleManagerError] Load Asset #x# fail!");
    }

    [Fact]
    public void Ignored_dependencies_are_neither_loaded_nor_waited_for()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        File.Delete(Path.Combine(w.Local, "fonts"));
        w.Init();
        // Fonts has no file, so an attempt to read it would record an error. The null from ErrorOf
        // below shows that it was not tried, and common is handed out without it.
        AssetBundleConfig.IgnoreBundles.Add("fonts");
        AssetBundleManager.LoadAssetBundle("common", false, null);
        w.FramesUntil(() => AssetBundleManager.GetLoadedAssetBundle("common", out _) is not null);
        Assert.Null(AssetBundleManager.ErrorOf("fonts"));
        Assert.Equal(1, w.Count("[AssetBundleManager] 已经加载的bundle : fonts"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_still_runs()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        w.Init();
        var ran = false;
        // Both callbacks wait for the same read, the throwing one first, so the second runs only
        // if the exception is caught for each callback separately.
        AssetBundleManager.LoadAssetBundle("lonely", false, (_, _, _) => throw new InvalidOperationException("table flipped"));
        AssetBundleManager.LoadAssetBundle("lonely", false, (_, _, _) => ran = true);
        w.FramesUntil(() => ran);
        Assert.Contains(w.Errors, e => e.StartsWith("Callback", StringComparison.Ordinal) && e.Contains("table flipped"));
    }

    [Fact]
    public void Asset_operations_load_one_asset_all_assets_or_report_what_is_missing()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, [.. Game, new("texts", [], ("one", "1"), ("two", "2"))]);
        File.Delete(Path.Combine(w.Local, "lonely"));
        w.Init();
        var one = AssetBundleManager.LoadAssetAsync("texts", "one", typeof(TextAsset));
        // An empty asset name asks for all assets of the type. The result is then read with
        // GetAllAssets, while GetAsset gives null.
        var all = AssetBundleManager.LoadAssetAsync("texts", "", typeof(TextAsset));
        var none = AssetBundleManager.LoadAssetAsync("texts", "three", typeof(TextAsset));
        var failed = AssetBundleManager.LoadAssetAsync("lonely", "note", typeof(TextAsset));
        // Progress is already 1 before the operation is done, so callers must wait on IsDone.
        Assert.Equal(1f, one.Progress());
        Assert.False(one.IsDone());
        w.FramesUntil(() => one.IsDone() && all.IsDone() && none.IsDone() && failed.IsDone());

        Assert.Equal("1", one.GetAsset<TextAsset>()!.Text);
        Assert.Equal(string.Empty, one.Error);
        Assert.Null(all.GetAsset());
        Assert.Equal(["1", "2"], all.GetAllAssets<TextAsset>()!.Select(t => t.Text));
        Assert.Equal(string.Empty, all.Error);
        // A missing asset and a missing bundle give different errors: here the bundle was read and
        // only the name was not found in it.
        Assert.Equal("There is no asset with name \"three\" in \"texts\" with type TextAsset", none.Error);
        Assert.Equal("lonely is not exist.", failed.Error);
        // Asset operations leave the poll list even when they fail.
        Assert.Equal(0, AssetBundleManager.InProgressCount);
        Assert.Equal(1, w.Count("[AssetBundleManager] assetBundleName: texts  assetBundleVariant:texts  assetName:one"));
    }

    [Fact]
    public void A_damaged_bundle_file_raises_the_script_event()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        w.Init();
        // The script replaces the messenger with one that records each event as name and argument,
        // so the test can read the list back with Eval.
        w.Shell.Script("Core.Main", """
            events = {}
            XFramework = { Messager = { BroadcastLuaFun = function(self, name, a) events[#events + 1] = name .. ':' .. tostring(a) end } }
            Main = { Entry = function() end }
            """);
        w.Shell.Host();
        // The file exists but holds 200 zero bytes, so it is the content that fails and not the
        // lookup.
        File.WriteAllBytes(Path.Combine(w.Local, "lonely"), new byte[200]);
        Assert.Null(AssetBundleManager.LoadAssetBundleSync("lonely"));
        Assert.Equal("RESOURCE_MANAGER_LOAD_BUNDLE_ERROR_EVENT:0", w.Shell.Eval("events[1]"));

        // With the listener closed the load still returns null, but no second event is sent, so
        // events[2] is nil and reads as null.
        AssetBundleManager.CloseErrorLogListener();
        Assert.Null(AssetBundleManager.LoadAssetBundleSync("lonely"));
        Assert.Null(w.Shell.Eval("events[2]"));
    }

    [Fact]
    public void Release_drops_every_bundle_and_the_manifest_but_keeps_the_configuration()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        w.Init();
        var table = AssetBundleManager.LoadAssetBundleSync("table")!.m_AssetBundle;
        // A mode other than Local is set so that the check after Release can tell a kept setting
        // from a reset one.
        AssetBundleManager.loadMode = LoadMode.Internal;
        AssetBundleManager.Release();
        Assert.True(table.IsDestroyed);
        Assert.False(AssetBundleManager.IsInited);
        Assert.Null(AssetBundleManager.AssetBundleManifestObject);
        Assert.Equal(LoadMode.Internal, AssetBundleManager.loadMode);
        Assert.Equal(w.Local, AssetBundleManager.BaseLocalURL);
        Assert.Equal(1, w.Count("[AssetBundleManager] 准备卸载的资源: table"));

        // And it can start again.
        AssetBundleManager.loadMode = LoadMode.Local;
        // Release dropped the manifest, so Init is needed again before the next load.
        w.Init();
        Assert.NotNull(AssetBundleManager.LoadAssetBundleSync("table"));
    }

    [Fact]
    public void Downloads_in_flight_count_the_users_of_their_dependents()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        BundleWorld.Publish(w.Remote, Game);
        AssetBundleManager.BaseDownloadingURL = w.Serve().BaseUrl;
        w.Init();
        AssetBundleManager.loadMode = LoadMode.Remote;
        // Two requests for table make one download of each of the three bundles, and both users
        // are counted on the dependencies too.
        AssetBundleManager.LoadAssetBundle("table", false, null);
        AssetBundleManager.LoadAssetBundle("table", false, null);
        w.FramesUntil(() => AssetBundleManager.GetLoadedAssetBundle("table", out _) is not null);
        Assert.Equal(2, AssetBundleManager.ReferenceCount("table"));
        Assert.Equal(2, AssetBundleManager.ReferenceCount("common"));
        Assert.Equal(2, AssetBundleManager.ReferenceCount("fonts"));
        // One download each; the manifest came from the local folder.
        Assert.Equal(["common", "fonts", "table"], w.Server!.Hits.Order());
    }

    [Fact]
    public void A_sync_load_during_the_read_of_the_same_bundle_joins_it()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        w.Init();
        var got = new List<string>();
        AssetBundleManager.LoadAssetBundle("lonely", false, (k, _, e) => got.Add(k + ":" + e));
        // The synchronous call returns the bundle without waiting for a frame, while the
        // asynchronous read is still open.
        Assert.NotNull(AssetBundleManager.LoadAssetBundleSync("lonely"));
        w.FramesUntil(() => !AssetBundleManager.IsReading("lonely"));
        // The open read must end without error and run its callback once, not fail because the
        // bundle is loaded already. The two requests give a count of 2.
        Assert.Equal(["lonely:"], got);
        Assert.Null(AssetBundleManager.ErrorOf("lonely"));
        Assert.Equal(2, AssetBundleManager.ReferenceCount("lonely"));
    }

    [Fact]
    public void Level_operations_load_the_scene_or_wait_with_the_error()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        // The scene bundle is written by hand because it needs an asset of kind Scene, holding one
        // object named Dealer.
        var sw = new BundleWriter("scenes");
        sw.Add("Table", AssetKind.Scene, DataValue.NewMap().With("objects", DataValue.List(DataValue.NewMap().With("name", "Dealer"))));
        // The argument of Append is evaluated on this line, so the scene file is written here,
        // once, and its real hash goes into the row. The rows from Game carry the default hash.
        var rows = Game.Select(g => (g.Name, default(ContentHash), g.Deps)).Append(("scenes", sw.WriteFile(Path.Combine(w.Local, "scenes"), Felt.Formats.Bundles.DataOffset.For("scenes")), Array.Empty<string>()));
        var m = new BundleWriter("Android");
        m.Add(BundleManifest.AssetName, AssetKind.Manifest, new BundleManifest(rows).ToData());
        // Replaces the manifest file that Publish wrote, so it must come before Init. The data
        // offset has to be the one for the file's own name, Android.
        m.WriteFile(Path.Combine(w.Local, "Android"), Felt.Formats.Bundles.DataOffset.For("Android"));
        File.Delete(Path.Combine(w.Local, "lonely"));
        w.Init();

        var level = AssetBundleManager.LoadLevelAsync("scenes", "Table", true, true);
        var failed = AssetBundleManager.LoadLevelAsync("lonely", "Nowhere", true, true);
        Assert.Equal(1f, level.Progress());
        // The failed operation also reports that it is done, so a caller has to check Error as
        // well.
        w.FramesUntil(() => level.IsDone() && failed.IsDone());
        Assert.NotNull(SceneObject.Find("Dealer"));
        Assert.Equal("lonely is not exist.", failed.Error);
        // A failed level operation keeps waiting in the poll list.
        Assert.Equal(1, AssetBundleManager.InProgressCount);
    }

    [Fact]
    public void Waiting_for_a_read_allocates_nothing_per_frame()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        w.Init();
        AssetBundleManager.LoadAssetAsync("table", "felt", typeof(TextAsset));
        // Without a frame start the read's result is not handed back: the sweep and the poll keep waiting.
        AssetBundleManager.Tick();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread alone, so the read on another thread does not disturb it.
        // A single byte allocated in a hundred ticks would fail the test.
        for (var i = 0; i < 100; i++) AssetBundleManager.Tick();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(AssetBundleManager.IsReading("table"));
        Assert.Equal(1, AssetBundleManager.InProgressCount);
    }

    [Fact]
    public void Directory_settings_fall_back_as_documented()
    {
        using var w = new BundleWorld();
        // An empty directory falls back to the data path of the shell.
        AssetBundleManager.SetLocalAssetBundleDirectory("");
        Assert.Equal(w.Shell.DataPath, AssetBundleManager.BaseLocalURL);
        Assert.Equal(1, w.Count("[AssetBundleManager] SetLocalAssetBundleDirectory: " + w.Shell.DataPath));

        AssetBundleManager.SetRemoteAssetBundleURL("http://127.0.0.1:1/b/");
        Assert.Equal("http://127.0.0.1:1/b/", AssetBundleManager.BaseDownloadingURL);
        // An empty URL keeps the one set before and is no error in this mode; in Remote mode a
        // null one is reported.
        AssetBundleManager.SetRemoteAssetBundleURL("");
        Assert.DoesNotContain(w.Errors, e => e.Contains("Development Server URL could not be found."));
        AssetBundleManager.loadMode = LoadMode.Remote;
        AssetBundleManager.SetRemoteAssetBundleURL(null);
        Assert.Contains(w.Errors, e => e == "[AssetBundleManagerError] Development Server URL could not be found.");
        // The log shows the URL in force after each call. It is the same line three times, which
        // proves that neither the empty nor the null value replaced it.
        Assert.Equal(3, w.Count("[AssetBundleManager] SetRemoteAssetBundleURL: http://127.0.0.1:1/b/"));
    }

    [Fact]
    public void The_poll_list_stops_for_the_frame_once_a_fixed_step_is_spent()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        w.Init();
        // The bundle is loaded beforehand, so both operations could finish in the first tick and
        // only the time limit can hold one back.
        Assert.NotNull(AssetBundleManager.LoadAssetBundleSync("lonely"));
        AssetBundleManager.LoadAssetAsync("lonely", "note", typeof(TextAsset));
        AssetBundleManager.LoadAssetAsync("lonely", "note", typeof(TextAsset));
        // The fixed step is the time budget for the poll list. One nanosecond is used up by the
        // first operation, so the second waits for the next tick.
        GameTime.FixedDeltaTime = 1e-9f;
        AssetBundleManager.Tick();
        Assert.Equal(1, AssetBundleManager.InProgressCount);
        Assert.Equal(1, w.Count("[AssetBundleManager] Handled 1"));
        AssetBundleManager.Tick();
        Assert.Equal(0, AssetBundleManager.InProgressCount);
    }
}
