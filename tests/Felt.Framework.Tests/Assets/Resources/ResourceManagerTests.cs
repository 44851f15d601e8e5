/*
 * Tests ResourceManager from the caller's side: shared loads, user counts and delayed release,
 * hold levels, scenes, sprites, web images and access from scripts. World publishes small bundles,
 * initialises a fresh manager in local mode and waits for the manifest; the tests then pump frames
 * to let callbacks and timers run. Many tests end by checking the static bundle manager's
 * ReferenceCount, because a cached asset holds a reference on its bundle that must be given back
 * when the entry goes. Tests of the state before initialisation use BundleWorld directly.
 */
using AssetBundles;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Formats.Bundles;
using Felt.Framework.Tests.Net.Http;
using Felt.Framework.Tests.Assets.Bundles;
using GameManager;
using Xunit;
using BundleManager = AssetBundles.AssetBundleManager;

namespace Felt.Framework.Tests.Assets.Resources;

public sealed class ResourceManagerTests
{
    /// <summary>
    /// Both bundles contain an asset "one", so an asset name alone does not identify an asset; the
    /// key needs the bundle too.
    /// </summary>
    private static readonly BundleSpec[] Game =
    [
        new("texts", [], ("one", "1"), ("two", "2")),
        new("other", [], ("one", "x")),
    ];

    private sealed class World : IDisposable
    {
        public World(bool withArt = false)
        {
            B = new BundleWorld();
            // The files have to exist before Initialize, which loads the manifest. PublishArt runs
            // second because it replaces that manifest with one listing all four bundles.
            BundleWorld.Publish(B.Local, Game);
            if (withArt) PublishArt(B.Local);
            ResourceManager.ResetForTests();
            M = ResourceManager.Instance!;
            string? platform = null;
            M.Initialize(B.Local, string.Empty, (k, _, _) => platform = k, LoadMode.Local, LogMode.All);
            // Initialisation finishes in a later frame, and its callback passes the platform name
            // first. Until then requests are refused, so no test gets the world earlier.
            B.FramesUntil(() => platform is not null);
            Assert.True(M.IsInited);
            Assert.Equal(Utility.GetPlatformName(), platform);
        }

        public BundleWorld B { get; }
        public ResourceManager M { get; }

        /// <summary>Runs frames of the fixed 0.02 s step for the given game time.</summary>
        public void Seconds(double s) => B.Shell.Frames((int)Math.Ceiling(s / 0.02));

        public void Dispose()
        {
            // The manager lets go of its assets before the bundle world resets the static bundle
            // manager underneath it.
            M.Release();
            B.Dispose();
        }
    }

    /// <summary>Adds a scene bundle "scenes" (scene "Table") and an atlas bundle "art" (atlas "cards", sprite "ace").</summary>
    private static void PublishArt(string dir)
    {
        var sw = new BundleWriter("scenes");
        sw.Add("Table", AssetKind.Scene, DataValue.NewMap().With("objects", DataValue.List(DataValue.NewMap().With("name", "Dealer"))));
        var aw = new BundleWriter("art");
        aw.Add("tex", AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(TestWebServer.Picture)));
        aw.Add("cards", AssetKind.SpriteAtlas, DataValue.NewMap().With("texture", DataValue.AssetRef("", "tex"))
            .With("sprites", DataValue.List(DataValue.NewMap().With("name", "ace")
                .With("rect", DataValue.List(DataValue.Integer(0), DataValue.Integer(0), DataValue.Integer(1), DataValue.Integer(1))))));
        // The "texts" and "other" files were already written by Publish, so their rows get only a
        // default hash, while the two new bundles carry the hash of the file written here.
        var rows = Game.Select(g => (g.Name, default(ContentHash), g.Deps))
            .Append(("scenes", sw.WriteFile(Path.Combine(dir, "scenes"), DataOffset.For("scenes")), Array.Empty<string>()))
            .Append(("art", aw.WriteFile(Path.Combine(dir, "art"), DataOffset.For("art")), Array.Empty<string>()));
        var m = new BundleWriter("Android");
        m.Add(BundleManifest.AssetName, AssetKind.Manifest, new BundleManifest(rows).ToData());
        m.WriteFile(Path.Combine(dir, "Android"), DataOffset.For("Android"));
    }

    /// <summary>
    /// The cast is deliberate: a null or an asset of another type makes the test fail here.
    /// </summary>
    private static string Text(object? o) => ((TextAsset)o!).Text;

    [Fact]
    public void Two_requests_before_the_load_share_it_and_both_callbacks_run_once()
    {
        using var w = new World();
        var got = new List<(string, object?, string)>();
        var k1 = w.M.LoadAssetAsync<TextAsset>("texts", "one", (k, a, e) => got.Add((k, a, e)));
        var k2 = w.M.LoadAssetAsync<TextAsset>("texts", "one", (k, a, e) => got.Add((k, a, e)));
        // The key has the form asset@bundle@type, with the full type name. Equal requests get the
        // same key and share one entry, so only one load is in progress for two users.
        Assert.Equal(k1, k2);
        Assert.Equal("one@texts@" + typeof(TextAsset).FullName, k1);
        Assert.Equal(1, w.M.GetInProgressCount());
        Assert.True(w.M.IsInLoading(k1));
        w.B.FramesUntil(() => got.Count == 2);
        Assert.All(got, g => Assert.Equal("1", Text(g.Item2)));
        Assert.Same(got[0].Item2, got[1].Item2);
        Assert.Equal(string.Empty, got[0].Item3);
        Assert.True(w.M.HasCachedAsset(got[0].Item2));

        // Two users: one release keeps it, the second starts the 30 s delay.
        w.M.UnloadAsset(k1, immediately: true);
        Assert.True(w.M.HasCachedAsset(got[0].Item2));
        Assert.Equal(1, w.B.Count("Unload Asset: " + k1 + ", after -1 then count: 1. (immediately = True, directly = False)"));
        // The count goes from 1 to 0 and the delay starts. The two waits, to 29 s and then 31 s of
        // game time, lie on either side of the 30 s limit; the frames have a fixed step, so no
        // real waiting is needed.
        w.M.UnloadAsset(k1);
        w.Seconds(29);
        Assert.True(w.M.HasCachedAsset(got[0].Item2));
        w.Seconds(2);
        Assert.False(w.M.HasCachedAsset(got[0].Item2));
        // The entry's bundle reference goes away together with the asset.
        Assert.Equal(0, BundleManager.ReferenceCount("texts"));
    }

    [Fact]
    public void A_request_before_the_manifest_is_held_answers_with_the_refusal_instead_of_waiting()
    {
        // The ordinary World is not used because its constructor waits for the manifest, and this
        // test needs the time before that.
        using var b = new BundleWorld();
        BundleWorld.Publish(b.Local, Game);
        ResourceManager.ResetForTests();
        var m = ResourceManager.Instance!;
        try
        {
            var got = new List<(object?, string)>();
            var key = m.LoadAssetAsync<TextAsset>("texts", "one", (_, a, e) => got.Add((a, e)));
            // Even a refusal is not delivered inside the call; the callback hears of it in an
            // update, just as with a successful load.
            Assert.Empty(got);
            b.Shell.Frames(2);
            Assert.Equal([(null, "Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()")], got);
            // The refused entry is removed, otherwise the repeated request below would join a load
            // that will not finish.
            Assert.Equal(0, m.GetInProgressCount());
            Assert.False(m.IsInLoading(key));

            // Once initialised the same request is served.
            string? platform = null;
            m.Initialize(b.Local, string.Empty, (k, _, _) => platform = k, LoadMode.Local, LogMode.All);
            b.FramesUntil(() => platform is not null);
            m.LoadAssetAsync<TextAsset>("texts", "one", (_, a, e) => got.Add((a, e)));
            b.FramesUntil(() => got.Count == 2);
            Assert.Equal("1", Text(got[1].Item1));
        }
        finally { m.Release(); }
    }

    [Fact]
    public void An_asset_cached_from_a_bundle_an_update_replaces_is_read_again_from_the_new_file()
    {
        using var w = new World();
        string module = Path.Combine(w.B.Local, "games", "g");
        // Writes one version of the module: its bundle and the manifest carrying that bundle's
        // hash. A later call with other text makes a different version under the same names.
        void Module(string text)
        {
            string folder = Path.Combine(module, BundleLayout.Folder);
            Directory.CreateDirectory(folder);
            var hash = BundleWorld.Write(folder, new BundleSpec("mod", [], ("note", text)));
            File.WriteAllBytes(Path.Combine(folder, "Android.manifest"), BundleLayout.WriteManifest("games/G", [new("mod", hash.ToString(), [])]));
        }
        Module("old");
        BundleFiles.Invalidate();
        var old = w.M.LoadAssetSync("mod", "note", typeof(TextAsset));
        Assert.Equal("old", Text(old));
        // The baseline for the last check: the cached entry holds one reference on the old file.
        Assert.Equal(1, BundleManager.ReferenceCount("mod"));

        // The steps follow a real switch: close the module's bundles, replace the folder, then
        // tell the managers. AfterSwitch comes last because the new file has to be in place when
        // the cached entry is renewed.
        BundleFiles.ReleaseModules([(module, Path.Combine(w.B.Shell.Root, "no-stage"))]);
        Directory.Delete(module, recursive: true);
        Module("new");
        BundleFiles.AfterSwitch();
        // The old object no longer counts as cached, although the entry's names are unchanged.
        Assert.False(w.M.HasCachedAsset(old));
        Assert.Equal("new", Text(w.M.LoadAssetSync("mod", "note", typeof(TextAsset))));
        // The entry took its one reference again; the old file's reference went with the old asset.
        Assert.Equal(1, BundleManager.ReferenceCount("mod"));
    }

    [Fact]
    public void A_cached_asset_answers_in_the_next_update_and_a_new_request_survives_the_delay()
    {
        using var w = new World();
        object? first = null;
        var key = w.M.LoadAssetAsync<TextAsset>("texts", "two", (_, a, _) => first = a);
        w.B.FramesUntil(() => first is not null);
        // The only user leaves, which starts the 30 s delay; 10 s of it pass before the next
        // request.
        w.M.UnloadAsset(key);
        w.Seconds(10);

        object? second = null;
        w.M.LoadAssetAsync<TextAsset>("texts", "two", (_, a, _) => second = a);
        // A cached asset is not handed over inside the call either, so callers can rely on the
        // callback coming later. Nothing is in progress, since no load is needed.
        Assert.Null(second);
        Assert.Equal(0, w.M.GetInProgressCount());
        w.B.Shell.Frames(1);
        Assert.Same(first, second);
        // 50 s after the release the delay would have run out long ago. The asset remains only
        // because the second request cancelled the removal.
        w.Seconds(40);
        Assert.True(w.M.HasCachedAsset(first));
    }

    [Fact]
    public void A_preload_nobody_waits_for_is_dropped_when_it_arrives()
    {
        using var w = new World();
        // With no callback nobody counts as a user, so the entry is dropped after the load and its
        // bundle reference returned.
        var key = w.M.LoadAssetAsync<TextAsset>("texts", "one", null, preload: true);
        w.B.FramesUntil(() => w.M.GetInProgressCount() == 0);
        w.B.Shell.Frames(1);
        Assert.Null(w.M.GetCachedAsset(key));
        Assert.Equal(0, BundleManager.ReferenceCount("texts"));
    }

    [Fact]
    public void Failures_reach_the_callback_and_drop_the_entry()
    {
        using var w = new World();
        string? err = null;
        // A failed assertion in here would be caught and logged by the manager like other callback
        // exceptions. The test still fails, because err is then not set and the wait times out.
        var key = w.M.LoadAssetAsync<TextAsset>("texts", "three", (_, a, e) => { Assert.Null(a); err = e; });
        w.B.FramesUntil(() => err is not null);
        Assert.Equal("There is no asset with name \"three\" in \"texts\" with type TextAsset", err);
        Assert.Null(w.M.GetCachedAsset(key));
        // The same message that reaches the callback is also logged, once, wrapped in a colour
        // tag.
        Assert.Equal(1, w.B.Count("<color=#FFB6C1>" + err + "</color>"));
        Assert.Equal(0, BundleManager.ReferenceCount("texts"));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_still_runs()
    {
        using var w = new World();
        var ran = false;
        // Both callbacks belong to the same entry. The first throws, so the test shows that the
        // manager guards callbacks one by one and not as a group.
        w.M.LoadAssetAsync<TextAsset>("texts", "one", (_, _, _) => throw new InvalidOperationException("boom"));
        w.M.LoadAssetAsync<TextAsset>("texts", "one", (_, _, _) => ran = true);
        w.B.FramesUntil(() => ran);
        Assert.Contains(w.B.Errors, e => e.Contains("Callback") && e.Contains("boom"));
    }

    [Fact]
    public void Stopped_loads_go_on_but_their_entries_are_removed()
    {
        using var w = new World();
        var called = false;
        var key = w.M.LoadAssetAsync<TextAsset>("texts", "one", (_, _, _) => called = true);
        // Stopping takes effect at once for IsInLoading, but the load underneath runs on, so the
        // count of loads in progress is awaited. When the result arrives it must neither reach the
        // callback nor stay in the cache.
        w.M.StopAllLoadingProgress();
        Assert.False(w.M.IsInLoading(key));
        w.B.FramesUntil(() => w.M.GetInProgressCount() == 0);
        w.B.Shell.Frames(1);
        Assert.False(called);
        Assert.Null(w.M.GetCachedAsset(key));
    }

    [Fact]
    public void Bulk_release_and_direct_unload_follow_hold_levels_and_counts()
    {
        using var w = new World();
        var loaded = 0;
        void Done(string k, object? a, string e) => loaded++;
        // Three entries with different claims to stay: one with the Always hold, one with a user,
        // and one whose user leaves below. The bulk calls take Normal as their level, so they do
        // not reach the Always entry.
        var always = w.M.LoadAssetAsync<TextAsset>("texts", "one", Done, memeryHold: MemeryHold.Always);
        var inUse = w.M.LoadAssetAsync<TextAsset>("texts", "two", Done);
        var unused = w.M.LoadAssetAsync<TextAsset>("other", "one", Done);
        w.B.FramesUntil(() => loaded == 3);
        // Takes away the only user, so that the first bulk release removes this entry and leaves
        // the one still in use.
        w.M.UnloadCachedAsset(unused);

        w.M.UnloadUnusedAssets(MemeryHold.Normal);
        Assert.Null(w.M.GetCachedAsset(unused));
        Assert.NotNull(w.M.GetCachedAsset(inUse));
        Assert.NotNull(w.M.GetCachedAsset(always));

        // An Always entry at count 0 stays past the delay.
        w.M.UnloadAsset(always);
        // The single user has already gone, so this release is one too many; it must not disturb
        // the entry.
        w.M.UnloadAsset(always);
        w.Seconds(31);
        Assert.NotNull(w.M.GetCachedAsset(always));

        // The forced form ignores users, so the entry in use goes, but the hold level still
        // protects the Always entry.
        w.M.ForceUnloadAssets(MemeryHold.Normal);
        Assert.Null(w.M.GetCachedAsset(inUse));
        Assert.NotNull(w.M.GetCachedAsset(always));

        // With directly set, neither the hold level nor the count matters. Both entries on "texts"
        // are now gone, so its reference count has to be 0.
        w.M.UnloadAsset(always, immediately: true, directly: true);
        Assert.Null(w.M.GetCachedAsset(always));
        Assert.Equal(0, BundleManager.ReferenceCount("texts"));
    }

    [Fact]
    public void Sync_loads_count_users_and_fail_as_none()
    {
        using var w = new World();
        var a = w.M.LoadAssetSync("texts", "one", typeof(TextAsset));
        Assert.Equal("1", Text(a));
        // A repeated load returns the same object and counts another user.
        Assert.Same(a, w.M.LoadAssetSync("texts", "one", typeof(TextAsset)));
        Assert.Same(a, w.M.GetCachedAsset<TextAsset>("texts", "one"));
        Assert.Null(w.M.LoadAssetSync("texts", "three", typeof(TextAsset)));
        Assert.Null(w.M.LoadAssetSync("", "one", typeof(TextAsset)));
        // The cached "one" is a text, so asking for it as a texture gives null.
        Assert.Null(w.M.GetTextureAsset("texts", "one"));
        var key = w.M.AssetKey("texts", "one", typeof(TextAsset));
        // Two successful loads added two users, so three releases bring the count to zero with one
        // to spare. The asset then goes after the delay, as with asynchronous loads.
        for (var i = 0; i < 3; i++) w.M.UnloadAsset(key);
        w.Seconds(31);
        Assert.False(w.M.HasCachedAsset(a));
    }

    [Fact]
    public void Scripts_reach_the_manager_through_the_bridge_and_hear_loads_in_a_later_update()
    {
        using var w = new World();
        // The host needs a main script with an Entry function; this one does nothing beyond
        // creating the table that collects the results.
        w.B.Shell.Script("Core.Main", """
            seen = {}
            Main = { Entry = function() end }
            """);
        w.B.Shell.Host();
        // The last line runs before any frame and records the number of entries so far. "sync 0"
        // therefore shows that the load's callback had not yet run when LoadAsset returned.
        w.B.Shell.Env!.Run("""
            local rm = CS.Framework.Managers.GameManagers.ResourceManagerBridge.GetResourceManagerInstance()
            key = rm:LoadAsset('texts', 'TextAsset', 'one', function(k, asset, err) seen[#seen + 1] = k .. '|' .. asset.Text .. '|' .. err end, false, CS.GameManager.MemeryHold.Normal)
            bad = rm:LoadAsset('texts', 'NoSuchType', 'one', nil, false, CS.GameManager.MemeryHold.Normal)
            seen[#seen + 1] = 'sync ' .. #seen
            """);
        w.B.FramesUntil(() => ((NLua.LuaTable)w.B.Shell.Eval("seen")!).Values.Count == 2);
        var seen = ((NLua.LuaTable)w.B.Shell.Eval("seen")!).Values.Cast<string>().ToArray();
        Assert.Equal(["sync 0", "one@texts@" + typeof(TextAsset).FullName + "|1|"], seen);
        // An unknown type name does not raise an error in the script; the call returns an empty
        // key.
        Assert.Equal(string.Empty, w.B.Shell.Eval("bad"));
        // The script's request is the only user, so an immediate release removes the entry without
        // the 30 s delay.
        w.B.Shell.Env.Run("CS.Framework.Managers.GameManagers.ResourceManagerBridge.GetResourceManagerInstance():UnloadAsset(key, true, false)");
        Assert.Null(w.M.GetCachedAsset((string)w.B.Shell.Eval("key")!));
    }

    [Fact]
    public void Scenes_load_from_bundles_and_give_their_bundle_back_when_unloaded()
    {
        using var w = new World(withArt: true);
        var done = new List<string>();
        // The bundle is asked for as "Scenes" but published as "scenes". The call returns the
        // scene name at once, and the callback gets the same name as its key.
        Assert.Equal("Table", w.M.LoadSceneAsync("Scenes", "Table", true, true, (k, _, e) => done.Add(k + "|" + e)));
        Assert.Equal(0f, w.M.LoadingSceneProgress);
        w.B.FramesUntil(() => done.Count == 1);
        Assert.Equal(["Table|"], done);
        Assert.True(w.M.SceneIsLoaded("Table"));
        Assert.Contains("Table", w.M.GetLoadedScenes());
        Assert.Equal(1f, w.M.LoadingSceneProgress);
        Assert.False(w.M.IsLoadingScene);
        // A loaded scene holds one reference on its bundle until it is unloaded.
        Assert.Equal(1, BundleManager.ReferenceCount("scenes"));

        var unload = w.M.UnloadScene("Table");
        w.B.FramesUntil(() => unload.IsDone);
        Assert.False(w.M.SceneIsLoaded("Table"));
        Assert.Equal(0, BundleManager.ReferenceCount("scenes"));

        string? err = null;
        // "lonely" is in no manifest. The error has to reach the callback and the loading state
        // has to end, or the manager would still report a scene load under way.
        w.M.LoadSceneAsync("lonely", "Nowhere", true, true, (_, _, e) => err = e);
        w.B.FramesUntil(() => err is not null);
        Assert.Equal("lonely is not exist.", err);
        Assert.False(w.M.IsLoadingScene);
    }

    [Fact]
    public void Sprites_come_from_cached_atlases_and_a_missing_sprite_keeps_the_atlas()
    {
        using var w = new World(withArt: true);
        var image = new SceneObject("img").AddComponent<UIImage>();
        // No image or no atlas name gives false straight away. The third call does load the atlas
        // but finds no "king", and the atlas is expected to stay cached for later sprites.
        Assert.False(w.M.SetSprite(null, "art", "cards", "ace"));
        Assert.False(w.M.SetSprite(image, "art", "", "ace"));
        Assert.False(w.M.SetSprite(image, "art", "cards", "king"));
        var atlas = w.M.GetCachedAsset<SpriteAtlas>("art", "cards");
        Assert.NotNull(atlas);
        Assert.True(w.M.SetSprite(image, "art", "cards", "ace"));
        Assert.Equal("ace", image.Sprite!.Name);
        // This overload takes the atlas location from a dictionary with the keys "bundleName" and
        // "assetName".
        Assert.Equal("ace", w.M.GetSpriteAsset(new Dictionary<string, string> { ["bundleName"] = "art", ["assetName"] = "cards" }, "ace")!.Name);
        Assert.False(w.M.SetSprite(image, "nothing", "cards", "ace"));
    }

    [Fact]
    public void SetSprite_after_a_bulk_release_loads_the_atlas_again()
    {
        using var w = new World(withArt: true);
        var image = new SceneObject("img").AddComponent<UIImage>();
        Assert.True(w.M.SetSprite(image, "art", "cards", "ace"));
        // Removes the atlas although the image still shows a sprite from it. The next call must
        // load it anew and not reuse a destroyed one.
        w.M.UnloadAllAssets();
        Assert.True(w.M.SetSprite(image, "art", "cards", "ace"));
        // Tests that the sprite is alive, since a reference to a destroyed object would also be
        // non-null.
        Assert.True(image.Sprite);
    }

    [Fact]
    public void A_load_of_all_assets_through_the_resource_manager_reaches_its_callback()
    {
        using var w = new World();
        object? got = null;
        string? error = null;
        // An empty asset name asks for all assets of the bundle, so the callback receives an array
        // even though the type argument is a single TextAsset. The texts are sorted before
        // comparing, since their order is not part of the check.
        w.M.LoadAssetAsync<TextAsset>("texts", "", (_, a, e) => (got, error) = (a, e));
        w.B.FramesUntil(() => error is not null, 3000);
        Assert.Equal("", error);
        Assert.Equal(["1", "2"], ((EngineObject[])got!).Cast<TextAsset>().Select(t => t.Text).Order());
    }

    [Fact]
    public void A_scene_load_reported_failed_never_loads_its_scene_later()
    {
        using var w = new World(withArt: true);
        var scenes = Path.Combine(w.B.Local, "scenes");
        var kept = scenes + ".kept";
        // The manifest still lists the bundle, so the request is accepted and fails only when the
        // file cannot be opened.
        File.Move(scenes, kept);
        string? error = null;
        w.M.LoadSceneAsync("scenes", "Table", false, true, (_, _, e) => error = e);
        w.B.FramesUntil(() => error is not null, 3000);
        Assert.Contains("is not exist", error);

        // The bundle turns up and is loaded for another reason: the abandoned scene load must stay abandoned.
        File.Move(kept, scenes);
        // Clears what the failed attempt left in the bundle manager, so that the load below really
        // opens the restored file.
        BundleManager.UnloadAssetBundle("scenes");
        Assert.NotNull(BundleManager.LoadAssetBundleSync("scenes"));
        // Gives an abandoned load 100 ms of frames in which it could wrongly resume; there is no
        // event to wait for when nothing should happen.
        w.B.FramesFor(100);
        Assert.DoesNotContain(SceneManagerNames(), n => n == "Table");
    }

    private static IEnumerable<string> SceneManagerNames()
    {
        // Asks the engine directly, independent of what ResourceManager believes. The full name is
        // needed because the nested World class hides the engine's.
        var scenes = Felt.Engine.World.Current.Scenes;
        for (var i = 0; i < scenes.LoadedCount; i++) yield return scenes.GetLoaded(i).Name;
    }

    [Fact]
    public void Web_images_are_downloaded_once_then_served_from_the_picture_cache()
    {
        using var w = new World();
        using var server = new TestWebServer();
        var url = server.Url("picture");
        var got = new List<Texture?>();
        w.M.LoadTexture2DAsync(url, got.Add);
        Assert.Empty(got);
        w.B.FramesUntil(() => got.Count == 1);
        Assert.Equal((3, 2), (got[0]!.Width, got[0]!.Height));
        // The cache file is named by the MD5 of the address and holds the downloaded bytes
        // unchanged.
        Assert.Equal(TestWebServer.Picture, File.ReadAllBytes(Path.Combine(global::Framework.ApplicationConfig.TextureCachePath, global::Framework.MD5Util.GetStringMD5(url))));

        // This time the callback runs inside the call, with no frame in between, and the server's
        // hit count stays at 1.
        w.M.LoadTexture2DAsync(url, got.Add);
        Assert.Equal(2, got.Count);
        Assert.Equal(1, server.HitsOf("picture"));

        // A failed download still calls back, with null, so a waiting caller is not left hanging.
        w.M.LoadTexture2DAsync(server.Url("status/404"), got.Add);
        w.B.FramesUntil(() => got.Count == 3);
        Assert.Null(got[2]);
    }

    [Fact]
    public void A_second_initialise_answers_with_the_held_manifest_in_the_next_update()
    {
        using var w = new World();
        object? manifest = null;
        string? err = null;
        // The manifest is already held, so nothing is loaded again; the same object is passed on,
        // but only in the next update and not inside the call.
        w.M.Initialize((_, m, e) => (manifest, err) = (m, e), LoadMode.Local, LogMode.All);
        Assert.Null(manifest);
        w.B.Shell.Frames(1);
        Assert.Same(BundleManager.AssetBundleManifestObject, manifest);
        Assert.Equal(string.Empty, err);
    }

    /// <summary>
    /// A key needs all three parts: "a@b" has two, so it parses like an empty key, to empty names
    /// and a null type.
    /// </summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("a@b", "", "")]
    [InlineData("one@texts@Felt.Engine.TextAsset", "one", "texts")]
    public void Keys_parse_back_to_their_parts_and_an_empty_bundle_gives_the_empty_key(string key, string name, string bundle)
    {
        using var w = new BundleWorld();
        ResourceManager.ResetForTests();
        var m = ResourceManager.Instance!;
        // Without a bundle name there is no valid key, so an empty one is returned and an error
        // logged. In a valid key the bundle name is lower-cased, "Texts" to "texts", while the
        // asset name stays as given.
        Assert.Equal(string.Empty, m.AssetKey("", "x", typeof(TextAsset)));
        Assert.Equal("x@texts@" + typeof(TextAsset).FullName, m.AssetKey("Texts", "x", typeof(TextAsset)));
        Assert.Contains(w.Errors, e => e.Contains("AssetBundleName is Null"));
        // A load without a bundle returns the empty key too and does not throw, even with no
        // callback and before initialisation.
        Assert.Equal(string.Empty, m.LoadAssetAsync<TextAsset>(null, "x", null));
        var (n, b, t) = m.ParseAssetKey(key);
        Assert.Equal(name, n);
        Assert.Equal(bundle, b);
        Assert.Equal(name.Length > 0 ? typeof(TextAsset) : null, t);
    }
}
