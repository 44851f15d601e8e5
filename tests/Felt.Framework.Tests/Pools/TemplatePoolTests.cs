/*
 * Checks the object pool against a simulated engine: making pools, spawning, recycling, bulk
 * clean-up, list filling and start-up pools. Each test works in a PoolWorld, whose constructor
 * resets the pool singletons before its shell world starts, and uses either a live object or a
 * captured template as the prefab. Calls go through the static ObjectPool methods and through the
 * same operations called on a prefab or copy; counts, parents, placement and log lines are then
 * compared. Where the pool itself destroys copies, the test runs a frame before it looks at them.
 */
using System.Numerics;
using Felt.Engine;
using GameManager;
using Xunit;

namespace Felt.Framework.Tests.Pools;

/// <summary>
/// Counts creation hooks in a static, so the sum covers copies the test holds no reference to. A
/// test has to zero it just before the calls it measures.
/// </summary>
public sealed class CreationProbe : Behaviour
{
    public static int Created;
    protected override void OnCreated() => Created++;
}

public class TemplatePoolTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each case gets its own world and
    /// leaves reset singletons behind.
    /// </summary>
    private readonly PoolWorld _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Looked up on each use rather than stored, because the pool singleton is reset between tests.
    /// </summary>
    private static Transform PoolTransform => ObjectPool.Instance!.Transform;

    /// <summary>
    /// The rows cover a live active prefab, a live inactive one and a captured template; the copies
    /// must be inactive in all three.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void CreatePool_makes_inactive_spawn_copies_under_the_pool_and_keeps_the_template_as_it_was(bool asTemplate, bool active)
    {
        var prefab = _p.Prefab(asTemplate, active);
        ObjectPool.CreatePool(prefab, 3);
        ObjectPool.CreatePool(prefab, 5); // a second pool of the same template is not made

        var pooled = prefab.GetPooled();
        // Three, not five or eight: the second call neither resizes the pool nor adds to it.
        Assert.Equal(3, pooled.Count);
        Assert.All(pooled, c =>
        {
            Assert.Equal("Card(Spawn)", c.Name);
            Assert.False(c.ActiveSelf);
            Assert.Same(PoolTransform, c.Transform.Parent);
            // The one child is "Face", so the copy takes the whole hierarchy and not just the
            // root.
            Assert.Equal(1, c.Transform.ChildCount);
        });
        // Only a live prefab has an active state to compare; a captured template skips this check.
        if (prefab is SceneObject live) Assert.Equal(active, live.ActiveSelf);
        Assert.Equal(3, ObjectPool.CountAllPooled());
        Assert.Equal(0, prefab.CountSpawned());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pooled_copies_run_no_hook_until_they_are_spawned(bool asTemplate)
    {
        var live = new SceneObject("Chip");
        live.AddComponent<CreationProbe>();
        EngineObject prefab = asTemplate ? Template.Capture(live) : live;
        // Zeroed after the set-up, so a hook that runs while the live object is built or captured
        // does not count.
        CreationProbe.Created = 0;

        prefab.CreatePool(2);
        Assert.Equal(0, CreationProbe.Created);
        prefab.Spawn();
        // Two copies are pooled but one is spawned, so the count moves from 0 to 1 and the other
        // copy's hook stays unrun.
        Assert.Equal(1, CreationProbe.Created);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Spawn_reuses_pooled_copies_and_recycle_returns_them_with_local_placement(bool asTemplate)
    {
        var prefab = _p.Prefab(asTemplate);
        prefab.CreatePool(1);
        var first = prefab.GetPooled()[0];
        var parent = new SceneObject("Table").Transform;
        // The offset makes local and world positions differ: local (1, 2, 3) under a parent at x =
        // 10 gives world (11, 2, 3).
        parent.LocalPosition = new Vector3(10, 0, 0);
        var turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);

        var copy = ObjectPool.Spawn(prefab, parent, new Vector3(1, 2, 3), turn)!;
        Assert.Same(first, copy);
        Assert.True(copy.ActiveSelf);
        Assert.Same(parent, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        Assert.Equal(new Vector3(11, 2, 3), copy.Transform.Position);
        Assert.Equal(turn, copy.Transform.LocalRotation);
        Assert.True(copy.IsSpawned());
        Assert.Same(prefab, copy.GetPrefab());
        // The pairs read (pooled, spawned). Spawning moves the single copy from (1, 0) to (0, 1),
        // and recycling moves it back.
        Assert.Equal((0, 1), (prefab.CountPooled(), prefab.CountSpawned()));

        copy.Recycle();
        Assert.False(copy.ActiveSelf);
        Assert.Same(PoolTransform, copy.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition); // not kept at its world position
        Assert.False(copy.IsSpawned());
        Assert.Equal((1, 0), (prefab.CountPooled(), prefab.CountSpawned()));

        // Empty pool: a new copy named for the pool; a second spawn takes the recycled one again.
        var again = prefab.SpawnWithParent(parent)!;
        // The pool held one recycled copy and the spawn before this took it, so this call has to
        // make a new one.
        var fresh = prefab.Spawn(new Vector3(4, 0, 0))!;
        Assert.Same(copy, again);
        // A spawn without a placement resets it: this copy still had position (1, 2, 3) and a turn
        // from its first use.
        Assert.Equal(Vector3.Zero, again.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, again.Transform.LocalRotation);
        Assert.Equal("Card(Spawn)", fresh.Name);
        Assert.Null(fresh.Transform.Parent);
        Assert.Equal(new Vector3(4, 0, 0), fresh.Transform.Position);
        Assert.Equal(2, prefab.CountSpawned());
        // Sorted by instance id so the check does not depend on the order in which GetSpawned
        // lists the copies.
        Assert.Equal([again, fresh], prefab.GetSpawned().OrderBy(o => o.InstanceId));
    }

    [Fact]
    public void Spawn_skips_pooled_copies_that_were_destroyed()
    {
        var prefab = _p.Prefab(asTemplate: true);
        prefab.CreatePool(3);
        // This list keeps its references to the destroyed copies, which lets the test compare
        // against them later.
        var pooled = prefab.GetPooled();
        EngineObject.DestroyNow(pooled[0]);
        EngineObject.DestroyNow(pooled[1]);

        Assert.Same(pooled[2], prefab.Spawn());
        // Zero shows that the two destroyed entries were dropped on the way to the third, not left
        // in the pool.
        Assert.Equal(0, prefab.CountPooled());
        var made = prefab.Spawn()!;
        Assert.DoesNotContain(made, pooled);
        // An engine object converts to true while it is alive, so this checks that the new copy is
        // usable.
        Assert.True(made);
    }

    [Fact]
    public void Recycle_forgets_a_tracked_copy_that_was_destroyed()
    {
        var prefab = _p.Prefab(asTemplate: false);
        prefab.CreatePool();
        var copy = prefab.Spawn()!;
        // Destroyed behind the pool's back while it is still tracked as spawned.
        EngineObject.DestroyNow(copy);

        copy.Recycle();
        Assert.False(copy.IsSpawned());
        // Recycling the dead copy ends its tracking without pooling it, so both counts are zero.
        Assert.Equal((0, 0), (prefab.CountPooled(), prefab.CountSpawned()));
        Assert.DoesNotContain(_p.W.Log, l => l.Kind == LogKind.Warning);
    }

    [Fact]
    public void Without_a_pool_spawn_gives_an_untracked_copy_that_recycle_destroys_with_the_warning()
    {
        var prefab = (SceneObject)_p.Prefab(asTemplate: false, active: false);
        var parent = new SceneObject("Table").Transform;
        var copy = prefab.Spawn(parent, new Vector3(0, 5, 0))!;
        // The name tells the two paths apart: "(Clone)" for a copy made without a pool, "(Spawn)"
        // for one made by a pool.
        Assert.Equal("Card(Clone)", copy.Name);
        // The prefab is inactive, so the spawn itself must switch the copy on.
        Assert.True(copy.ActiveSelf);
        Assert.Equal(new Vector3(0, 5, 0), copy.Transform.LocalPosition);
        Assert.False(copy.IsSpawned());

        copy.Recycle();
        _p.W.Frames(1);
        Assert.False(copy);
        // The expected line is built after the copy is gone, so its text must still equal what was
        // logged at recycling.
        Assert.Equal(1, _p.Warnings(copy + " has been recycled or not in pooled, it will be destroyed"));
    }

    [Fact]
    public void Recycling_twice_leaves_the_copy_pooled_once_and_null_is_reported()
    {
        var prefab = _p.Prefab(asTemplate: true);
        prefab.CreatePool();
        var copy = prefab.Spawn()!;
        copy.Recycle();
        // The copy is no longer tracked here but is already pooled, so it is neither added again
        // nor treated as a stranger and destroyed.
        copy.Recycle();
        _p.W.Frames(1);
        Assert.True(copy);
        Assert.Equal(1, prefab.CountPooled());
        Assert.DoesNotContain(_p.W.Log, l => l.Kind == LogKind.Warning);

        ObjectPool.Recycle(null);
        Assert.Equal(1, _p.Errors("One GameObject you want to recycle is null, please check your code!"));
    }

    [Fact]
    public void RecycleAll_pools_every_copy_and_DestroyPooled_leaves_spawned_copies()
    {
        var a = _p.Prefab(asTemplate: true);
        var b = _p.Prefab(asTemplate: false);
        a.CreatePool();
        b.CreatePool();
        a.Spawn(); a.Spawn(); a.Spawn();
        var bCopy = b.Spawn()!;

        a.RecycleAll();
        // Reads (a pooled, a spawned, b spawned): recycling all of a's copies leaves b's copy out.
        Assert.Equal((3, 0, 1), (a.CountPooled(), a.CountSpawned(), b.CountSpawned()));

        var kept = a.Spawn()!;
        // Two of a's three copies are in the pool at this point and go; the third is out and
        // survives.
        a.DestroyPooled();
        _p.W.Frames(1);
        Assert.Equal(0, a.CountPooled());
        Assert.True(kept);
        Assert.Equal(1, ObjectPool.CountAllPooled() + b.CountSpawned()); // b: none pooled, one out
        // Without its pool, recycling the kept copy destroys it.
        kept.Recycle();
        _p.W.Frames(1);
        Assert.False(kept);
        Assert.True(bCopy);
    }

    [Fact]
    public void Lists_are_cleared_unless_appended_to()
    {
        var a = _p.Prefab(asTemplate: true);
        a.CreatePool(2);
        var list = new List<SceneObject> { new("stale") };
        // The stale entry is cleared first, giving 2 rather than 3. Appending then adds the same
        // two copies again, giving 4.
        Assert.Equal(2, a.GetPooled(list).Count);
        Assert.Equal(4, a.GetPooled(list, appendList: true).Count);
        Assert.Empty(a.GetSpawned(list));
    }

    /// <summary>
    /// The numbers are the pooled count right after the scene is spawned and after one frame: Awake
    /// fills at once, Start by the first frame, CallManually not by itself.
    /// </summary>
    [Theory]
    [InlineData(StartupPoolMode.Awake, 2, 2)]
    [InlineData(StartupPoolMode.Start, 0, 2)]
    [InlineData(StartupPoolMode.CallManually, 0, 0)]
    public void Start_up_pools_come_with_the_scene_data_and_are_made_once(StartupPoolMode mode, int whenCreated, int afterFirstFrame)
    {
        var prefab = _p.Prefab(asTemplate: true);
        var source = new SceneObject("Pools");
        var configured = source.AddComponent<ObjectPool>();
        configured.startupPoolMode = mode;
        configured.startupPools = [new StartupPool { prefab = prefab, size = 2 }];
        var scene = Template.Capture(source);
        // The source object and the singleton are cleared away so that the pool under test comes
        // from the spawned scene.
        EngineObject.DestroyNow(source);
        ObjectPool.ResetForTests();

        scene.Spawn();
        Assert.Equal(whenCreated, ObjectPool.CountPooled(prefab));
        _p.W.Frames(1);
        Assert.Equal(afterFirstFrame, ObjectPool.CountPooled(prefab));

        ObjectPool.DestroyPooled(prefab);
        ObjectPool.CreateStartupPools();
        // With the pool destroyed, the explicit call refills it only in manual mode. In the other
        // modes the start-up pools were already made once, so the count stays 0.
        Assert.Equal(mode == StartupPoolMode.CallManually ? 2 : 0, ObjectPool.CountPooled(prefab));
    }
}
