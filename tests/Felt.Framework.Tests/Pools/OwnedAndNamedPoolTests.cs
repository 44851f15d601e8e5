/*
 * Tests two kinds of object pool and the registries around them. `GameObjectPool` keeps its spare
 * copies under a root made below an owner transform and tracks which copies are in use. `Pool`
 * keeps a stack under its own root, marks each copy with a `PoolObject` and grows when only its
 * model copy is left; `ResourceManager` looks such pools up by name, and `ResourceLoadAgency`
 * forwards to delegates it is given. Ordinary destruction takes effect when a frame runs, so tests
 * run one before checking that an object is gone, which an engine object shows by converting to
 * false.
 */
using Felt.Engine;
using Framework;
using SG;
using Xunit;

namespace Felt.Framework.Tests.Pools;

public class GameObjectPoolTests : IDisposable
{
    private readonly PoolWorld _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// Copies are counted through the whole test: a and b are new, a is returned and reused, and
    /// the next spawn has to make a third. After `DespawnAll` those three are the root's only
    /// children, so the template itself is not among them.
    /// </summary>
    [Fact]
    public void Spawn_reuses_despawned_copies_and_despawn_moves_each_copy_once()
    {
        var owner = new SceneObject("Audio").Transform;
        var pool = new GameObjectPool(_p.Prefab(asTemplate: true), owner);
        // The pool makes its root during construction as a child of the owner, here the first one,
        // named after the prefab with "Pool" added.
        var root = owner.GetChild(0).Owner;
        Assert.Equal("CardPool", root.Name);
        var parent = new SceneObject("Table").Transform;

        var a = pool.Spawn(parent)!;
        var b = pool.Spawn(parent)!;
        Assert.NotSame(a, b);
        Assert.Same(parent, a.Transform.Parent);
        Assert.True(a.ActiveSelf);
        Assert.Equal(2, pool.getActiveCollectionCount());

        pool.Despawn(a);
        // A second return of the same copy must change nothing. If it were listed twice, two later
        // spawns would hand the same object to two users.
        pool.Despawn(a);
        Assert.False(a.ActiveSelf);
        Assert.Same(root.Transform, a.Transform.Parent);
        Assert.Equal(1, pool.getActiveCollectionCount());
        Assert.Same(a, pool.Spawn(parent));
        Assert.NotSame(a, pool.Spawn(parent)); // the inactive list held it only once

        pool.DespawnAll();
        Assert.Equal(0, pool.getActiveCollectionCount());
        Assert.Equal(3, root.Transform.ChildCount);
    }

    /// <summary>
    /// One copy is in use and one is spare when `Clear` runs, so both lists are shown to be emptied
    /// and their objects destroyed.
    /// </summary>
    [Fact]
    public void Clear_destroys_every_copy_and_a_disposed_pool_does_nothing()
    {
        var owner = new SceneObject("Audio").Transform;
        var pool = new GameObjectPool(_p.Prefab(asTemplate: false), owner);
        var root = owner.GetChild(0).Owner;
        var a = pool.Spawn(null)!;
        var b = pool.Spawn(null)!;
        pool.Despawn(b);
        pool.Clear();
        _p.W.Frames(1);
        Assert.False(a);
        Assert.False(b);
        Assert.Equal(0, pool.getActiveCollectionCount());

        // Disposal may be repeated and takes the root with it. Afterwards `Spawn` returns null and
        // `DespawnAll` does nothing, so a late caller gets no exception. A pool built on a null
        // prefab also answers with null.
        pool.Dispose();
        pool.Dispose();
        _p.W.Frames(1);
        Assert.True(pool.CheckDisposed());
        Assert.False(root);
        Assert.Null(pool.Spawn(null));
        pool.DespawnAll();
        Assert.Null(new GameObjectPool(null, owner).Spawn(null));
    }

    [Fact]
    public void A_copy_destroyed_elsewhere_is_not_handed_out_again()
    {
        var pool = new GameObjectPool(_p.Prefab(asTemplate: true), null);
        var a = pool.Spawn(null)!;
        pool.Despawn(a);
        // Destroys at once, without waiting for a frame, while the pool still lists the copy as
        // spare. `Spawn` has to skip the dead entry and make a new copy.
        EngineObject.DestroyNow(a);
        var b = pool.Spawn(null)!;
        Assert.True(b);
        Assert.NotSame(a, b);
    }
}

/// <summary>
/// Covers the stack-based pool, the manager that keeps such pools by name and the delegate-based
/// load agency.
/// </summary>
public class NamedPoolTests : IDisposable
{
    private readonly PoolWorld _p = new();

    public void Dispose() => _p.Dispose();

    /// <summary>
    /// One copy stays on the stack as the model for further ones, so a take that finds only that
    /// copy grows the pool first. With INCREMENT from 2, takes leave 1, then 1 + 1 - 1 = 1 again.
    /// With DOUBLE the second take finds one copy in use and one on the stack, adds two and leaves
    /// 1 + 2 - 1 = 2. An initial count of 0 still builds one copy besides the model.
    /// </summary>
    [Theory]
    // initial count, inflation: stack size after build, then after each of three takes
    [InlineData(0, PoolInflationType.INCREMENT, new[] { 2, 1, 1, 1 })]
    [InlineData(3, PoolInflationType.INCREMENT, new[] { 4, 3, 2, 1 })]
    [InlineData(0, PoolInflationType.DOUBLE, new[] { 2, 1, 2, 1 })]
    public void The_stack_keeps_one_model_copy_and_grows_by_its_inflation(int initialCount, PoolInflationType type, int[] stackSizes)
    {
        var root = new SceneObject("Chat");
        var pool = new Pool("Cell", _p.Prefab(asTemplate: true), root, initialCount, type);
        Assert.Equal(stackSizes[0], pool.AvailableCount);
        Assert.Equal("CellPool", pool.RootObject!.Name);
        Assert.Same(root.Transform, pool.RootObject.Transform.Parent);

        for (var i = 1; i < stackSizes.Length; i++)
        {
            // Odd takes ask for an active copy and even ones for an inactive copy, so both values
            // of the flag are checked against the copy's state.
            var cell = pool.NextAvailableObject(autoActive: i % 2 == 1)!;
            Assert.Equal(stackSizes[i], pool.AvailableCount);
            Assert.Equal(i, pool.ObjectsInUse);
            Assert.Equal("Cell", cell.Name);
            Assert.Equal(i % 2 == 1, cell.ActiveSelf);
            // The marker travels with the copy and is what a later return is checked against: its
            // pool name must match, and `isPooled` must be false while the copy is in use.
            var marker = cell.GetComponent<PoolObject>()!;
            Assert.False(marker.isPooled);
            Assert.Equal("Cell", marker.poolName);
        }
    }

    /// <summary>
    /// Copies stay inactive while the pool is built, even though its root is active, so their
    /// creation hook waits for the first activation. Taking one active copy therefore raises the
    /// count from 0 to 1.
    /// </summary>
    [Fact]
    public void Building_a_pool_runs_no_hook_of_its_copies()
    {
        var live = new SceneObject("Chip");
        live.AddComponent<CreationProbe>();
        // The counter is static and adding the probe to a live object may already have raised it,
        // so it is zeroed just before the pool is built.
        CreationProbe.Created = 0;
        var pool = new Pool("Chip", Template.Capture(live), null, 2, PoolInflationType.INCREMENT);
        Assert.Equal(0, CreationProbe.Created);
        Assert.True(pool.RootObject!.ActiveSelf);
        pool.NextAvailableObject(autoActive: true);
        Assert.Equal(1, CreationProbe.Created);
    }

    /// <summary>
    /// The pairs are copies on the stack and copies in use. The pool starts with 2, one take gives
    /// (1, 1) and the proper return gives (2, 0).
    /// </summary>
    [Fact]
    public void Returns_are_checked_by_pool_name_and_pooled_once()
    {
        var pool = new Pool("Cell", _p.Prefab(asTemplate: false), null, 0, PoolInflationType.INCREMENT);
        var other = new Pool("Other", _p.Prefab(asTemplate: false), null, 0, PoolInflationType.INCREMENT);
        var cell = pool.NextAvailableObject(true)!;
        var stranger = other.NextAvailableObject(true)!;

        // A copy whose marker names another pool is refused with an error, and neither count
        // moves.
        pool.ReturnObjectToPool(stranger.GetComponent<PoolObject>()!);
        Assert.Equal(1, _p.Errors("Trying to add object to incorrect pool Other Cell"));
        Assert.Equal((1, 1), (pool.AvailableCount, pool.ObjectsInUse));

        pool.ReturnObjectToPool(cell.GetComponent<PoolObject>()!);
        Assert.False(cell.ActiveSelf);
        Assert.Equal((2, 0), (pool.AvailableCount, pool.ObjectsInUse));
        // The marker already says pooled, so the repeated return is refused; pushing the copy
        // again would let two later takes receive the same object.
        pool.ReturnObjectToPool(cell.GetComponent<PoolObject>()!);
        Assert.Equal(2, pool.AvailableCount);

        // `Reset` brings the root to the requested five children, and `RemovePoolObjects` then
        // strips the stack down to the single copy kept as the model.
        pool.Reset(5);
        Assert.Equal(5, pool.RootObject!.Transform.ChildCount);
        pool.RemovePoolObjects();
        Assert.Equal(1, pool.AvailableCount);
        pool.DelectPool();
        _p.W.Frames(1);
        Assert.False(pool.RootObject);
        Assert.Null(pool.NextAvailableObject(true)); // nothing left to copy from
    }

    [Fact]
    public void The_registry_keeps_named_pools_under_its_own_kept_alive_object()
    {
        var rm = ResourceManager.Instance;
        Assert.Same(rm, ResourceManager.Instance);
        Assert.Equal("ResourceManager", rm.Owner.Name);
        Assert.True(rm.Owner.IsKeptAlive);

        var prefab = _p.Prefab(asTemplate: true);
        rm.InitPool("Cell", 2, prefab, PoolInflationType.INCREMENT);
        rm.InitPool("Cell", 9, _p.Prefab(asTemplate: true), PoolInflationType.DOUBLE); // exists: ignored
        var cell = rm.GetObjectFromPool("Cell", autoActive: true)!;
        // A copy taken without a new parent stays under its pool's root, and that root sits under
        // the manager, hence the two steps up.
        Assert.Same(rm.Transform, cell.Transform.Parent!.Parent);
        Assert.Equal(1, rm.FindPool("Cell")!.ObjectsInUse);
        rm.ReturnTransformToPool(cell.Transform);
        Assert.Equal(0, rm.FindPool("Cell")!.ObjectsInUse);
        rm.ReturnObjectToPool(new SceneObject("not pooled")); // no marker: nothing happens

        // Unknown built-in template: the error, and none.
        Assert.Null(rm.GetObjectFromPool("Missing", true, autoCreate: 3));
        Assert.Equal(1, _p.Errors("[ResourceManager] Invalide prefab name for pooling :Missing"));
        Assert.Null(rm.GetObjectFromPool("Missing", true));

        // The root is fetched before the removal because the manager can't find the pool by name
        // afterwards, and the test still needs the object to see it destroyed.
        var poolRoot = rm.FindPool("Cell")!.RootObject!;
        rm.RemovePool("Cell");
        _p.W.Frames(1);
        Assert.False(poolRoot);
        Assert.Null(rm.GetObjectFromPool("Cell", true));
    }

    /// <summary>
    /// Before `InitResourceLoad` there is no delegate and `GetObject` answers null. The first
    /// release calls its delegate and then drops all of them, so the second release and the last
    /// get leave no entry: the list ends at three.
    /// </summary>
    [Fact]
    public void The_load_agency_calls_what_it_was_given_and_drops_it_on_release()
    {
        var calls = new List<string>();
        var cell = new SceneObject("cell");
        var agency = new ResourceLoadAgency();
        Assert.Null(agency.GetObject("x"));
        agency.InitResourceLoad(n => { calls.Add("get " + n); return cell; }, o => calls.Add("return " + o.Name), n => calls.Add("release " + n));

        Assert.Same(cell, agency.GetObject("row"));
        agency.ReturnObject(cell);
        agency.ReleaseObject("row");
        agency.ReleaseObject("row");
        Assert.Null(agency.GetObject("row"));
        Assert.Equal(["get row", "return cell", "release row"], calls);
    }
}
