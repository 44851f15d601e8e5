/*
 * Mounts a bundle as the built-in resources and loads from it by path and type, directly and
 * across frames, then checks that unloading the ordinary bundles leaves its assets alive.
 */
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests.Bundles;

public class BuiltInResourceTests
{
    [Fact]
    public void Resources_load_by_path_and_type_sync_and_async_and_survive_unloading_bundles()
    {
        using var f = new BundleFixture();
        var w = new BundleWriter("resources");
        w.Add("UI/common/View", AssetKind.Template, DataValue.NewMap().With("objects", DataValue.List(DataValue.NewMap().With("name", "View"))));
        // The text starts with a byte order mark, which must be gone from Text but not cost any
        // other character.
        w.Add("emoji", AssetKind.Text, DataValue.NewMap().With("bytes", DataValue.Blob("\uFEFFtag\n"u8.ToArray())));
        w.Add("Texture/dot", AssetKind.Texture, DataValue.NewMap().With("image", DataValue.Blob(BundleFixture.Png(2, 2, Color32.White))));
        Assert.True(BuiltInResources.Mount(f.Write(w)));
        // A failed mount returns false and leaves the earlier one in use, as the loads below show.
        Assert.False(BuiltInResources.Mount(Path.Combine(f.Dir, "nope")));

        var view = BuiltInResources.Load<Template>("UI/common/View")!;
        Assert.Equal("View", view.Name);
        // Leading and trailing slashes are dropped and a backslash counts as a slash, so both
        // spellings reach the same cached object.
        Assert.Same(view, BuiltInResources.Load<Template>("/UI\\common/View/"));
        Assert.Equal("tag\n", BuiltInResources.Load<TextAsset>("emoji")!.Text);
        Assert.Null(BuiltInResources.Load<Texture>("emoji"));
        Assert.Null(BuiltInResources.Load<Texture>(""));
        Assert.Single(BuiltInResources.LoadAll<Texture>("Texture"));

        var request = BuiltInResources.LoadAsync<Template>("UI/common/View");
        var missing = BuiltInResources.LoadAsync<Template>("UI/none");
        f.Frames(() => request.IsDone && missing.IsDone);
        Assert.Same(view, request.Asset);
        Assert.Null(missing.Asset);

        Felt.Engine.Bundles.UnloadAll(true);
        Assert.True(view);
    }
}
