/*
 * Checks the typed loading chains behind ResourceManager and the global bundle manager under it:
 * which source answers a request, when a bundle is read again, and what asynchronous callers are
 * told. LoaderWorld builds a resource pack and packaged bundles whose templates have distinct root
 * names, so an assertion on RootName reveals the source. The managers, the mounted pack and the
 * preload lists are global state; the world sets them up in a fixed order and clears them in
 * Dispose. Asynchronous results arrive only while frames run, so tests wait with FramesUntil.
 */
using Felt.Engine;
using Felt.Formats.Bundles;
using Felt.Framework.Tests.Net.Http;
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.DTGEN;
using GameManager;
using Xunit;
using GlobalBundles = GameManager.AssetBundleManager;

namespace Felt.Framework.Tests.Assets.Loaders;

/// <summary>
/// A world with a mounted built-in resource pack, a packaged bundle "mod" listed by the built-in
/// "AssetBundleInfo", and the global managers initialised. Templates tell their source by their root name.
/// </summary>
internal sealed class LoaderWorld : IDisposable
{
    /// <summary>
    /// The pack is mounted and the bundles are on disk before Initialize runs. Anything Initialize
    /// should pick up, such as a Preloads entry, has to be in place before the world is
    /// constructed.
    /// </summary>
    public LoaderWorld(params string[] packaged)
    {
        Shell = new ShellWorld(delta: 0.02, openLog: true);
        var res = new BundleWriter("resources");
        // "ui" and "ui-hd" stand for the plain template and its "hd" variant, which is stored
        // under the name with "_hd" added.
        AddTemplate(res, "UI/mod/View", "ui");
        AddTemplate(res, "UI/mod/View_hd", "ui-hd");
        AddTemplate(res, "Prefab/mod/Only", "prefab");
        AddTemplate(res, "Prefab/mod/Only_hd", "prefab-hd");
        AddTemplate(res, "Effect/mod/Fx", "effect");
        res.Add("Atlas/A/tex", AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(TestWebServer.Picture)));
        res.Add("Atlas/A/A", AssetKind.SpriteAtlas, DataValue.NewMap().With("texture", DataValue.AssetRef("", "Atlas/A/tex"))
            .With("sprites", DataValue.List(DataValue.NewMap().With("name", "s")
                .With("rect", DataValue.List(DataValue.Integer(0), DataValue.Integer(0), DataValue.Integer(1), DataValue.Integer(1))))));
        // These sprites know their atlas only by the name "A" and carry no texture reference.
        // There are two because one is loaded while the managers run and the other only after they
        // stop.
        foreach (var late in new[] { "Late/s", "Later/s" })
            res.Add(late, AssetKind.Sprite, DataValue.NewMap().With("atlas", "A")
                .With("rect", DataValue.List(DataValue.Integer(0), DataValue.Integer(0), DataValue.Integer(1), DataValue.Integer(1))));
        res.Add("Texture/dot", AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(TestWebServer.Picture)));
        var names = DataValue.List(packaged.Select(DataValue.Str).ToList());
        res.Add("AssetBundleInfo", AssetKind.Data, DataValue.NewMap().With("type", "InnerAssetBundleInfo")
            .With("fields", DataValue.NewMap().With("assetBundleNames", names)));
        var resPath = Path.Combine(Shell.Root, "resources.pack");
        // The pack has no prefix, so its offset is 0, unlike the bundles, whose offset depends on
        // their name.
        res.WriteFile(resPath, 0);
        Assert.True(BuiltInResources.Mount(resPath));
        // Each packaged bundle holds one template "View"; for "mod" its root is "bundle-mod".
        foreach (var name in packaged) WriteBundle(Shell.PackagedPath, name, ("View", "bundle-" + name));
        // Drops the static instance of an earlier test, so Instance below starts fresh.
        ResourceManager.ResetForTests();
        ResourceManager.Instance!.Initialize();
    }

    public ShellWorld Shell { get; }

    public static void AddTemplate(BundleWriter w, string name, string root) =>
        w.Add(name, AssetKind.Template, DataValue.NewMap().With("objects", DataValue.List(DataValue.NewMap().With("name", root))));

    /// <summary>
    /// Creates the folder if needed and returns the file's path. Tests also call it again for the
    /// same folder and name to replace a bundle with different content.
    /// </summary>
    public static string WriteBundle(string dir, string name, params (string Asset, string Root)[] templates)
    {
        Directory.CreateDirectory(dir);
        var w = new BundleWriter(name);
        foreach (var (asset, root) in templates) AddTemplate(w, asset, root);
        var path = Path.Combine(dir, name);
        w.WriteFile(path, DataOffset.For(name));
        return path;
    }

    public void FramesUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            // The limit is real time, so a result that never arrives fails the test instead of
            // hanging it.
            if (clock.ElapsedMilliseconds > 10_000) throw new TimeoutException();
            Shell.Frames(1);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // The managers go first, while their pack, bundles and shell still exist. Some tests have
        // already deinitialised by then, so a second call has to be harmless. The two static lists
        // are cleared so that their names do not reach the next world.
        ResourceManager.Instance!.Deinitialize();
        Felt.Engine.Bundles.UnloadAll(true);
        BuiltInResources.UnmountAll();
        AssetBundleConfig.Preloads.Clear();
        AssetBundleConfig.Backgroundloads.Clear();
        Shell.Dispose();
    }
}

public sealed class TypedLoaderTests
{
    /// <summary>
    /// The bundle is asked first, then UI/, then Prefab/. For ("mod", "View", "hd") the name sought
    /// is View_hd; the bundle has only View, so UI/mod/View_hd answers with "ui-hd". "Only" exists
    /// in neither the bundle nor UI/, so it comes from Prefab/. Without a match the result is null.
    /// </summary>
    [Theory]
    [InlineData("Mod", "View", "", "bundle-mod")]   // the bundle name is lower-cased
    [InlineData("mod", "View", "hd", "ui-hd")]      // the bundle has no View_hd
    [InlineData("mod", "Only", "", "prefab")]
    [InlineData("mod", "Only", "hd", "prefab-hd")]
    [InlineData("other", "View", "", null)]
    [InlineData("", "View", "", null)]
    public void Templates_come_from_the_bundle_then_UI_then_Prefab(string module, string name, string variant, string? root)
    {
        using var w = new LoaderWorld("mod");
        Assert.Equal(root, ResourceManager.LoadPrefabSync(module, name, variant)?.RootName);
    }

    [Fact]
    public void Template_requests_log_their_names_at_debug_level()
    {
        using var w = new LoaderWorld("mod");
        // A null variant has to be accepted and appears in the log as empty brackets. The count of
        // 1 depends on the world opening the log.
        ResourceManager.LoadPrefabSync("mod", "View", null!);
        Assert.Equal(1, w.Shell.Count("PrefabLoader ForAssetBundle assetBundleName: [mod], name: [View], variant: []"));
    }

    [Fact]
    public void Other_chains_fall_through_to_their_built_in_folders()
    {
        using var w = new LoaderWorld("mod");
        // "Fx" is not in the bundle, so the Effect/ folder answers; "View" is, so the next request
        // stops at the bundle.
        Assert.Equal("effect", ResourceManager.LoadEffectSync("mod", "Fx")?.RootName);
        Assert.Equal("bundle-mod", ResourceManager.LoadEffectSync("mod", "View")?.RootName);
        // The name may include its folder path, so only the last segment is compared.
        Assert.Equal("A", ResourceManager.LoadSpriteAtlasSync("A")?.Name.Split('/')[^1]);
        Assert.NotNull(ResourceManager.LoadSpriteAtlasSync("A", "A"));
        Assert.Null(ResourceManager.LoadSpriteAtlasSync("B"));
        // The atlas exists but the sprite does not; the next line has the reverse case. Both give
        // null without an exception.
        Assert.Null(ResourceManager.LoadSpriteSync("A", "nothing"));
        Assert.Null(ResourceManager.LoadSpriteSync("B", "s"));
        // The short form takes "A" as both module and atlas name; the longer form names them
        // separately and finds the same sprite.
        Assert.Equal("s", ResourceManager.LoadSpriteSync("A", "s")?.Name);
        Assert.Equal("s", ResourceManager.LoadSpriteSync("A", "A", "s")?.Name);
        Assert.NotNull(ResourceManager.LoadTextureSync("dot"));
        // "View" is a template, so a request for it as a font gives null and not an object of the
        // wrong type.
        Assert.Null(ResourceManager.LoadFontSync("View"));
        Assert.Null(ResourceManager.LoadFontSync("mod", "View"));
        Assert.Null(ResourceManager.LoadTextureSync("none"));
        Assert.Null(ResourceManager.LoadAnimationCurveSync("mod", "View"));
    }

    [Fact]
    public void Late_bound_atlases_are_answered_while_initialised()
    {
        using var w = new LoaderWorld();
        // Loading the sprite makes the engine ask for atlas "A" by name; the running managers
        // answer, so the sprite shares the atlas texture.
        var sprite = BuiltInResources.Load<Sprite>("Late/s")!;
        Assert.Same(ResourceManager.LoadSpriteAtlasSync("A")!.Texture, sprite.Texture);
        ResourceManager.Instance!.Deinitialize();
        // "Later/s" has not been loaded before, so no earlier binding can hide the effect. With
        // the managers stopped the sprite still loads but stays without a texture.
        Assert.Null(BuiltInResources.Load<Sprite>("Later/s")!.Texture);
    }

    [Fact]
    public void A_bundle_is_read_once_and_again_from_disk_after_it_is_unloaded()
    {
        using var w = new LoaderWorld("mod");
        var m = GlobalBundles.Instance;
        // Being packaged is known from the built-in list, whatever the case of the name; it does
        // not mean that the bundle is cached or in memory.
        Assert.True(m.IsInner("MOD"));
        Assert.False(m.IsCached("mod"));
        Assert.False(m.IsInMemory("mod"));
        var first = m.LoadSync("Mod")!;
        Assert.Same(first, m.LoadSync("mod"));
        Assert.True(m.IsInMemory("mod"));

        // The bundle object is destroyed but its name stays in the map, so IsInMemory still says
        // true. The next load has to notice the dead object, read the file again and replace the
        // map entry.
        m.UnloadAssetBundle("mod", true);
        Assert.True(m.IsInMemory("mod"));
        var second = m.LoadSync("mod");
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Same(second, m.AssetBundleMap!["mod"]);
        Assert.Null(m.LoadSync(""));
        Assert.Null(m.LoadSync("missing"));
    }

    /// <summary>
    /// The needs form a chain, mod to shared to base. Only "mod" is requested, so finding "base"
    /// shows that dependencies are followed beyond the first level.
    /// </summary>
    [Fact]
    public void A_bundle_loads_with_the_bundles_the_manifest_says_it_needs()
    {
        using var w = new LoaderWorld("mod", "shared", "base");
        var manifest = new BundleWriter("Android");
        manifest.Add(BundleManifest.AssetName, AssetKind.Manifest, new BundleManifest([
            ("mod", default, ["shared"]), ("shared", default, ["base"]), ("base", default, [])]).ToData());
        manifest.WriteFile(Path.Combine(w.Shell.PackagedPath, "Android"), DataOffset.For("Android"));
        var m = GlobalBundles.Instance;
        // The world initialised the manager before this manifest existed, so it has to be
        // initialised again to read it.
        m.Initialize();

        Assert.NotNull(m.LoadSync("mod"));
        Assert.True(m.IsInMemory("shared"));
        Assert.True(m.IsInMemory("base"));
        // Looks in the engine's own list too, so that the dependency is known to be open and not
        // just noted in the map.
        Assert.NotNull(Felt.Engine.Bundles.Find("base"));
    }

    [Fact]
    public void The_download_cache_comes_before_the_packaged_copy()
    {
        using var w = new LoaderWorld("mod");
        // The cached file is added after initialisation and is still found, and it wins although
        // the packaged copy is listed and intact.
        var cached = LoaderWorld.WriteBundle(ApplicationConfig.AssetBundleCachePath, "mod", ("View", "cached"));
        Assert.True(GlobalBundles.Instance.IsCached("Mod"));
        Assert.Equal("cached", ResourceManager.LoadPrefabSync("mod", "View", "")!.RootName);
        Assert.Equal(Path.GetFullPath(cached), Path.GetFullPath(GlobalBundles.Instance.AssetBundleMap!["mod"].Location));
    }

    /// <summary>A module's bundle in a tree: its file in the module's folder and the module's manifest listing it.</summary>
    private static string WriteModuleBundle(string tree, string root)
    {
        var folder = Path.Combine(tree, "games", "g", BundleLayout.Folder);
        var path = LoaderWorld.WriteBundle(folder, "mod", ("View", root));
        // The hash in the row is taken over the data behind the prefix. A new root name gives new
        // data, so the manifest is rewritten together with the bundle.
        var data = File.ReadAllBytes(path).AsSpan(DataOffset.For("mod"));
        var row = new BundleRow("mod", Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data)), []);
        File.WriteAllBytes(Path.Combine(folder, BundleLayout.ManifestFileName("Android")), BundleLayout.WriteManifest("games/G", [row]));
        return path;
    }

    /// <summary>
    /// Four copies of "mod" compete here: the packaged root file that the world writes, a packaged
    /// module copy, an installed module copy and, at the end, one in the download cache. Each stage
    /// changes one condition and checks by root name which copy is read. The stages build on one
    /// another, so their order matters.
    /// </summary>
    [Fact]
    public void A_module_bundle_is_read_from_the_installed_tree_once_the_update_state_uses_it_and_again_after_its_module_is_switched()
    {
        using var w = new LoaderWorld("mod");
        WriteModuleBundle(w.Shell.PackagedPath, "packaged");
        var installed = WriteModuleBundle(DTGENManager.TargetPath, "installed");
        var version = DTGENManager.versionMgr;

        // A first start reads the packaged module copy (not the stray root file), whatever the data folder holds.
        version.SetAppIsFirstStart(true);
        AssetBundles.BundleFiles.Invalidate();
        Assert.Equal("packaged", ResourceManager.LoadPrefabSync("mod", "View", "")!.RootName);
        var old = GlobalBundles.Instance.AssetBundleMap!["mod"];

        // The update state takes the installed tree: the packaged bundle in memory is closed and the installed one read.
        version.SetAppIsFirstStart(false);
        // Has to follow the flag change: without it the lookup could go on using the answer found
        // for the first start.
        AssetBundles.BundleFiles.Invalidate();
        var template = ResourceManager.LoadPrefabSync("mod", "View", "")!;
        Assert.Equal("installed", template.RootName);
        // An engine object converts to false once it is destroyed, so this says that the old
        // bundle was closed, not that the variable is null.
        Assert.False(old);
        Assert.Equal(Path.GetFullPath(installed), GlobalBundles.Instance.AssetBundleMap!["mod"].Location);

        // A switch of the module closes it, its loaded assets kept; the next load reads the switched file.
        var before = GlobalBundles.Instance.AssetBundleMap!["mod"];
        var moduleFolder = Path.Combine(DTGENManager.TargetPath, "games", "g");
        // A file of the module that its manifest does not list is closed too, whoever opened it.
        var stray = Felt.Engine.Bundles.LoadFile(LoaderWorld.WriteBundle(Path.Combine(moduleFolder, "old"), "stray", ("View", "stray")), 0, DataOffset.For("stray"))!;
        // The 2 stands for the installed "mod" and the stray bundle. The second path of the pair
        // does not exist on disk, and the open bundles are closed all the same.
        Assert.Equal(2, AssetBundles.BundleFiles.ReleaseModules([(moduleFolder, Path.Combine(w.Shell.Root, "no-stage"))]));
        Assert.False(before);
        Assert.False(stray);
        Assert.False(template.IsDestroyed);
        // Written only after the release has closed the old file. There is no Invalidate before
        // the next load, so the release alone has to be enough for the new content to be read.
        WriteModuleBundle(DTGENManager.TargetPath, "switched");
        Assert.Equal("switched", ResourceManager.LoadPrefabSync("mod", "View", "")!.RootName);

        // The download cache still comes first.
        LoaderWorld.WriteBundle(ApplicationConfig.AssetBundleCachePath, "mod", ("View", "cached"));
        AssetBundles.BundleFiles.Invalidate();
        Assert.Equal("cached", ResourceManager.LoadPrefabSync("mod", "View", "")!.RootName);
    }

    [Fact]
    public void Packaged_infos_carry_the_md5_of_each_name()
    {
        using (var w = new LoaderWorld("mod", "ui_high"))
        {
            var infos = GlobalBundles.Instance.GetInnerAssetBundleInfos()!;
            // Infos keep the order of the packaged list. Their MD5 is computed from the bundle's
            // name, not from the content of its file.
            Assert.Equal(["mod", "ui_high"], infos.Select(i => i.name));
            Assert.Equal(MD5Util.GetStringMD5("ui_high"), infos[1].MD5);
        }
        // A built-in list without names gives null, not an empty array, so callers have to check
        // for it.
        using (var w = new LoaderWorld())
            Assert.Null(GlobalBundles.Instance.GetInnerAssetBundleInfos());
    }

    [Fact]
    public void Preloads_are_kept_in_memory_and_deinitialise_leaves_no_chain()
    {
        // Added before the world exists because its constructor runs Initialize, which loads the
        // preloads. The upper-case entry must still lead to "mod".
        AssetBundleConfig.Preloads.Add("MOD");
        using var w = new LoaderWorld("mod");
        Assert.True(GlobalBundles.Instance.IsInMemory("mod"));
        // Afterwards the bundle manager gives null even for a packaged name, while a template
        // request still succeeds from the built-in UI/ folder: "ui" instead of "bundle-mod".
        ResourceManager.Instance!.Deinitialize();
        Assert.False(GlobalBundles.Instance.IsInMemory("mod"));
        Assert.Null(GlobalBundles.Instance.LoadSync("mod"));
        Assert.Equal("ui", ResourceManager.LoadPrefabSync("mod", "View", "")!.RootName);
    }

    [Fact]
    public void Background_preloads_and_common_assets()
    {
        using var w = new LoaderWorld("mod", "ui_high");
        // Filled after initialisation, so these are left for PreloadAsync. "absent" has no file
        // and stands before "ui_high", so the arrival of "ui_high" shows that one failure does not
        // stop the rest.
        AssetBundleConfig.Preloads.AddRange(["mod", "absent", "ui_high"]);
        AssetBundleConfig.Backgroundloads.Add("mod");
        var m = GlobalBundles.Instance;
        ResourceManager.Instance!.PreloadAsync();
        w.FramesUntil(() => m.IsInMemory("ui_high"));
        Assert.True(m.IsInMemory("mod"));
        // A bundle already in memory needs no file request, so null is returned and callers must
        // not wait on it.
        Assert.Null(m.LoadFromFileAsync("mod"));

        m.LoadCommRes();
        // The cache is private and read by reflection, so its name and type have to match this
        // line. The one background bundle adds one array holding all its assets, here the single
        // template.
        var cache = (List<EngineObject[]>)typeof(GlobalBundles).GetField("comResCache", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(m)!;
        w.FramesUntil(() => cache.Count == 1);
        Assert.Equal("bundle-mod", Assert.IsType<Template>(Assert.Single(cache[0])).RootName);
    }

    /// <summary>
    /// The second callback value tells about the bundle, not the asset: 1 when the bundle was
    /// found, 0 when it was not. A missing asset in an existing bundle therefore reports (null, 1),
    /// and a missing bundle (null, 0).
    /// </summary>
    [Fact]
    public void Async_template_loads_report_whether_the_bundle_was_there()
    {
        using var w = new LoaderWorld("mod");
        var results = new List<(string?, int)>();
        ResourceManager.LoadGameObjectAsync("Mod", "View", (t, ok) => results.Add((t?.RootName, ok)));
        ResourceManager.LoadGameObjectAsync("missing", "View", (t, ok) => results.Add((t?.RootName, ok)));
        w.FramesUntil(() => results.Count == 2);
        // The two requests may finish in either order, so the results are searched and not
        // compared by position.
        Assert.Contains(("bundle-mod", 1), results);
        Assert.Contains((null, 0), results);
        Assert.True(GlobalBundles.Instance.IsInMemory("mod"));

        results.Clear();
        ResourceManager.LoadGameObjectAsync("mod", "Nope", (t, ok) => results.Add((t?.RootName, ok)));
        w.FramesUntil(() => results.Count == 1);
        Assert.Equal((null, 1), results[0]);

        // The asynchronous path falls through like the synchronous one: the bundle has no View_hd,
        // so the built-in "ui-hd" is delivered.
        var request = ResourceManager.LoadPrefabAsync("mod", "View", "hd");
        w.FramesUntil(() => request.IsDone);
        Assert.Equal("ui-hd", ((Template)request.Asset!).RootName);
    }

    [Fact]
    public void Preloaded_ui_templates_are_served_from_memory()
    {
        using var w = new LoaderWorld("ui_high");
        // Replaces the bundle the world wrote, which holds only "View", before anything has opened
        // it.
        LoaderWorld.WriteBundle(w.Shell.PackagedPath, "ui_high", ("UIGameObjectPan", "pan"));
        var m = GlobalBundles.Instance;
        m.PreloadPrefab();
        var preloaded = typeof(GlobalBundles).GetField("uiPrefabMap", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The preload runs over several frames, and only the private map shows when its one
        // template has arrived.
        w.FramesUntil(() => preloaded.GetValue(m) is Dictionary<string, Template> { Count: 1 });
        (string?, int)? result = null;
        // "elsewhere" is no known bundle, so the template can only come from the preloaded map,
        // which is searched by template name. No frame runs before the assertion, so the callback
        // has to fire inside the call.
        m.LoadAsync("elsewhere", "UIGameObjectPan", (t, ok) => result = (t?.RootName, ok));
        Assert.Equal(("pan", 1), result);

        m.UnPreloadPrefab();
        // Cleared so that the wait below sees the new answer. With the map emptied, the request
        // has to look for the bundle and reports 0.
        result = null;
        m.LoadAsync("elsewhere", "UIGameObjectPan", (t, ok) => result = (t?.RootName, ok));
        w.FramesUntil(() => result is not null);
        Assert.Equal((null, 0), result);
    }

    [Fact]
    public void Two_file_requests_before_a_frame_make_one_load_and_call_the_second_pair()
    {
        using var w = new LoaderWorld();
        var path = LoaderWorld.WriteBundle(Path.Combine(w.Shell.Root, "plain"), "plain", ("View", "plain"));
        // The load by plain path passes no offset, so the bundle data has to start at byte 0; the
        // prefix is cut off here.
        File.WriteAllBytes(path, File.ReadAllBytes(path)[DataOffset.For("plain")..]); // no data offset here
        var calls = new List<string>();
        var d = AssetBundleDownloader.Instance;
        // Both requests name the same path before a frame runs. The second replaces the callbacks
        // of the first, so neither "first" nor "first-progress" is reported, and the file is
        // opened once.
        d.LoadFromFileAsync(path, b => calls.Add("first"), r => calls.Add("first-progress"));
        d.LoadFromFileAsync(path, b => calls.Add(b ? "second:" + b!.Name : "second:none"), null);
        w.FramesUntil(() => calls.Count > 0);
        Assert.Equal(["second:plain"], calls);
        Assert.Equal(1, Felt.Engine.Bundles.Loaded.Count(b => b.Name == "plain"));
        // The downloader switches itself off once no request is left.
        Assert.False(d.Enabled);

        calls.Clear();
        // An empty path is answered inside the call, so its exception is logged under
        // "LoadFromFileAsync". The absent file below is answered from a later frame and logged
        // under "Update". Neither exception may keep the third request from getting its answer.
        d.LoadFromFileAsync("", b => throw new InvalidOperationException("boom"), null);
        d.LoadFromFileAsync(Path.Combine(w.Shell.Root, "absent"), b => throw new InvalidOperationException("boom"), null);
        d.LoadFromFileAsync(path + "x", b => calls.Add(b ? "found" : "none"), null);
        // Also waits for the downloader to go idle, so that the failing requests are finished
        // before the log is checked.
        w.FramesUntil(() => calls.Count > 0 && !d.Enabled);
        Assert.Equal(["none"], calls);
        Assert.Single(w.Shell.Errors, e => e.StartsWith("LoadFromFileAsync,boom,", StringComparison.Ordinal));
        Assert.Single(w.Shell.Errors, e => e.StartsWith("Update,boom,", StringComparison.Ordinal));
        Assert.False(AssetBundleDownloader.CheckPath(""));
    }
}
