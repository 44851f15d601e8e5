/*
 * Checks how rects get their size and position: from anchors and offsets, from row, column and
 * grid layouts, from content fitters and from the canvas scale. A test makes a UIWorld without a
 * hub, builds rects under its canvas, sets properties and reads the results back. Plain rect
 * arithmetic is asserted straight after the setters, while layout components and the scaler are
 * given a ui.Frame() between a change and its assertion. Expected numbers rest on a 1280 x 720
 * screen and on ui.Rect placing a box by its lower-left corner.
 */
using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// The size is the anchor span plus the size delta, the rect starts at minus pivot times size,
    /// and the local position is the anchor point plus the anchored position. In the fourth row the
    /// anchors meet at the parent's upper-left corner (-100, 50), so (10, -5) gives (-90, 45), and
    /// a pivot of (0, 1) puts a 40-high rect at y -40. In the third row the span of 200 plus a
    /// delta of -20 gives 180.
    /// </summary>
    [Theory]
    // anchors min, anchors max, pivot, anchored position, size delta -> rect x, y, w, h and local position in a 200 x 100 parent centred on its pivot
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 50f, 20f, -25f, -10f, 50f, 20f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, -100f, -50f, 200f, 100f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -10f, -90f, -45f, 180f, 90f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -5f, 30f, 40f, 0f, -40f, 30f, 40f, -90f, 45f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 0f, 0f, 30f, 40f, -30f, 0f, 30f, 40f, 100f, -50f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 20f, -100f, 0f, 200f, 20f, 0f, -50f)]
    public void Anchors_pivot_and_offsets_give_the_rect_and_position(
        float minX, float minY, float maxX, float maxY, float px, float py, float ax, float ay, float dx, float dy,
        float rx, float ry, float rw, float rh, float lx, float ly)
    {
        using var ui = new UIWorld(withHub: false);
        var parent = ui.Rect("Parent", 0, 0, 200, 100);
        // Centres the parent's own coordinates, so it spans -100..100 by -50..50; the expected
        // local positions are counted from that centre.
        parent.Pivot = new Vector2(0.5f, 0.5f);
        var child = UIRect.Create("Child", parent);
        child.AnchorMin = new Vector2(minX, minY);
        child.AnchorMax = new Vector2(maxX, maxY);
        child.Pivot = new Vector2(px, py);
        child.AnchoredPosition = new Vector2(ax, ay);
        child.SizeDelta = new Vector2(dx, dy);
        // No frame has run, so both values have to be right as soon as the setters return.
        Assert.Equal(new RectF(rx, ry, rw, rh), child.Rect);
        Assert.Equal(new Vector3(lx, ly, 0), child.LocalPosition);
    }

    [Fact]
    public void A_stretched_child_follows_its_parent_and_offsets_round_trip()
    {
        using var ui = new UIWorld(withHub: false);
        var parent = ui.Rect("Parent", 0, 0, 200, 100);
        var child = UIRect.Create("Child", parent);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // With the anchors on the parent's corners, the offsets are insets: 200 - 10 - 10 = 180
        // wide and 100 - 5 - 5 = 90 high.
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-10, -5);
        Assert.Equal(new Vector2(180, 90), child.Size);
        // Doubling the parent must leave the insets alone and give the child all the growth: 400 -
        // 20 = 380 and 200 - 10 = 190.
        parent.SizeDelta = new Vector2(400, 200);
        Assert.Equal(new Vector2(380, 190), child.Size);
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);
        Assert.Equal(new Vector2(-10, -5), child.OffsetMax);
        // Changes the width alone; the height of 190 is still relied on by the last corner
        // assertion.
        child.SetSizeWithCurrentAnchors(Axis.Horizontal, 100);
        Assert.Equal(100, child.Size.X);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        // Canvas fills the 1280 x 720 screen with its origin at the lower-left after a frame.
        ui.Frame();
        // Corner 0 is the lower left, 1 the upper left and 3 the lower right, so 0 to 3 measures
        // the width and 0 to 1 the height.
        child.GetWorldCorners(corners);
        Assert.Equal(corners[0].X + 100, corners[3].X, 3);
        Assert.Equal(corners[0].Y + 190, corners[1].Y, 3);
    }

    [Fact]
    public void Screen_points_map_into_rects_and_contains_tests_them()
    {
        using var ui = new UIWorld(withHub: false);
        ui.Frame();
        // Covers x 100..300 and y 50..150. The screen point (150, 60) is therefore 50 right of and
        // 10 above the lower-left corner, from which local points are counted.
        var r = ui.Rect("Box", 100, 50, 200, 100);
        Assert.True(UIRectMath.ScreenToLocal(r, new Vector2(150, 60), null, out var local));
        Assert.Equal(new Vector2(50, 10), local);
        // One pixel inside the far corner (300, 150) hits; the next assertion is one pixel past
        // the right edge and misses.
        Assert.True(UIRectMath.ContainsScreenPoint(r, new Vector2(299, 149), null));
        Assert.False(UIRectMath.ContainsScreenPoint(r, new Vector2(301, 60), null));
        // At scale 2 the box covers 200..600 by 100..300 screen pixels, so (598, 298) is inside
        // and (602, 302) outside.
        ui.Canvas.ScaleFactor = 2;
        ui.Frame();
        Assert.True(UIRectMath.ContainsScreenPoint(r, new Vector2(598, 298), null));
        Assert.False(UIRectMath.ContainsScreenPoint(r, new Vector2(299, 149) * 2 + new Vector2(4, 4), null));
    }

    [Fact]
    public void A_world_space_canvas_is_hit_through_its_camera()
    {
        using var ui = new UIWorld(withHub: false);
        var cam = new SceneObject(ui.World, "Camera").AddComponent<WorldCamera>();
        cam.HalfHeight = 3.6f; // 100 pixels per unit on a 720-pixel screen
        var o = new SceneObject(ui.World, "WorldCanvas");
        var canvas = o.AddComponent<UICanvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Camera = cam;
        var r = canvas.Rect;
        r.SizeDelta = new Vector2(2, 1);
        // A width of 2 around x = 1 gives 0..2 because the canvas rect's pivot is at its centre,
        // which this test leaves at its default.
        r.LocalPosition = new Vector3(1, 0, 0);
        ui.Frame();
        // The rect spans world x 0..2 and y -0.5..0.5: screen x 640..840, y 310..410.
        Assert.True(UIRectMath.ContainsScreenPoint(r, new Vector2(700, 360), cam));
        // World x = 0 falls on screen x 640, the middle of the screen, so 600 is 40 pixels left of
        // the rect.
        Assert.False(UIRectMath.ContainsScreenPoint(r, new Vector2(600, 360), cam));
        // The rect's upper-right corner: 640 + 2 * 100 = 840 and 360 + 0.5 * 100 = 410.
        Assert.Equal(new Vector2(840, 410), UIRectMath.WorldToScreen(new Vector3(2, 0.5f, 0), cam));
    }

    [Fact]
    public void A_row_places_children_by_their_sizes_and_shares_the_rest_by_flexibility()
    {
        using var ui = new UIWorld(withHub: false);
        var row = ui.Rect("Row", 0, 0, 300, 50);
        var layout = row.Owner.AddComponent<RowLayout>();
        // Takes 20 from the width and 10 from the height, which is why the cells come out 50 - 10
        // = 40 high.
        layout.Padding = new Padding(10, 10, 5, 5);
        layout.Spacing = 10;
        // With forced expansion off, spare width goes by FlexibleWidth, so B takes it and A stays
        // at its preferred 50.
        layout.ChildForceExpandWidth = false;
        var a = UIRect.Create("A", row).Owner.AddComponent<LayoutSizes>();
        a.PreferredWidth = 50;
        var b = UIRect.Create("B", row).Owner.AddComponent<LayoutSizes>();
        b.PreferredWidth = 50;
        b.FlexibleWidth = 1;
        var ignored = UIRect.Create("Ignored", row).Owner.AddComponent<LayoutSizes>();
        // Leaves this child out of the row: it takes no width or spacing, and the last assertion
        // finds it still at the 100 x 100 it was created with.
        ignored.IgnoreLayout = true;
        ui.Frame();
        var ra = (UIRect)a.Transform;
        var rb = (UIRect)b.Transform;
        Assert.Equal(50, ra.Size.X, 3);
        // B gets its preferred 50 plus the spare 170: 300 less 20 padding, 10 spacing and A's 50
        // leaves 220.
        Assert.Equal(300 - 20 - 10 - 50, rb.Size.X, 3);
        Assert.Equal(40, ra.Size.Y, 3);
        // Child positions from the row's left edge.
        Assert.Equal(10, ra.LocalPosition.X + ra.Rect.X, 3);
        // Local position plus Rect.X is the left edge whatever the child's pivot: 10 padding + 50
        // for A + 10 spacing = 70.
        Assert.Equal(70, rb.LocalPosition.X + rb.Rect.X, 3);
        Assert.Equal(new Vector2(100, 100), ((UIRect)ignored.Transform).Size);
    }

    [Fact]
    public void A_column_inside_a_fitter_grows_with_its_children()
    {
        using var ui = new UIWorld(withHub: false);
        var col = ui.Rect("Column", 0, 0, 100, 10);
        var layout = col.Owner.AddComponent<ColumnLayout>();
        layout.Spacing = 5;
        // Without this the items could be stretched to fill the column, and the heights summed
        // below would no longer be plain preferred heights.
        layout.ChildForceExpandHeight = false;
        // The fitter sets the column's height from the preferred height that the layout on the
        // same object adds up, so the initial height of 10 is replaced by 3 * 20 + 2 * 5 = 70.
        col.Owner.AddComponent<SizeToContent>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++) UIRect.Create("Item" + i, col).Owner.AddComponent<LayoutSizes>().PreferredHeight = 20;
        ui.Frame();
        Assert.Equal(3 * 20 + 2 * 5, col.Size.Y, 3);
        // Nothing but the new child signals a change here, so adding it has to be enough to lay
        // the column out again: 4 * 20 + 3 * 5 = 95.
        UIRect.Create("Item3", col).Owner.AddComponent<LayoutSizes>().PreferredHeight = 20;
        ui.Frame();
        Assert.Equal(4 * 20 + 3 * 5, col.Size.Y, 3);
    }

    [Fact]
    public void A_grid_fills_rows_from_its_start_corner()
    {
        using var ui = new UIWorld(withHub: false);
        // Two cells and a gap need 210 of the 230; a third would need 320, so it wraps.
        var grid = ui.Rect("Grid", 0, 0, 230, 300);
        var g = grid.Owner.AddComponent<GridLayout>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        var cells = new UIRect[5];
        for (var i = 0; i < 5; i++) cells[i] = UIRect.Create("Cell" + i, grid);
        ui.Frame();
        // Two columns fit in 230: cell 2 starts the second row.
        Assert.Equal(new Vector2(100, 50), cells[0].Size);
        // Left edges are compared as differences, which keeps the check free of the grid's and the
        // cells' pivots: cell width 100 plus gap 10.
        Assert.Equal(110, cells[1].LocalPosition.X + cells[1].Rect.X - (cells[0].LocalPosition.X + cells[0].Rect.X), 3);
        Assert.Equal(cells[0].LocalPosition.X, cells[2].LocalPosition.X, 3);
        // Y grows upwards, so the second row lies 50 + 10 = 60 below the first.
        Assert.Equal(-60, cells[2].LocalPosition.Y - cells[0].LocalPosition.Y, 3);
    }

    [Fact]
    public void A_fitter_inside_a_group_inside_a_fitter_settles_without_looping()
    {
        using var ui = new UIWorld(withHub: false);
        var outer = ui.Rect("Outer", 0, 0, 10, 10);
        outer.Owner.AddComponent<ColumnLayout>();
        outer.Owner.AddComponent<SizeToContent>().VerticalFit = FitMode.PreferredSize;
        var inner = UIRect.Create("Inner", outer);
        // The inner height is now wanted by two parties, this fitter and the outer column. The
        // case guards against the two undoing each other's result frame after frame.
        inner.Owner.AddComponent<SizeToContent>().VerticalFit = FitMode.PreferredSize;
        var label = inner.Owner.AddComponent<UILabel>();
        label.Font = UIWorld.OwnFont();
        label.Text = "line one\nline two";
        var logs = new List<string>();
        // Subscribed before the first frame, so the count at the end covers the messages of all
        // eight frames.
        EngineLog.Notified += (c, _, _) => logs.Add(c);
        ui.Frames(3);
        var pass = UISystem.For(ui.World).Layout;
        // Three frames are given for settling; from here the rebuild counter must stand still,
        // since nothing changes any more.
        var before = pass.Rebuilds;
        ui.Frames(5);
        Assert.Equal(before, pass.Rebuilds);
        // Two lines of text have to push the outer rect, created 10 high, past 20 through both
        // fitters.
        Assert.True(outer.Size.Y > 20);
        // A message naming SizeToContent must come exactly once, not once a frame.
        Assert.Single(logs, l => l.Contains("SizeToContent", StringComparison.Ordinal));
    }

    [Fact]
    public void Zero_sized_rects_and_empty_texts_draw_nothing_and_do_not_fail()
    {
        using var ui = new UIWorld(withHub: false);
        ui.Add<UIImage>("Zero", 10, 10, 0, 0);
        var label = ui.Add<UILabel>("Empty", 10, 10, 100, 30);
        label.Font = UIWorld.Font;
        ui.Frame();
        // Vertices come in whole quads, four each.
        Assert.All(ui.Draws, d => Assert.Equal(0, d.Vertices % 4));
        // At four vertices a glyph this text would ask for 80,000, so it tests that the label
        // stays within Mesh.MaxVertices.
        label.Text = new string('x', 20000);
        ui.Frame();
        Assert.True(label.MeshVertices.Length <= Mesh.MaxVertices);
    }

    [Fact]
    public void A_missing_font_or_sprite_texture_is_said_once_and_the_frames_go_on()
    {
        var logs = new List<string>();
        // Held in a variable so that the same delegate can be removed in the finally block;
        // EngineLog.Notified is static and would otherwise keep adding to this list during later
        // tests.
        LogNotificationHandler h = (c, _, _) => logs.Add(c);
        EngineLog.Notified += h;
        try
        {
            using var ui = new UIWorld(withHub: false);
            var label = ui.Add<UILabel>("NoFont", 10, 10, 100, 30);
            label.Text = "Pot";
            var image = ui.Add<UIImage>("NoAtlas", 10, 50, 40, 40);
            // A sprite that knows its texture by name but has none bound, so the image has a
            // sprite and still nothing to sample.
            image.Sprite = Sprite.CreateUnbound("chip", "absent", new RectF(0, 0, 8, 8), Vector2.Zero, 100, default);
            ui.Frames(3);
            // Changing the text and the colour gives both graphics a reason to rebuild, which must
            // not repeat the messages of the first three frames.
            label.Text = "Pot 2";
            image.Color = new Color(1, 0, 0);
            ui.Frames(3);
            Assert.Single(logs, l => l.Contains("label 'NoFont' has no font", StringComparison.Ordinal));
            Assert.Single(logs, l => l.Contains("image 'NoAtlas': sprite 'chip' has no texture", StringComparison.Ordinal));
            // Without a font the label yields an empty mesh instead of throwing.
            Assert.Empty(label.MeshVertices.ToArray());
            // The image still draws, plain.
            Assert.Contains(ui.Draws, d => d.Vertices == 4);
        }
        finally { EngineLog.Notified -= h; }
    }
}

/// <summary>
/// Checks the canvas scale factor that UIScaler derives from the ratios of the 1280 x 720 screen to
/// a reference size. The scaler sits on the canvas's own object, and a frame is run before the
/// factor is read.
/// </summary>
public sealed class ScalerTests
{
    /// <summary>
    /// The first assertion sets no reference and expects 1 for a match of 0 as well as 1, so both
    /// ratios are 1 and the default reference has to equal the screen size.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1f)]
    public void A_screen_of_the_reference_size_scales_by_one_and_others_blend(float match, float expected)
    {
        using var ui = new UIWorld(withHub: false);
        var scaler = ui.Canvas.Owner.AddComponent<UIScaler>();
        scaler.ScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.MatchWidthOrHeight = match;
        ui.Frame();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 3);
        // Width ratio 1280 / 640 = 2, height ratio 720 / 720 = 1.
        scaler.ReferenceResolution = new System.Numerics.Vector2(640, 720);
        ui.Frame();
        // The blend is geometric: 2 to the power (1 - match) gives 2, 1 and, at a match of 0.5,
        // about 1.414, where an arithmetic mean would give 1.5.
        Assert.Equal(MathF.Pow(2, 1 - match), ui.Canvas.ScaleFactor, 3);
    }

    /// <summary>
    /// Expand takes the smaller ratio, so the reference fits in both directions; Shrink takes the
    /// larger, so the reference covers the screen and may run off it. Against 640 x 480 that is
    /// min(2, 1.5) = 1.5 and max(2, 1.5) = 2.
    /// </summary>
    [Theory]
    // A 1280 x 720 screen against a 640 x 480 (ratios 2 and 1.5) and a 2560 x 720 (0.5 and 1) reference.
    [InlineData(UIScreenMatch.Expand, 640, 480, 1.5f)]
    [InlineData(UIScreenMatch.Shrink, 640, 480, 2f)]
    [InlineData(UIScreenMatch.Expand, 2560, 720, 0.5f)]
    [InlineData(UIScreenMatch.Shrink, 2560, 720, 1f)]
    public void Expand_keeps_the_whole_reference_on_screen_and_shrink_fills_it(UIScreenMatch match, float w, float h, float expected)
    {
        using var ui = new UIWorld(withHub: false);
        var scaler = ui.Canvas.Owner.AddComponent<UIScaler>();
        scaler.ScaleMode = UIScaleMode.ScaleWithScreenSize;
        scaler.ScreenMatch = match;
        scaler.ReferenceResolution = new System.Numerics.Vector2(w, h);
        ui.Frame();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 3);
    }
}
