/*
 * Checks that nested canvases with OverrideSorting are drawn and hit by their SortingOrder, and
 * that without it they keep hierarchy order. Layer builds such a canvas with one image, TopDown
 * lists what a pointer hits, and DrawnReds lists what was drawn, telling images apart by their red
 * value. A frame runs after each change of order, before either list is read.
 */
using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

/// <summary>Nested canvases that sort on their own, as a window stack ranks its layers.</summary>
public sealed class NestedSortingTests
{
    /// <summary>
    /// Returns the image, whose Canvas is the nested one made here; a test changes the order
    /// through it. The canvas gets its own UIHitTester so that its image can be hit.
    /// </summary>
    private static UIImage Layer(UIWorld ui, string name, int order, Color color, bool overrideSorting = true)
    {
        var r = ui.Rect(name, 0, 0, 400, 400);
        var canvas = r.Owner.AddComponent<UICanvas>();
        canvas.OverrideSorting = overrideSorting;
        canvas.SortingOrder = order;
        r.Owner.AddComponent<UIHitTester>();
        var img = ui.Add<UIImage>(name + "Image", 0, 0, 300, 300, r);
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Names come in the order RaycastAll gives, topmost first. Needs a world made with a hub.
    /// </summary>
    private static string[] TopDown(UIWorld ui, float x, float y)
    {
        var hits = new List<UIHit>();
        ui.Hub!.RaycastAll(new PointerData(ui.Hub) { Position = new Vector2(x, y) }, hits);
        return hits.Select(h => h.Object!.Name).ToArray();
    }

    /// <summary>
    /// Red values in draw order, back to front, the reverse of TopDown. Distinct folds an image's
    /// four equal vertices into one entry: 0.1, 0.5 and 0.9 become 26, 128 and 230.
    /// </summary>
    private static byte[] DrawnReds(UIWorld ui) =>
        ui.Draws.SelectMany(d => d.Mesh.Take(d.Vertices)).Select(v => v.Color.R).Distinct().ToArray();

    [Fact]
    public void Nested_canvases_draw_and_hit_by_their_own_sorting_order()
    {
        using var ui = new UIWorld();
        var back = ui.Add<UIImage>("Plain", 0, 0, 500, 500);
        back.Color = new Color(0.1f, 0, 0);
        var top = Layer(ui, "Top", 300, new Color(0.9f, 0, 0));
        var mid = Layer(ui, "Mid", 200, new Color(0.5f, 0, 0));
        ui.Frame();
        // Hierarchy order would put Mid on top; the sorting orders put Top there.
        Assert.Equal(["TopImage", "MidImage", "Plain"], TopDown(ui, 50, 50));
        Assert.Equal(new byte[] { 26, 128, 230 }, DrawnReds(ui));

        // Lifts Mid above Top's 300 after both have been drawn, so the change has to reach drawing
        // and hit testing alike.
        mid.Canvas!.SortingOrder = 400;
        ui.Frame();
        Assert.Equal(["MidImage", "TopImage", "Plain"], TopDown(ui, 50, 50));
        Assert.Equal(new byte[] { 26, 230, 128 }, DrawnReds(ui));
        _ = top;
    }

    [Fact]
    public void Without_override_a_nested_canvas_keeps_hierarchy_order()
    {
        using var ui = new UIWorld();
        // 900 against 0 would put First on top if the orders counted; Second wins as the later
        // sibling.
        Layer(ui, "First", 900, new Color(0.9f, 0, 0), overrideSorting: false);
        Layer(ui, "Second", 0, new Color(0.5f, 0, 0), overrideSorting: false);
        ui.Frame();
        Assert.Equal(["SecondImage", "FirstImage"], TopDown(ui, 50, 50));
    }
}
