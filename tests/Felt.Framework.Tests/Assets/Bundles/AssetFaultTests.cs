/*
 * Exercises the static AssetBundleManager against bundles in a temporary world, checking what is
 * left after a load fails, an initialisation fails or a bundle is released. Each test creates its
 * own BundleWorld first, puts files in its Local folder if the case needs them, initialises the
 * manager, then steps frames so that asynchronous work can finish before the asserts. The
 * manager's state is static, so the order of initialise, load, unload and release calls within a
 * test matters.
 */
using AssetBundles;
using Felt.Engine;
using Xunit;

namespace Felt.Framework.Tests.Assets.Bundles;

/// <summary>Failed loads that must leave no counts behind, waits that must end, and bundles that must load again.</summary>
public sealed class AssetFaultTests
{
    /// <summary>
    /// The dependencies form a chain: table needs common, and common needs fonts. One load of table
    /// therefore involves both, while lonely can be loaded and released without touching another
    /// bundle.
    /// </summary>
    private static readonly BundleSpec[] Game =
    [
        new("table", ["common"], ("felt", "green")),
        new("common", ["fonts"], ("title", "Hold'em")),
        new("fonts", [], ("sans", "regular")),
        new("lonely", [], ("note", "alone")),
    ];

    /// <summary>Every way a load fails, each run three times (a script retrying): the dependencies' counts must not grow.</summary>
    private static readonly Dictionary<string, Action<BundleWorld>> FailedLoads = new()
    {
        ["async load of a bundle whose file is missing"] = w =>
        {
            var done = false;
            AssetBundleManager.LoadAssetBundle("table", false, (_, _, _) => done = true);
            // Waiting for the error alone is not enough: the dependencies may still be reading,
            // and the next call is meant to meet a failure that has fully settled.
            w.FramesUntil(() => AssetBundleManager.ErrorOf("table") is not null && !AssetBundleManager.IsReading("common") && !AssetBundleManager.IsReading("fonts"));
            AssetBundleManager.LoadAssetBundle("table", false, (_, _, _) => done = true);
            // No frame runs between the second call and this assert, so the callback must have
            // fired by the time that call returns, even though the load failed.
            Assert.True(done);
            AssetBundleManager.UnloadAssetBundle("table");
        },
        ["sync load of a bundle whose file is missing"] = _ => Assert.Null(AssetBundleManager.LoadAssetBundleSync("table")),
        ["sync load of an asset the bundle does not have"] = _ => Assert.Null(AssetBundleManager.LoadAssetSync("common", "no such asset", typeof(TextAsset))),
    };

    /// <summary>
    /// Only the names go to xUnit; the test looks the action up by name, so a new dictionary entry
    /// becomes a new case.
    /// </summary>
    public static TheoryData<string> FailedLoadNames() => [.. FailedLoads.Keys];

    [Theory]
    [MemberData(nameof(FailedLoadNames))]
    public void A_failed_load_and_its_retries_leave_no_reference_counts(string fault)
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        // Deleted after publishing, so common and fonts stay on disk and only table itself fails.
        File.Delete(Path.Combine(w.Local, "table"));
        w.Init();
        // Repeating makes a leak add up: one count lost per attempt would leave 3, not 0.
        for (var retry = 0; retry < 3; retry++) FailedLoads[fault](w);
        w.FramesFor(50);
        Assert.Equal(0, AssetBundleManager.ReferenceCount("common"));
        Assert.Equal(0, AssetBundleManager.ReferenceCount("fonts"));
        // Nothing stays open in the engine either.
        Assert.DoesNotContain(Felt.Engine.Bundles.Loaded, b => b.Name is "common" or "fonts");
    }

    [Fact]
    public void A_manifest_bundle_without_its_manifest_ends_the_initialisation_with_an_error()
    {
        using var w = new BundleWorld();
        var m = new BundleWriter("Android");
        // The bundle file is present and holds one asset, under another name, so the failure comes
        // from the asset lookup and not from a missing file.
        m.Add("not the manifest", AssetKind.Text, DataValue.NewMap().With("bytes", DataValue.Blob(new byte[] { 1 })));
        m.WriteFile(Path.Combine(w.Local, "Android"), Felt.Formats.Bundles.DataOffset.For("Android"));
        var op = AssetBundleManager.Initialize();
        w.FramesUntil(op.IsDone, 3000);
        Assert.Contains("There is no asset with name", op.Error);
        Assert.Null(AssetBundleManager.AssetBundleManifestObject);
    }

    [Fact]
    public void Without_a_manifest_asset_and_scene_loads_end_with_the_error_instead_of_waiting()
    {
        using var w = new BundleWorld();
        var init = AssetBundleManager.Initialize();
        w.FramesUntil(init.IsDone, 3000);
        // Nothing was published, so initialisation must already have failed here; the loads below
        // depend on that state.
        Assert.NotEmpty(init.Error);
        var asset = AssetBundleManager.LoadAssetAsync("lonely", "note", typeof(TextAsset));
        var scene = AssetBundleManager.LoadLevelAsync("scenes", "Table", false, true);
        w.FramesUntil(() => asset.IsDone() && scene.IsDone(), 3000);
        Assert.Contains("Please initialize AssetBundleManifest", asset.Error);
        Assert.Contains("Please initialize AssetBundleManifest", scene.Error);
        w.FramesFor(30);
        // Both operations must also leave the in-progress list, not merely report done.
        Assert.Equal(0, AssetBundleManager.InProgressCount);
    }

    [Fact]
    public void A_bundle_loads_again_after_release_while_it_was_read_and_while_another_manager_holds_it()
    {
        using var w = new BundleWorld();
        BundleWorld.Publish(w.Local, Game);
        w.Init();
        // Released while its read is in flight: the read's bundle must not block the next load.
        AssetBundleManager.LoadAssetBundle("lonely", false, null);
        AssetBundleManager.Release();
        w.FramesFor(50);
        AssetBundleManager.BaseLocalURL = w.Local;
        w.Init();
        var again = AssetBundleManager.LoadAssetBundleSync("lonely");
        Assert.NotNull(again);
        Assert.Null(AssetBundleManager.ErrorOf("lonely"));

        // The shell loader holds the same file: the managers share it, and one letting go keeps it for the other.
        ShellAssetBundleManager.Dispose();
        AssetBundleManager.AddForceLoadPath("lonely", ForceLoadPathMode.CustomPath, w.Local);
        // Opens the file directly through the engine, as a second holder with the same data
        // offset; the next assert expects the very object the manager holds.
        var shell = Felt.Engine.Bundles.LoadFile(Path.Combine(w.Local, "lonely"), 0, Felt.Formats.Bundles.DataOffset.For("lonely"));
        Assert.Same(again!.m_AssetBundle, shell);
        AssetBundleManager.UnloadAssetBundle("lonely");
        // The bundle converts to bool: true while loaded, false once the last holder unloads it.
        // With two holders, the manager's unload leaves it usable and the shell's unload ends it.
        Assert.True(shell);
        Assert.NotNull(shell!.Load<TextAsset>("note"));
        shell.Unload(true);
        Assert.False(shell);
        Assert.NotNull(AssetBundleManager.LoadAssetBundleSync("lonely"));
        Assert.DoesNotContain(w.Errors, e => e.Contains("is not exist.", StringComparison.Ordinal));
    }
}
