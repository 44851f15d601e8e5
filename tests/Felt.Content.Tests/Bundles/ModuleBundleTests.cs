/*
 * Covers bundles assigned to modules, from the build's folder layout to the published archive. The
 * constructor writes two images and a template, and Project writes bundles.json with three fixed
 * bundles and the module list under test. The tests then build, look for each bundle in its
 * module's folder or the output root, check that a rebuild moves files, and run the archive
 * command over the built output.
 */
using System.Text.Json;
using Felt.Content.Archives;
using Felt.Content.Bundles;
using Felt.Engine;
using Felt.Formats.Archives;
using Felt.Formats.Bundles;
using Xunit;

namespace Felt.Content.Tests.Bundles;

/// <summary>Bundles listed under a module in "bundles.json": where the build puts them, and how they are published.</summary>
public sealed class ModuleBundleTests : IDisposable
{
    private readonly ContentFixture _f = new();

    public ModuleBundleTests()
    {
        // The colours differ so that the pixel read back later shows which image a bundle holds.
        _f.Png("images/a.png", 4, 4, new Color32(10, 20, 30));
        _f.Png("images/b.png", 4, 4, new Color32(40, 50, 60));
        _f.Text("t/Card.template.json", """{ "root": { "components": [ { "type": "Felt.Engine.SpriteRenderer", "fields": { "Sprite": { "asset": "images/a.png" } } } ] } }""");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The bundle list is fixed and only the module part varies. "loose" is in no module, to show
    /// what happens to a bundle outside them. Calling this again replaces bundles.json.
    /// </summary>
    private void Project(string modules) => _f.Text("bundles.json", """
        { "bundles": { "art": ["images/a.png"], "cards": ["t/Card.template.json"], "loose": ["images/b.png"] }, "modules": 
        """ + modules + " }");

    [Fact]
    public void A_module_bundle_goes_into_its_module_folder_with_the_module_manifest_and_a_moved_one_leaves_no_copy_behind()
    {
        Project("""{ "games/Cards": ["art", "cards"] }""");
        var result = _f.Build();

        // The module key games/Cards becomes a lower-case folder, while the manifest inside keeps
        // the key's own spelling, as checked below.
        string folder = Path.Combine(_f.Output, "games", "cards", "AssetBundles");
        Assert.True(File.Exists(Path.Combine(folder, "art")));
        Assert.True(File.Exists(Path.Combine(_f.Output, "loose")));
        Assert.False(File.Exists(Path.Combine(_f.Output, "art")));
        var rows = BundleLayout.ReadManifest(File.ReadAllBytes(Path.Combine(folder, "Android.manifest")), out string? module);
        Assert.Equal("games/Cards", module);
        Assert.Equal(["art", "cards"], rows.Select(r => r.Name));
        Assert.Equal(["art"], rows.Single(r => r.Name == "cards").Dependencies);
        foreach (var row in rows)
        {
            Assert.Equal(result.Bundles.Single(b => b.Name == row.Name).Hash.ToString(), row.Hash);
            // A null result means the file agrees with its manifest row; otherwise something is
            // returned to say it doesn't.
            Assert.Null(BundleLayout.CheckFile(Path.Combine(folder, row.Name), row));
        }
        // The whole build's manifest still names every bundle, and the loader finds each where it went.
        Assert.Equal(3, BundleLayout.ReadManifest(File.ReadAllBytes(Path.Combine(_f.Output, "Android.manifest"))).Count);
        // Loading goes through BundleLayout.PathOf with the output root, so this passes only if
        // the bundle is found inside its module folder.
        Assert.Equal(new Color32(10, 20, 30), _f.Load("art").Load<Texture>("a")!.GetPixel(0, 0));
        Assert.Equal(["games/Cards"], BundleLayout.Modules(_f.Output, "Android").Select(m => m.Key));

        // Moved to another module, and one out of every module: nothing stays where it was.
        Project("""{ "common/Deck": ["cards"] }""");
        // Builds into the same output again without clearing it, so the build itself has to remove
        // the files of the earlier layout.
        _f.Build();
        // The emptied folder has to remain, because EnumerateFiles throws if the directory doesn't
        // exist.
        Assert.False(Directory.EnumerateFiles(folder).Any());
        // For a "common/" module the prefix is dropped from the folder: common/Deck goes to deck,
        // whereas games/Cards keeps its games part.
        Assert.True(File.Exists(Path.Combine(_f.Output, "deck", "AssetBundles", "cards")));
        Assert.True(File.Exists(Path.Combine(_f.Output, "art")));
        Assert.Equal(["common/Deck"], BundleLayout.Modules(_f.Output, "Android").Select(m => m.Key));
    }

    /// <summary>
    /// In turn: a bundle that isn't defined, a bundle claimed by two modules, a key with ".." in
    /// it, and a key with a prefix other than the two accepted.
    /// </summary>
    [Theory]
    [InlineData("""{ "games/Cards": ["ghost"] }""", "module 'games/Cards' lists bundle 'ghost', which is not in \"bundles\"")]
    [InlineData("""{ "games/Cards": ["art"], "common/Deck": ["art"] }""", "bundle 'art' is in module 'games/Cards' and in module 'common/Deck'")]
    [InlineData("""{ "games/../x": ["art"] }""", "modules: module key 'games/../x' must be")]
    [InlineData("""{ "tables/Cards": ["art"] }""", "must start with \"common/\" or \"games/\"")]
    public void A_bad_module_list_fails_the_build_with_what_is_wrong(string modules, string expected)
    {
        Project(modules);
        var e = Assert.Throws<ContentBuildException>(() => _f.Build());
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_archive_stage_publishes_a_module_that_only_carries_bundles_and_checks_its_files()
    {
        Project("""{ "games/Cards": ["art", "cards"] }""");
        _f.Build();
        // A one-file script module provides common/Core, so the archive stage sees a module of
        // scripts beside games/Cards, which has only bundles.
        string lua = Path.Combine(_f.Root, "lua");
        Directory.CreateDirectory(Path.Combine(lua, "Core"));
        File.WriteAllText(Path.Combine(lua, "Core", "Main.lua"), "return {}\n");
        // Scripts go into the output that already holds the bundles, because the archive command
        // is given one packaged folder for both.
        new Felt.Formats.Scripts.ScriptBuild(lua, "0123456789abcdef"u8.ToArray()).Write(_f.Output, null);

        var output = new StringWriter();
        var errors = new StringWriter();
        Assert.Equal(0, ArchiveCommand.Run(["--packaged", _f.Output, "--store", Path.Combine(_f.Root, "store"), "--source", lua], output, errors));

        var versions = ContentFiles.ReadMap(File.ReadAllBytes(Path.Combine(_f.Output, ContentFiles.VersionFile)));
        // Only modules get a version; "loose" lies in the output root and adds no key.
        Assert.Equal(["common/Core", "games/Cards"], versions.Keys);
        var check = ContentFiles.ReadMap(File.ReadAllBytes(Path.Combine(_f.Output, ContentFiles.CheckFile)));
        Assert.Contains("games/cards/AssetBundles/art", check.Keys);
        Assert.Contains("games/cards/AssetBundles/Android.manifest", check.Keys);
        var store = new ArchiveStore(Path.Combine(_f.Root, "store"));
        // Paths inside the archive start at the module's folder, so "games/cards/" is gone here
        // although the check file's keys above carry it.
        var entries = ArchiveStore.ReadZip(File.ReadAllBytes(store.ArchiveFile(store.Catalogue.Modules["games/Cards"].Full!.Path)));
        Assert.Equal(["AssetBundles/Android.manifest", "AssetBundles/art", "AssetBundles/cards"], entries.Keys);
        Assert.DoesNotContain("loose", JsonSerializer.Serialize(entries.Keys));
    }
}
