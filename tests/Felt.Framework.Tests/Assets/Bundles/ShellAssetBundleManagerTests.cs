/*
 * Checks which copy of the bundle "shell" ShellAssetBundleManager picks when the packaged tree,
 * the writable tree and module folders hold different ones. A test writes its copies with
 * WriteShell, sets the first-start flag, and only then does its first lookup. The chosen copy is
 * recognised by its Location and by the name of the template inside it. The flag sits on the
 * global version manager and outlives a test, so each test sets it for itself.
 */
using System.Reflection;
using AssetBundles;
using Felt.Engine;
using Felt.Formats.Bundles;
using Felt.Framework.Tests.Net.Http;
using Framework.DTGEN;
using Xunit;

namespace Felt.Framework.Tests.Assets.Bundles;

public sealed class ShellAssetBundleManagerTests
{
    /// <summary>
    /// The template's asset name and root name are both viewName, so a test can tell two copies of
    /// the same bundle apart by asking for "Packaged" or "Writable".
    /// </summary>
    private static void WriteShell(string dir, string viewName)
    {
        var w = new BundleWriter("shell");
        w.Add("loading", AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(TestWebServer.Picture)));
        w.Add(viewName, AssetKind.Template, DataValue.NewMap().With("objects", DataValue.List(DataValue.NewMap().With("name", viewName))));
        w.WriteFile(Path.Combine(dir, "shell"), DataOffset.For("shell"));
    }

    /// <summary>
    /// Writes the private field by reflection; if the field is renamed, GetField returns null and
    /// this throws at run time, not at compile time.
    /// </summary>
    private static void SetFirstStart(bool first) =>
        typeof(DTGENVersion).GetField("_appIsFirstStart", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(DTGENManager.versionMgr, first);

    [Fact]
    public void Loads_a_shell_bundle_once_and_serves_its_texture_and_template()
    {
        using var w = new BundleWorld();
        WriteShell(w.Shell.PackagedPath, "View");
        SetFirstStart(true);
        var first = ShellAssetBundleManager.FindShellBundle("shell");
        Assert.NotNull(first);
        // A repeated lookup must return the same object, and the engine's list must hold one
        // "shell", not two.
        Assert.Same(first, ShellAssetBundleManager.FindShellBundle("shell"));
        Assert.Equal(1, Felt.Engine.Bundles.Loaded.Count(b => b.Name == "shell"));
        Assert.Equal(3, ShellAssetBundleManager.LoadAppLoadingTexture2D("shell", "loading")!.Width);
        Assert.NotNull(ShellAssetBundleManager.LoadAsset("shell", "View"));
        Assert.Null(ShellAssetBundleManager.LoadAsset("missing", "View"));
        Assert.Contains(w.Errors, e => e == "FindShellBundle_ab_is_null, fullPath is: " + Path.Combine(w.Shell.PackagedPath, "missing"));

        // Counted beforehand and compared as a difference, because building the world has already
        // called Dispose once through its reset.
        var disposed = w.Count("ShellAssetBundleManager Dispose");
        ShellAssetBundleManager.Dispose();
        Assert.True(first!.IsDestroyed);
        Assert.Equal(disposed + 1, w.Count("ShellAssetBundleManager Dispose"));
    }

    [Theory]
    [InlineData(true, "Packaged")]
    [InlineData(false, "Writable")]
    public void A_bundle_of_an_update_module_is_read_from_its_module_folder(bool firstStart, string expected)
    {
        using var w = new BundleWorld();
        // Both trees get a full module copy, so the result depends on the flag and not on which
        // file exists.
        foreach (var (tree, view) in new[] { (w.Shell.PackagedPath, "Packaged"), (w.Shell.DataPath, "Writable") })
        {
            var folder = Path.Combine(tree, "games", "g", BundleLayout.Folder);
            Directory.CreateDirectory(folder);
            WriteShell(folder, view);
            // The manifest's hash covers the bundle data only; the name-dependent prefix in front
            // of it is skipped.
            var data = File.ReadAllBytes(Path.Combine(folder, "shell")).AsSpan(DataOffset.For("shell"));
            // The module is named "games/G" in the manifest while its folder is "games/g", so the
            // lookup has to bridge the difference in case.
            File.WriteAllBytes(Path.Combine(folder, "Android.manifest"), BundleLayout.WriteManifest("games/G",
                [new BundleRow("shell", Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(data)), [])]));
        }
        SetFirstStart(firstStart);
        // Comes after the files are written and the flag is set, so that the lookup works from the
        // present state of the trees.
        BundleFiles.Invalidate();
        var bundle = ShellAssetBundleManager.FindShellBundle("shell")!;
        Assert.Equal(Path.GetFullPath(Path.Combine(firstStart ? w.Shell.PackagedPath : w.Shell.DataPath, "games", "g", BundleLayout.Folder, "shell")), bundle.Location);
        Assert.NotNull(ShellAssetBundleManager.LoadAsset("shell", expected));
    }

    [Theory]
    [InlineData(true, "Packaged")]
    [InlineData(false, "Writable")]
    public void A_first_start_never_reads_the_writable_folder(bool firstStart, string expected)
    {
        using var w = new BundleWorld();
        WriteShell(w.Shell.PackagedPath, "Packaged");
        Directory.CreateDirectory(w.Shell.DataPath);
        WriteShell(w.Shell.DataPath, "Writable");
        SetFirstStart(firstStart);
        var bundle = ShellAssetBundleManager.FindShellBundle("shell")!;
        Assert.Equal(Path.GetFullPath(Path.Combine(firstStart ? w.Shell.PackagedPath : w.Shell.DataPath, "shell")), bundle.Location);
        Assert.NotNull(ShellAssetBundleManager.LoadAsset("shell", expected));
        // Asking for the other copy's template must fail, which shows that the two copies are not
        // merged.
        Assert.Null(ShellAssetBundleManager.LoadAsset("shell", firstStart ? "Writable" : "Packaged"));
    }

    [Fact]
    public void A_damaged_writable_copy_falls_back_to_the_packaged_one()
    {
        using var w = new BundleWorld();
        WriteShell(w.Shell.PackagedPath, "Packaged");
        Directory.CreateDirectory(w.Shell.DataPath);
        // A hundred zero bytes do not form a bundle. With the flag off the writable copy would
        // normally win, so getting the packaged location shows that the failed open led to a
        // second try.
        File.WriteAllBytes(Path.Combine(w.Shell.DataPath, "shell"), new byte[100]);
        SetFirstStart(false);
        Assert.Equal(Path.GetFullPath(Path.Combine(w.Shell.PackagedPath, "shell")), ShellAssetBundleManager.FindShellBundle("shell")!.Location);
    }
}
