/*
 * Checks the collection, random, index, scene and material helpers, mainly for what they do with
 * null, empty or missing input and for which object they hand back. The collection tests work on
 * small records whose names show the resulting order, and Names joins them into one string to
 * compare. The random tests check properties that hold for every draw, such as size and
 * membership, because the order cannot be predicted. The scene tests build objects in a ShellWorld
 * and step a frame where an effect is not immediate.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.Shell;
using Framework;
using Xunit;

namespace Felt.Framework.Tests.UI.Util;

/// <summary>
/// Has no behaviour of its own; it gives the component helpers a type to add and find.
/// </summary>
public sealed class Marker : Behaviour;

public class HelperTests
{
    private sealed record Item(string Name, int Key);

    private sealed class Weighted(int weight) : iRandomObject
    {
        public int Weight { get; set; } = weight;
    }

    /// <summary>
    /// A null item is written as "-", so a helper that wrongly lets one through shows up in the
    /// compared text.
    /// </summary>
    private static string Names(IEnumerable<Item?> items) => string.Join(",", items.Select(i => i?.Name ?? "-"));

    [Fact]
    public void List_search_skips_missing_items_and_keeps_the_earlier_of_ties()
    {
        // The second item is null and the callbacks below read i!.Key without a check, so they
        // would throw if a helper passed the null on. Items b and c share the key 5 to show which
        // of them wins a tie.
        var list = new List<Item?> { new("a", 2), null, new("b", 5), new("c", 5), new("d", 1) };
        Assert.Equal("b", ListHelper.Find(list, i => i!.Key == 5)!.Name);
        Assert.Equal("b,c", Names(ListHelper.FindAll(list, i => i!.Key == 5)));
        Assert.Equal("b", ListHelper.Max(list, i => i!.Key)!.Name);
        Assert.Equal("d", ListHelper.Min(list, i => i!.Key)!.Name);
        Assert.Null(ListHelper.Find<Item>(null, _ => true));
        Assert.Null(ListHelper.Max(new List<Item>(), i => i.Key));

        // Keys that occur twice are grouped and do not throw. The nulls are filtered out first,
        // and the groups come out in the order in which their keys first appear: 2, 5, 1.
        var groups = ListHelper.ToDictionary(list.Where(i => i is not null).ToList(), i => i!.Key);
        Assert.Equal("b,c", Names(groups[5]));
        Assert.Equal([2, 5, 1], groups.Keys);
    }

    [Fact]
    public void Sorting_exchanges_in_place_without_keeping_equal_keys_in_order()
    {
        // x and y share a key; the exchange rule swaps z with x, so y ends up before x.
        var list = new List<Item> { new("x", 2), new("y", 2), new("z", 1) };
        ListHelper.OrderBy(list, i => i.Key);
        Assert.Equal("z,y,x", Names(list));
        // Starts from z, y, x. Comparing z (1) with y (2) swaps them into y, z, x, then z and x
        // swap into y, x, z. The keys of y and x are equal, so those two are never exchanged.
        ListHelper.OrderByDescending(list, i => i.Key);
        Assert.Equal("y,x,z", Names(list));
        ListHelper.OrderBy<Item, int>(null, i => i.Key); // nothing for a missing list

        var arr = new[] { new Item("x", 2), new Item("y", 2), new Item("z", 1) };
        ArrayHelper.OrderBy(arr, i => i.Key);
        Assert.Equal("z,y,x", Names(arr));
        ArrayHelper.OrderByDescending(arr, i => i.Key);
        Assert.Equal("y,x,z", Names(arr));
    }

    [Fact]
    public void Array_operations()
    {
        var arr = new[] { new Item("a", 3), null, new Item("b", 7), new Item("c", 7) };
        Assert.Equal("b", ArrayHelper.Max(arr, i => i!.Key)!.Name); // missing items skipped
        Assert.Equal("b,c", Names(ArrayHelper.FindAll(arr, i => i?.Key == 7)));
        Assert.Equal("b", ArrayHelper.Find(arr, i => i?.Key == 7)!.Name);
        // Select keeps a place for the null item, so the result has the same length as the input,
        // with -1 in the second slot.
        Assert.Equal([3, -1, 7, 7], ArrayHelper.Select(arr, i => i?.Key ?? -1));
        // The selector gives a null item the largest possible key, so that it cannot be the
        // minimum.
        Assert.Equal("a", ArrayHelper.Min(arr, i => i?.Key ?? int.MaxValue)!.Name);

        var numbers = Enumerable.Range(0, 50).ToArray();
        // The array is shuffled in place and returned. Sorting it again and comparing shows that
        // no number was lost or doubled, without assuming any order.
        Assert.Same(numbers, ArrayHelper.Disrupted(numbers));
        Assert.Equal(Enumerable.Range(0, 50), numbers.Order());
    }

    [Fact]
    public void Random_choices()
    {
        var items = Enumerable.Range(0, 6).Select(i => new Weighted(i)).ToList();
        // Asking for the whole list or for 0 items returns the list itself, not a copy, so a
        // caller that changes the result changes the source.
        Assert.Same(items, ListHelper.GetRandomList(items, items.Count));
        Assert.Same(items, ListHelper.GetRandomList(items, 0));
        Assert.Null(ListHelper.GetRandomList<Weighted>(null, 2));
        // Repeated because one lucky draw proves little. Three distinct objects in each round mean
        // that an item is not picked twice, even though one of them has weight 0.
        for (var round = 0; round < 20; round++)
        {
            var picked = ListHelper.GetRandomList(items, 3)!;
            Assert.Equal(3, picked.Distinct().Count());
            Assert.All(picked, p => Assert.Contains(p, items));
        }
        // Weights summing below one still draw.
        Assert.Single(ListHelper.GetRandomList([new Weighted(-5), new Weighted(-5)], 1)!);

        Assert.Null(ListHelper.GetRandomItem(new List<string>()));
        Assert.Null(ListHelper.GetRandomItem<string>(null));
        Assert.Contains(ListHelper.GetRandomItem(["a", "b"]), new[] { "a", "b" });

        var source = Enumerable.Range(0, 30).ToList();
        var shuffled = ListHelper.RandomSortList(source);
        Assert.NotSame(source, shuffled);
        // Also shows that the source was left alone, since it must still be in ascending order to
        // match.
        Assert.Equal(source, shuffled.Order());
    }

    [Fact]
    public void Dictionary_shortcuts()
    {
        var d = new Dictionary<string, int> { ["a"] = 1 };
        // Called through the class because Dictionary has its own TryAdd, which would be chosen
        // over an extension method and returns a bool. The existing value 1 is kept, not replaced
        // by 9.
        Assert.Same(d, DictionaryExtension.TryAdd(d, "a", 9));
        DictionaryExtension.TryAdd(d, "b", 2);
        // The calls chain because each returns the dictionary. AddOrDelete stores 4 under "c" but
        // removes "b", as 0 is the default value of int.
        d.AddOrReplace("a", 3).AddOrDelete("c", 4).AddOrDelete("b", 0);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 3, ["c"] = 4 }, d);

        var multi = new MultiKeyDictionary<string, int, string>();
        Assert.False(multi.ContainsKey("x", 1));
        // Reading multi["x"] creates the inner dictionary, so the second key can be set at once.
        // ContainsKey with two keys creates nothing and returns false when the first is missing.
        multi["x"][1] = "one";
        Assert.True(multi.ContainsKey("x", 1));
        Assert.False(multi.ContainsKey("x", 2));
        Assert.Empty(multi["y"]); // made on first use
        Assert.True(multi.ContainsKey("y"));
    }

    [Fact]
    public void Tight_index_hands_out_the_smallest_free_integer()
    {
        var t = new TightIndex();
        Assert.Equal([0, 1], new[] { t.Spawn(), t.Spawn() });
        // Freeing 0 while 1 is still in use makes 0 the next number; after that both are taken, so
        // 2 follows.
        t.Despawn(0);
        Assert.Equal(0, t.Spawn());
        Assert.Equal(2, t.Spawn());
        t.Despawn(7); // never handed out: nothing changes
        t.Dispose();
        Assert.Null(t.indexes);
        // Dispose drops the set of used numbers, but the object can be used again and starts from
        // 0.
        Assert.Equal(0, t.Spawn());
    }

    [Fact]
    public void Components_by_child_path()
    {
        using var w = new ShellWorld();
        var root = new SceneObject(w.World, "Root");
        var a = new SceneObject(w.World, "A");
        a.Transform.SetParent(root.Transform);
        var b = new SceneObject(w.World, "B");
        b.Transform.SetParent(a.Transform);

        // Looking up does not add anything, so the component is still missing for the next call to
        // add. A path with a missing child gives null, and no child is created for it.
        Assert.Null(root.GetComponentByPath<Marker>("A/B"));
        var added = root.AddComponentByPath<Marker>("A/B");
        Assert.Same(b, added!.Owner);
        Assert.Same(added, root.GetOrAddComponentByPath<Marker>("A/B"));
        Assert.Same(added, root.Transform.GetComponentByPath(typeof(Marker), "A/B"));
        Assert.Null(root.AddComponentByPath<Marker>("A/missing"));
        Assert.Null(root.GetOrAddComponentByPath<Marker>("missing"));

        // An empty path means the object itself.
        var own = root.GetOrAddComponentByPath<Marker>("");
        Assert.Same(root, own!.Owner);
        Assert.Same(own, root.GetOrAddComponent<Marker>());
        Assert.Same(a, a.Transform.GetOrAddComponent<Marker>()!.Owner);
        Assert.Null(((SceneObject?)null).GetComponentByPath<Marker>("A"));

        Assert.Same(a, a.BetterSetActive(false));
        Assert.False(a.ActiveSelf);
        // Only A was switched off; B keeps its own state but is inactive because its parent is.
        Assert.False(b.ActiveInHierarchy);
        Assert.Null(((SceneObject?)null).BetterSetActive(true));
    }

    [Fact]
    public void Transforms_and_rectangles()
    {
        using var w = new ShellWorld();
        var parent = new SceneObject(w.World, "Parent");
        parent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var template = new SceneObject(w.World, "Cell");
        template.AddComponent<Marker>();
        template.Transform.LocalPosition = new Vector3(5, 6, 0);

        var first = parent.Transform.AddChildFromTemplate(template, null, worldPositionStays: false)!;
        var second = parent.Transform.AddChildFromTemplate(template, "Row2", worldPositionStays: true)!;
        Assert.Null(parent.Transform.AddChildFromTemplate(null, "x", false));
        Assert.Equal(("Cell", "Row2"), (first.Owner.Name, second.Owner.Name));
        Assert.NotNull(first.Owner.GetComponent<Marker>());
        // The template stands at (5, 6). Without keeping the world position that becomes the local
        // position under a parent at x 100, so the child lands at 105; with it the child stays at
        // 5. A null name keeps the template's name.
        Assert.Equal(new Vector3(105, 6, 0), first.Position);
        Assert.Equal(new Vector3(5, 6, 0), second.Position);
        Assert.Same(first, parent.Transform.GetFirstChild());
        Assert.Same(second, parent.Transform.GetLastChild());
        Assert.Null(template.Transform.GetFirstChild());

        first.LocalScale = new Vector3(3);
        first.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        first.LocalNormalize();
        Assert.Equal((Vector3.Zero, Vector3.One, Quaternion.Identity), (first.LocalPosition, first.LocalScale, first.LocalRotation));
        ((Transform?)null).LocalNormalize();

        // The children are counted only after a frame here, while DestroyChildrenImmediate below
        // must have removed them by the time it returns.
        parent.Transform.DestroyChildren();
        w.Frames(1);
        Assert.Equal(0, parent.Transform.ChildCount);

        parent.Transform.AddChildFromTemplate(template, null, false);
        parent.Transform.AddChildFromTemplate(template, null, false);
        parent.Transform.DestroyChildrenImmediate();
        Assert.Equal(0, parent.Transform.ChildCount);

        var panel = UIRect.Create("Panel");
        var inner = UIRect.Create("Inner", panel);
        panel.SizeDelta = new Vector2(400, 300);
        inner.SizeDelta = new Vector2(10, 10);
        inner.AnchoredPosition = new Vector2(7, 7);
        // Fill stretches the anchors over the whole parent and clears the offsets, so the old size
        // of 10 and position of 7 are lost and the size becomes the parent's 400 x 300.
        inner.Fill();
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (inner.AnchorMin, inner.AnchorMax, inner.OffsetMin, inner.OffsetMax));
        Assert.Equal(new Vector2(400, 300), inner.Size);
    }

    [Fact]
    public void Clip_value_drives_the_raw_image_material_after_the_updates()
    {
        using var w = new ShellWorld();
        var o = new SceneObject(w.World, "Bar");
        var image = o.AddComponent<UITexture>();
        var material = new Material(Shader.Default);
        // The material is assigned before YClip is added, because the component takes it from the
        // image on the same object.
        image.Material = material;
        var clip = o.AddComponent<YClip>();
        Assert.Same(material, clip.mat);
        // A different value is written first, so the 0.25 read after the frame must have come from
        // YClip.
        material.SetFloat("_YClip", 9);
        clip.ClipY = 0.25f;
        w.Frames(1);
        Assert.Equal(0.25f, material.GetFloat("_YClip"));
    }
}
