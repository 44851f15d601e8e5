/*
 * Exercises asynchronous scene loading and unloading against bundles written to disk for each
 * test. A test packs scene data with BundleWriter, loads the file, starts a scene operation and
 * then runs frames until that operation reports IsDone. Results are read from the operation
 * (Scene, Error, Progress) and from the world's scene list. The bundle must be loaded before
 * LoadAsync is called, because scenes are looked up by name in loaded bundles.
 */
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests.Bundles;

public class SceneLoadTests
{
    /// <summary>
    /// Builds the objects list as the roots in order, then one child that refers to its parent by
    /// list index. Scene("Dealer", "Seat") gives Dealer, Seat and DealerChild with parent 0, so the
    /// loaded scene has two roots. At least one root name is required, as roots[0] is read.
    /// </summary>
    private static DataValue Scene(params string[] roots)
    {
        var list = DataValue.List();
        foreach (var r in roots) list.Items.Add(DataValue.NewMap().With("name", r));
        // The second root has a child, to show children land under their parent.
        list.Items.Add(DataValue.NewMap().With("name", roots[0] + "Child").With("parent", 0));
        return DataValue.NewMap().With("objects", list);
    }

    /// <summary>
    /// Returns the first root of that name, or null when the scene has none.
    /// </summary>
    private static SceneObject? RootNamed(Scene s, string name)
    {
        var roots = new List<SceneObject>();
        s.GetRootObjects(roots);
        return roots.FirstOrDefault(r => r.Name == name);
    }

    [Fact]
    public void Single_load_replaces_scenes_but_kept_alive_objects_survive_and_additive_adds()
    {
        using var f = new BundleFixture();
        var w = new BundleWriter("levels");
        w.Add("Table", AssetKind.Scene, Scene("Dealer", "Seat"));
        w.Add("Overlay", AssetKind.Scene, Scene("Hud"));
        Felt.Engine.Bundles.LoadFile(f.Write(w));
        var world = f.World.World;
        var events = new List<string>();
        world.Scenes.Loaded += (s, m) => events.Add("loaded " + s.Name + " " + m);
        world.Scenes.Unloaded += s => events.Add("unloaded " + s.Name);
        var keeper = new SceneObject("Keeper");
        keeper.KeepAlive();
        var doomed = new SceneObject("Doomed");

        var load = world.Scenes.LoadAsync("Table");
        f.Frames(() => load.IsDone);
        Assert.Equal(string.Empty, load.Error);
        // The order matters: the old scene is gone before the new one is announced.
        Assert.Equal(["unloaded Main", "loaded Table Single"], events);
        // A SceneObject used as a bool tells whether it is still alive; the C# references stay
        // non-null after destruction.
        Assert.True(keeper);
        Assert.False(doomed);
        var table = load.Scene!;
        Assert.Same(table, world.Scenes.Active);
        Assert.Equal(2, table.RootCount);
        Assert.Equal("DealerChild", RootNamed(table, "Dealer")!.Transform.GetChild(0).Owner.Name);

        var overlay = world.Scenes.LoadAsync("Overlay", SceneLoadMode.Additive);
        f.Frames(() => overlay.IsDone);
        Assert.Equal(2, world.Scenes.LoadedCount);
        Assert.True(world.Scenes.IsLoaded("Overlay"));
        Assert.Same(table, world.Scenes.Active);
        Assert.NotNull(RootNamed(overlay.Scene!, "Hud"));

        var unload = world.Scenes.UnloadAsync("Overlay");
        // Unloading is deferred, so the scene still counts as loaded until frames have run.
        Assert.True(world.Scenes.IsLoaded("Overlay"));
        f.Frames(() => unload.IsDone);
        Assert.False(world.Scenes.IsLoaded("Overlay"));
        Assert.Equal("unloaded Overlay", events[^1]);
        // A second unload still completes, and reports its failure through Error instead of
        // throwing.
        var again = world.Scenes.UnloadAsync("Overlay");
        f.Frames(() => again.IsDone);
        Assert.Contains("not loaded", again.Error);
    }

    [Fact]
    public void Activation_switch_holds_the_load_at_ninety_percent()
    {
        using var f = new BundleFixture();
        var w = new BundleWriter("levels");
        w.Add("Lobby", AssetKind.Scene, Scene("Door"));
        Felt.Engine.Bundles.LoadFile(f.Write(w));
        var load = f.World.World.Scenes.LoadAsync("Lobby");
        // Has to be cleared before any frame runs, or the load could finish first.
        load.AllowActivation = false;
        f.Frames(() => load.Progress >= 0.9f);
        // Extra frames show that the load stays parked and does not merely pass through 0.9.
        f.World.Frames(5);
        Assert.False(load.IsDone);
        Assert.Equal(0.9f, load.Progress);
        Assert.False(f.World.World.Scenes.IsLoaded("Lobby"));
        load.AllowActivation = true;
        f.Frames(() => load.IsDone);
        Assert.True(f.World.World.Scenes.IsLoaded("Lobby"));
    }

    [Fact]
    public void A_scene_in_no_loaded_bundle_fails_with_an_error()
    {
        using var f = new BundleFixture();
        var load = f.World.World.Scenes.LoadAsync("Nowhere");
        f.Frames(() => load.IsDone);
        Assert.Null(load.Scene);
        Assert.Contains("not in a loaded bundle", load.Error);
        // A failed single load must leave the current scene in place.
        Assert.True(f.World.World.Scenes.IsLoaded("Main"));
    }
}
