/*
 * Tests the scene tree: destroying objects, surviving a scene load, searching for components, and
 * the transform maths behind parenting and Euler angles. Each test builds objects in a fresh test
 * world. Recorder components write their lifecycle hooks to a static trace that the constructor
 * points at this world's list, so tests can check which hooks ran and in what order.
 */
using System.Numerics;
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests;

public class SceneTests : IDisposable
{
    private readonly TestWorld _t = new();

    public SceneTests() => Recorder.Trace = _t.Trace;

    public void Dispose()
    {
        // The trace is static and outlives the world, so it is detached before the world is torn
        // down.
        Recorder.Trace = null;
        _t.Dispose();
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_the_object_then_tests_as_none()
    {
        var o = new SceneObject("a");
        var r = o.AddComponent<Recorder>();
        SceneObject? alias = o;
        EngineObject.Destroy(o);
        // Destroy only marks the object, which stays usable until the frame ends. Afterwards the
        // variable still holds a C# reference, but the engine's own bool conversion and ==
        // operator report it as none, through an alias as well.
        Assert.True(o);
        _t.Frames(1);
        Assert.False(o);
        Assert.True(o == null);
        Assert.True(alias == null);
        Assert.False(r);
        Assert.Equal("r:destroyed", _t.Trace[^1]);
        Assert.Null(SceneObject.Find("a"));
    }

    [Fact]
    public void Destroy_now_runs_the_hooks_of_the_whole_tree_before_returning()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Label = "c";
        EngineObject.DestroyNow(parent);
        // Skips the two entries written before the destroy. No frame runs in this test, so both
        // remaining hooks must have run inside DestroyNow, disabled before destroyed.
        Assert.Equal(["c:disabled", "c:destroyed"], _t.Trace.Skip(2));
        Assert.False(child);
        Assert.Equal(0, _t.World.Scenes.Active.RootCount);
    }

    [Fact]
    public void Kept_alive_trees_survive_a_single_mode_load_and_are_still_found()
    {
        var kept = new SceneObject("kept");
        kept.KeepAlive();
        var child = new SceneObject("child");
        // The child joins after KeepAlive was called on the parent, so being kept has to follow
        // from the tree it belongs to and not from a mark set once on each object.
        child.Transform.SetParent(kept.Transform);
        var childRec = child.AddComponent<Recorder>();
        var gone = new SceneObject("gone");

        _t.World.Scenes.Load("Next");
        Assert.False(gone);
        Assert.True(kept);
        Assert.True(child.IsKeptAlive);
        // The kept tree is no longer part of the loaded scene's own content, yet searches across
        // the world must still reach it, and count it once.
        Assert.Same(childRec, _t.World.FindFirst<Recorder>());
        Assert.Equal(1, _t.World.Count<Recorder>());
        Assert.Same(child, SceneObject.Find("child"));
        Assert.Equal("Next", _t.World.Scenes.Active.Name);
    }

    [Fact]
    public void Components_are_found_in_children_in_hierarchy_order_and_in_parents()
    {
        var root = new SceneObject("root");
        SceneObject Child(string name, SceneObject parent)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            o.AddComponent<Recorder>().Label = name;
            return o;
        }
        var a = Child("a", root);
        var a1 = Child("a1", a);
        var b = Child("b", root);
        // Being inactive hides b from the default search but not from its parent: it still counts
        // as child 1 below.
        b.SetActive(false);

        // The order is depth first, so a1 comes straight after its parent a. The root has no
        // Recorder and adds no entry.
        Assert.Equal(["a", "a1"], root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        Assert.Equal(["a", "a1", "b"], root.GetComponentsInChildren<Recorder>(includeInactive: true).Select(r => r.Label));
        // The search starts on the object it is called on, here a, so it finds a's own Recorder
        // before looking higher.
        Assert.Equal("a", a1.Transform.Parent!.Owner.GetComponentInParent<Recorder>()!.Label);
        Assert.Same(a1.Transform, root.Transform.Find("a/a1"));
        Assert.Null(root.Transform.Find("a/zz"));
        Assert.Same(b.Transform, root.Transform.GetChild(1));

        b.Transform.SetAsFirstSibling();
        Assert.Equal(0, b.Transform.SiblingIndex);
        Assert.Equal(1, a.Transform.SiblingIndex);
    }

    [Fact]
    public void Add_by_runtime_type_and_a_non_component_type_fails_clearly()
    {
        var o = new SceneObject("a");
        var c = o.AddComponent(typeof(Recorder));
        Assert.IsType<Recorder>(c);
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
    }

    [Fact]
    public void Parenting_keeps_the_world_placement_unless_told_otherwise()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new SceneObject("k");
        kept.Transform.LocalPosition = new Vector3(1, 2, 3);
        kept.Transform.SetParent(parent.Transform);
        // The world position stays, so the local one is recomputed: (1, 2, 3) less (10, 0, 0) is
        // (-9, 2, 3), turned back 90 degrees is (2, 9, 3), and halved is (1, 4.5, 1.5).
        AssertNear(new Vector3(1, 2, 3), kept.Transform.Position);

        var moved = new SceneObject("m");
        moved.Transform.LocalPosition = new Vector3(1, 0, 0);
        moved.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        AssertNear(new Vector3(1, 0, 0), moved.Transform.LocalPosition);
        AssertNear(new Vector3(10, 2, 0), moved.Transform.Position); // scaled by 2, turned 90 degrees about Z

        // The moved object is already a child of parent, so this would close a loop in the tree
        // and must be refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(moved.Transform));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    [InlineData(90, 30, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var t = new SceneObject("e").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // Different angle triples can describe one rotation, notably at X = 90 where the Y and Z
        // turns share an axis, so the test compares rebuilt rotations and not angles.
        var back = Rotations.FromEuler(t.LocalEulerAngles);
        // A quaternion and its negative are the same rotation, hence the absolute value. A result
        // near 1 means the two match.
        var dot = MathF.Abs(Quaternion.Dot(back, t.LocalRotation));
        Assert.True(dot > 0.9999f, $"{t.LocalEulerAngles} does not rebuild ({x}, {y}, {z})");
    }

    [Fact]
    public void Euler_order_turns_about_z_then_x_then_y()
    {
        // These angles tell the orders apart: with Y applied first, +Y would stay put and then go
        // to +Z, giving (0, 0, 1).
        var q = Rotations.FromEuler(90, 90, 0);
        // X by 90 sends +Y to +Z, then Y by 90 sends +Z to +X.
        AssertNear(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, q));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
