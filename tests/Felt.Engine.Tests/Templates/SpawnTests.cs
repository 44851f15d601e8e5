/*
 * Tests copying object trees, directly from live objects and through templates captured or read
 * from data. The Holder component and its helpers carry fields of many kinds, so a copy can be
 * checked for values kept, references redirected and collections duplicated. Most tests build the
 * same small tree, spawn it and compare copy with source. Holder also has static members for hooks
 * and clicks, which tests reset because they are shared by all holders. A test world must exist
 * before any object is made.
 */
using System.Numerics;
using Xunit;

namespace Felt.Engine.Tests.Templates;

public class Holder : Behaviour
{
    public int Count = 1;
    public string Label = "a";
    public SceneObject? Target;
    public Holder? Peer;
    public Transform? Anchor;
    public Texture? Picture;
    public List<SceneObject> Items = [];
    public int[] Numbers = [1, 2];
    public Setting Options = new();
    public PersistentEvent Clicked = new();
    /// <summary>
    /// Private, yet copied because of the attribute. Unstored only exposes it for reading.
    /// </summary>
    [StoredField] private float _secret = 2f;
    public float Unstored => _secret;
    [NonSerialized] public int Skipped = 5;
    public static List<string>? Log;
    public static int Clicks;

    /// <summary>
    /// Logs the target's name to reveal whether the fields were already filled in when the hook
    /// ran. The test uses the engine's bool conversion, so a destroyed target also counts as none.
    /// </summary>
    protected internal override void OnCreated() => Log?.Add("created " + Owner.Name + " target=" + (Target ? Target!.Name : "none"));
    public void OnClick() => Clicks++;
    public void Add(int n) => Clicks += n;
    public void SetSecret(float v) => _secret = v;
}

public class BoxTransform : Transform
{
    public Vector2 Size = new(1, 1);
    public SceneObject? Buddy;
}

/// <summary>
/// A plain class and not a component, so a copy needs its own instance, with the Link inside it
/// redirected as well.
/// </summary>
public class Setting
{
    public float Speed = 1f;
    public Holder? Link;
}

public class SpawnTests
{
    /// <summary>
    /// Builds Root with one Child, where Root's holder refers to objects inside the tree in several
    /// ways: directly, by component, by transform, in a list, in a nested object and in a stored
    /// listener. The child's Target is a separate object outside the tree.
    /// </summary>
    private static (SceneObject Root, SceneObject Child, Holder RootHolder, Holder ChildHolder) Tree()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform, keepWorldPosition: false);
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        var rh = root.AddComponent<Holder>();
        var ch = child.AddComponent<Holder>();
        rh.Target = child;
        rh.Peer = ch;
        rh.Anchor = child.Transform;
        rh.Items = [root, child];
        rh.Options = new Setting { Speed = 3, Link = ch };
        rh.Clicked.AddStored(new PersistentListener { Target = ch, Method = nameof(Holder.Add), Argument = ListenerArgument.Int, IntArgument = 4 });
        ch.Target = new SceneObject("Outside");
        ch.SetSecret(7f);
        return (root, child, rh, ch);
    }

    [Fact]
    public void A_copy_remaps_references_inside_it_and_keeps_references_outside()
    {
        using var tw = new TestWorld();
        var (root, child, rh, ch) = Tree();
        var copy = Spawner.Spawn(root);
        // Only the root of the copy gets the suffix; the child keeps its plain name.
        Assert.Equal("Root(Clone)", copy.Name);
        var cc = copy.Transform.Find("Child")!.Owner;
        Assert.Equal("Child", cc.Name);
        var crh = copy.GetComponent<Holder>()!;
        var cch = cc.GetComponent<Holder>()!;
        // References to objects within the copied tree must lead to their counterparts in the
        // copy, or changing the copy would change the original.
        Assert.Same(cc, crh.Target);
        Assert.Same(cch, crh.Peer);
        Assert.Same(cc.Transform, crh.Anchor);
        Assert.Equal([copy, cc], crh.Items);
        // The collections must be new instances, so that adding to one list leaves the other
        // alone.
        Assert.NotSame(rh.Items, crh.Items);
        Assert.NotSame(rh.Numbers, crh.Numbers);
        Assert.Equal(3, crh.Options.Speed);
        Assert.Same(cch, crh.Options.Link);
        Assert.Same(ch.Target, cch.Target); // outside the tree: shared
        // The initial value is 2, so reading 7 proves the private field was copied.
        Assert.Equal(7f, cch.Unstored);
        Assert.Equal(new Vector3(1, 2, 0), cc.Transform.LocalPosition);
        Assert.Equal(5, cch.Skipped); // not stored: the constructor's value
    }

    [Fact]
    public void Stored_listeners_survive_the_copy_and_call_the_copy()
    {
        using var tw = new TestWorld();
        var (root, _, _, _) = Tree();
        var copy = Spawner.Spawn(root);
        Holder.Clicks = 0;
        copy.GetComponent<Holder>()!.Clicked.Invoke();
        // The stored listener calls Add with its argument 4. Clicks is static and cannot tell
        // which holder was called, so the listener's target is checked separately below.
        Assert.Equal(4, Holder.Clicks);
        var listener = copy.GetComponent<Holder>()!.Clicked.GetStored(0);
        Assert.Same(copy.Transform.Find("Child")!.Owner.GetComponent<Holder>(), listener.Target);
    }

    [Fact]
    public void Created_hooks_run_after_all_fields_are_set_and_wait_while_inactive()
    {
        using var tw = new TestWorld();
        var (root, _, _, _) = Tree();
        // Set only after the tree is built, so the hooks of the originals are not recorded.
        Holder.Log = [];
        var copy = Spawner.Spawn(root);
        // The root's hook already sees its target, although the child's hook has not run yet.
        // Fields are therefore filled in across the whole tree before the first hook runs.
        Assert.Equal(["created Root(Clone) target=Child", "created Child target=Outside"], Holder.Log);

        Holder.Log.Clear();
        root.SetActive(false);
        var template = Template.Capture(root);
        var inactive = template.Spawn();
        Assert.False(inactive.ActiveSelf);
        Assert.Empty(Holder.Log);
        // The hooks put off while the copy was inactive run now, one for each of its two holders.
        inactive.SetActive(true);
        Assert.Equal(2, Holder.Log.Count);
        Holder.Log = null;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Parent_with_or_without_keeping_world_position(bool keep)
    {
        using var tw = new TestWorld();
        var original = new SceneObject("O");
        original.Transform.Position = new Vector3(5, 0, 0);
        var parent = new SceneObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var copy = Spawner.Spawn(original, parent.Transform, keep);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // Kept, world X stays 5, which needs a local X of (5 - 10) / 2 = -2.5. Not kept, the local
        // position stays 5 and the world X becomes 10 + 2 * 5 = 20.
        if (keep) Assert.Equal(5f, copy.Transform.Position.X, 3);
        else Assert.Equal(new Vector3(5, 0, 0), copy.Transform.LocalPosition);
    }

    [Fact]
    public void A_derived_transform_type_and_its_fields_are_kept_in_copies_and_templates()
    {
        using var tw = new TestWorld();
        // ObjectRef(1) and parent 0 are positions in this objects list: Panel is 0 and Label is 1.
        // Panel refers to Label before it has been read, so references cannot be resolved in a
        // single pass over the list. The two integers in Size become the X and Y of a vector.
        var data = DataValue.NewMap().With("objects", DataValue.List(
            DataValue.NewMap().With("name", "Panel").With("transform", DataValue.NewMap()
                .With("type", typeof(BoxTransform).FullName!)
                .With("fields", DataValue.NewMap().With("Size", DataValue.List(DataValue.Integer(3), DataValue.Integer(4))).With("Buddy", DataValue.ObjectRef(1)))),
            DataValue.NewMap().With("name", "Label").With("parent", 0)));
        var template = TemplateReader.Read("Panel", data, null, manyRoots: false);
        var copy = template.Spawn();
        var box = Assert.IsType<BoxTransform>(copy.Transform);
        Assert.Equal(new Vector2(3, 4), box.Size);
        Assert.Same(copy.Transform.Find("Label")!.Owner, box.Buddy);
        // Copying the spawned object again keeps the derived type, and its Buddy must lead to the
        // new Label and not to the first one.
        var again = Assert.IsType<BoxTransform>(Spawner.Spawn(copy).Transform);
        Assert.Equal(new Vector2(3, 4), again.Size);
        Assert.Equal("Label", again.Buddy!.Name);
        Assert.NotSame(box.Buddy, again.Buddy);
        // The name belongs to a real engine class, but one that is not a transform, so reading
        // must fail instead of building the wrong type.
        var unknown = DataValue.NewMap().With("objects", DataValue.List(DataValue.NewMap().With("transform", DataValue.NewMap().With("type", "Felt.Engine.SceneObject"))));
        Assert.Throws<DataFormatException>(() => TemplateReader.Read("x", unknown, null, manyRoots: false));
    }

    [Fact]
    public void Spawning_a_component_returns_the_copys_component_and_disabled_stays_disabled()
    {
        using var tw = new TestWorld();
        var o = new SceneObject("O");
        o.AddComponent<Holder>();
        var second = o.AddComponent<Holder>();
        second.Enabled = false;
        second.Count = 9;
        // Spawning a component copies its whole owner and returns the matching component. The
        // owner has two holders, and the count of 9 shows that the second was picked, since the
        // first still has 1.
        var copy = Spawner.Spawn(second);
        Assert.Equal(9, copy.Count);
        Assert.False(copy.Enabled);
        Assert.NotSame(second, copy);
    }
}
