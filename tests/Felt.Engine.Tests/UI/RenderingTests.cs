/*
 * Checks what the UI hands to the renderer: when meshes and batches are rebuilt, how graphics
 * merge into draws, and how clips, masks, group alpha and mesh effects change them. A test adds
 * graphics to a UIWorld, runs ui.Frame() and inspects ui.Draws, the graphics' own mesh data or the
 * counters on the canvas and UISystem. Counters run on from frame to frame, so they are read after
 * a first frame and compared by difference. The triangle stream test uses a MeshBuilder alone,
 * without a world.
 */
using System.Globalization;
using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

public sealed class RenderingTests
{
    /// <summary>
    /// The name is what the draw assertions use to tell textures apart; the 8 x 8 size plays no
    /// part.
    /// </summary>
    private static Texture Tex(string name) => new(8, 8) { Name = name };

    [Fact]
    public void Meshes_are_rebuilt_only_when_marked_dirty_and_batches_are_kept()
    {
        using var ui = new UIWorld(withHub: false);
        var image = ui.Add<UIImage>("Image", 10, 10, 100, 50);
        var label = ui.Add<UILabel>("Label", 10, 100, 200, 40);
        label.Font = UIWorld.OwnFont();
        label.Text = "hello";
        var ui2 = UISystem.For(ui.World);
        ui.Frame();
        // Baselines are taken after the first frame, which has to mesh and batch everything once.
        var rebuilds = ui2.MeshRebuilds;
        var builds = ui.Canvas.BatchBuilds;
        ui.Frames(5);
        Assert.Equal(rebuilds, ui2.MeshRebuilds);
        Assert.Equal(builds, ui.Canvas.BatchBuilds);
        Assert.NotEmpty(ui.Draws);
        // A new text inside the label's rectangle is patched into its batch.
        label.Text = "world";
        ui.Frame();
        // One mesh more: the label's. The image was not touched and must not be rebuilt.
        Assert.Equal(rebuilds + 1, ui2.MeshRebuilds);
        Assert.Equal(builds, ui.Canvas.BatchBuilds);
        Assert.Equal(1, ui.Canvas.BatchPatches);
        // A mesh that grows past its rectangle re-batches.
        image.Color = new Color(1, 0, 0);
        image.Rect.SizeDelta = new Vector2(120, 50);
        ui.Frame();
        // Colour and size changed together still cost the image one rebuild, the second since the
        // baseline.
        Assert.Equal(rebuilds + 2, ui2.MeshRebuilds);
        Assert.Equal(builds + 1, ui.Canvas.BatchBuilds);
        // Moving a rect re-batches without re-meshing.
        image.Rect.AnchoredPosition = new Vector2(20, 10);
        ui.Frame();
        Assert.Equal(rebuilds + 2, ui2.MeshRebuilds);
        // Growing and moving have each cost one batch build, while moving left the mesh count as
        // it was.
        Assert.Equal(builds + 2, ui.Canvas.BatchBuilds);
    }

    [Fact]
    public void A_patched_mesh_draws_exactly_what_a_full_rebatch_draws()
    {
        using var ui = new UIWorld(withHub: false);
        var a = Tex("a");
        var b = Tex("b");
        // Cells of an image under a label, overlapping neighbours of another texture on top.
        var labels = new List<UILabel>();
        var font = UIWorld.OwnFont();
        for (var i = 0; i < 6; i++)
        {
            // Puts a label on an image in each of six separate cells; the even ones also get a
            // b-textured square over both. The changing label, number 2, is thus sandwiched, and a
            // patch that broke the draw order would show.
            ui.Add<UITexture>("Back" + i, i * 120, 0, 110, 40).Texture = a;
            var l = ui.Add<UILabel>("Label" + i, i * 120, 0, 110, 40);
            l.Font = font;
            l.Alignment = TextAnchor.MiddleCenter;
            l.Text = "cell " + i;
            labels.Add(l);
            if (i % 2 == 0) ui.Add<UITexture>("Over" + i, i * 120 + 50, 20, 30, 30).Texture = b;
        }
        ui.Frame();
        var builds = ui.Canvas.BatchBuilds;
        string[] texts = ["", "x", "a longer one", "<color=#FF0000>red</color>", "cell 2"];
        foreach (var text in texts)
        {
            // Starting from "cell 2" the text goes empty, short, long, marked up and back, so the
            // patched mesh both shrinks and grows.
            labels[2].Text = text;
            // Varies the tint as well: of these texts just "x" has an odd length and turns green.
            labels[2].Color = text.Length % 2 == 0 ? Color.White : new Color(0, 1, 0);
            ui.Frame();
            var patched = Snapshot(ui.Draws);
            // Forces a full batch build of the same content, which serves as the reference for the
            // patched frame before it.
            ui.Canvas.MarkGeometryChanged();
            ui.Frame();
            Assert.Equal(Snapshot(ui.Draws), patched);
        }
        // Every text change was patched but the one to "x": an empty label was not drawn, so it has no place to patch.
        Assert.Equal(builds + texts.Length + 1, ui.Canvas.BatchBuilds);
        // The five forced builds plus the one for "x" make six; the other four texts are patches.
        Assert.Equal(texts.Length - 1, ui.Canvas.BatchPatches);
    }

    // Draws in order; within a draw the vertices as a set (items that do not overlap may swap places).
    private static List<string> Snapshot(List<RecordingRenderer.Draw> draws) =>
        draws.Select(d => d.Texture?.Name + ":" + d.Indices + ":" + string.Join(",", d.Mesh.Select(v =>
            v.Position.X.ToString("0.0", CultureInfo.InvariantCulture) + "/" + v.Position.Y.ToString("0.0", CultureInfo.InvariantCulture) + "/" + v.Color.G).Order(StringComparer.Ordinal))).ToList();

    [Fact]
    public void The_overlay_maps_canvas_units_to_screen_pixels_from_the_top_left()
    {
        using var ui = new UIWorld(withHub: false);
        var image = ui.Add<UIImage>("Image", 10, 20, 100, 50);
        image.Color = new Color(0, 1, 0, 0.5f);
        ui.Frame();
        // One image makes one draw, whose vertices are already in screen pixels.
        var d = Assert.Single(ui.Draws);
        var xs = d.Mesh.Select(v => v.Position.X).ToArray();
        var ys = d.Mesh.Select(v => v.Position.Y).ToArray();
        Assert.Equal(10, xs.Min(), 3);
        Assert.Equal(110, xs.Max(), 3);
        // Canvas y runs up from the bottom and screen y down from the top, so the image's 20..70
        // becomes 650..700.
        Assert.Equal(720 - 70, ys.Min(), 3);
        Assert.Equal(720 - 20, ys.Max(), 3);
        Assert.All(d.Mesh, v => Assert.Equal(new Color32(0, 255, 0, 128), v.Color));
        // The right edge at canvas x 110 must land on pixel 220.
        ui.Canvas.ScaleFactor = 2;
        ui.Frame();
        Assert.Equal(220, ui.Draws[0].Mesh.Max(v => v.Position.X), 3);
    }

    [Fact]
    public void Graphics_batch_by_texture_when_they_do_not_overlap_and_keep_order_when_they_do()
    {
        using var ui = new UIWorld(withHub: false);
        var a = Tex("a");
        var b = Tex("b");
        // Four separate cells, textures alternating a, b, a, b: two draws.
        for (var i = 0; i < 4; i++) ui.Add<UITexture>("T" + i, i * 100, 0, 50, 50).Texture = i % 2 == 0 ? a : b;
        ui.Frame();
        Assert.Equal(2, ui.Draws.Count);
        // A b on top of the first a, then an a on top of that: a, b, a in three draws.
        ui.Add<UITexture>("OverA", 10, 10, 20, 20).Texture = b;
        ui.Add<UITexture>("OverB", 15, 15, 10, 10).Texture = a;
        ui.Frame();
        // OverA can join the b draw, as it needs only to come after the first a. OverB shares a's
        // texture but lies on OverA, so it cannot go back into the first draw and needs a third.
        Assert.Equal(new[] { "a", "b", "a" }, ui.Draws.Select(d => d.Texture!.Name));
    }

    [Fact]
    public void A_canvas_moved_under_another_becomes_nested_and_draws_with_its_root()
    {
        using var ui = new UIWorld(withHub: false);
        var view = new SceneObject(ui.World, "View");
        var nested = view.AddComponent<UICanvas>();
        // Given without OverrideSorting, so once nested this order does not make the canvas draw
        // apart from its root.
        nested.SortingOrder = 50;
        ui.Add<UIImage>("Image", 0, 0, 10, 10, view.Transform);
        ui.Frame();
        Assert.True(nested.IsRootCanvas);
        // Reparenting is the sole change; the next frame has to drop the canvas from the roots and
        // draw its image with the canvas above it.
        view.Transform.SetParent(ui.Canvas.Transform, keepWorldPosition: false);
        ui.Frame();
        Assert.False(nested.IsRootCanvas);
        Assert.Same(ui.Canvas, nested.RootCanvas);
        Assert.Single(UISystem.For(ui.World).Roots);
        Assert.Single(ui.Draws);
        // The way back: without a parent canvas it must be listed as a root again, beside the
        // world's own.
        view.Transform.SetParent(null);
        ui.Frame();
        Assert.True(nested.IsRootCanvas);
        Assert.Equal(2, UISystem.For(ui.World).Roots.Count);
    }

    [Fact]
    public void An_overlay_for_another_display_is_neither_drawn_nor_hit()
    {
        using var ui = new UIWorld();
        ui.Add<UIImage>("Image", 0, 0, 100, 100);
        // Sends the canvas to a display other than the one rendered here, which the later switch
        // to 0 shows to be display 0.
        ui.Canvas.TargetDisplay = 1;
        ui.Frame();
        var hits = new List<UIHit>();
        ui.Hub!.RaycastAll(new PointerData(ui.Hub) { Position = new Vector2(50, 50) }, hits);
        Assert.Empty(ui.Draws);
        Assert.Empty(hits);
        ui.Canvas.TargetDisplay = 0;
        ui.Frame();
        ui.Hub.RaycastAll(new PointerData(ui.Hub) { Position = new Vector2(50, 50) }, hits);
        Assert.Single(ui.Draws);
        Assert.Equal("Image", Assert.Single(hits).Object!.Name);
    }

    [Fact]
    public void Group_alpha_multiplies_and_a_transparent_group_draws_nothing()
    {
        using var ui = new UIWorld(withHub: false);
        var panel = ui.Rect("Panel", 0, 0, 400, 400);
        var group = panel.Owner.AddComponent<UIGroup>();
        group.Alpha = 0.5f;
        ui.Add<UIImage>("Image", 0, 0, 10, 10, panel);
        ui.Frame();
        // An alpha of 1 times the group's 0.5 is 127.5, stored as 128.
        Assert.Equal(128, ui.Draws[0].Mesh[0].Color.A);
        group.Alpha = 0;
        ui.Frame();
        // Nothing is submitted at all, rather than quads with zero alpha.
        Assert.Empty(ui.Draws);
    }

    [Fact]
    public void Rect_clips_set_the_scissor_and_cull_what_is_outside()
    {
        using var ui = new UIWorld(withHub: false);
        var view = ui.Rect("View", 100, 100, 200, 100);
        view.Owner.AddComponent<UIRectClip>();
        ui.Add<UIImage>("Inside", 10, 10, 50, 50, view);
        // Starts at 100 + 500 = 600, well past the view's right edge at 300, so it is left out of
        // the mesh and the draw has a single quad.
        ui.Add<UIImage>("Outside", 500, 10, 50, 50, view);
        ui.Frame();
        var d = Assert.Single(ui.Draws);
        Assert.Equal(4, d.Vertices);
        // The scissor counts from the top: the view's upper edge at canvas y 200 becomes 720 - 200
        // = 520.
        Assert.Equal(new RectInt(100, 720 - 200, 200, 100), d.Scissor);
    }

    [Fact]
    public void A_mask_writes_its_bit_its_subtree_tests_it_and_it_is_cleared_after()
    {
        using var ui = new UIWorld(withHub: false);
        var mask = ui.Add<UIImage>("Mask", 0, 0, 200, 200);
        // The mask still shapes the stencil but writes no colour, as the first draw's ColorWrite
        // confirms.
        mask.Owner.AddComponent<UIMask>().ShowGraphic = false;
        var inner = ui.Add<UIImage>("Inner", 10, 10, 100, 100, mask.Transform);
        var innerMask = inner.Owner.AddComponent<UIMask>();
        var deep = ui.Add<UIImage>("Deep", 10, 10, 50, 50, inner.Transform);
        ui.Add<UIImage>("After", 300, 300, 10, 10);
        ui.Frame();
        // Its own mask counts: the inner mask's graphic sits two masks deep, as does the graphic inside it.
        Assert.Equal(2, inner.StencilDepth);
        Assert.Equal(2, deep.StencilDepth);
        // The calls below read as comparison, reference/read mask, operation, write mask. "Equal
        // 1/0" passes everywhere because a read mask of 0 reduces both sides to 0. "Equal 3/1
        // Replace 2" passes where bit 1 is set and writes 3 through mask 2, so bit 2 alone changes
        // and the outer mask's bit survives.
        Assert.Equal(2, innerMask.Depth);
        // Write bit 1 (hidden) where the stencil is anything, bit 2 where bit 1 is set, test both,
        // clear bit 2 then bit 1 where they were set, then unmasked.
        Assert.Equal(new[] { "Equal 1/0 Replace 1", "Equal 3/1 Replace 2", "Equal 3/3 Keep 0", "Equal 3/3 Zero 2", "Equal 1/1 Zero 1", "Off" },
            ui.Display.Renderer.StencilCalls.Take(6));
        Assert.Equal(ColorWriteMask.None, ui.Draws[0].Stencil.ColorWrite);
        // The last draw is the image outside both masks, which must not inherit their stencil
        // test.
        Assert.Equal(StencilState.Off, ui.Draws[^1].Stencil);
        // The hidden mask's stencil material comes from the shared cache and is given back when disabled.
        var count = StencilMaterials.Count;
        // With the inner mask off, its cached materials are released and the deep image counts
        // just the outer mask.
        innerMask.Enabled = false;
        ui.Frame();
        Assert.True(StencilMaterials.Count < count);
        Assert.Equal(1, deep.StencilDepth);
    }

    [Fact]
    public void Masks_nested_deeper_than_the_stencil_allows_log_once_and_still_draw()
    {
        using var ui = new UIWorld(withHub: false);
        var logs = new List<string>();
        LogNotificationHandler h = (c, _, _) => logs.Add(c);
        EngineLog.Notified += h;
        try
        {
            Transform parent = ui.Canvas.Transform;
            UIImage last = null!;
            // Ten masks, each inside the one before, against a stencil of eight bits.
            for (var i = 0; i < 10; i++)
            {
                last = ui.Add<UIImage>("M" + i, 1, 1, 100 - i, 100 - i, parent);
                last.Owner.AddComponent<UIMask>();
                parent = last.Transform;
            }
            var leaf = ui.Add<UIImage>("Leaf", 1, 1, 10, 10, parent);
            ui.Frames(2);
            // Looks for a single quad that tests all eight bits and writes none: graphics below
            // the limit are drawn against the deepest mask that still fits.
            Assert.Contains(ui.Draws, d => d.Stencil is { Compare: StencilCompare.Equal, Reference: 0xFF, Writes: false } && d.Mesh.Length == 4);
            // Two frames and several masks over the limit give one message in all.
            Assert.Single(logs, l => l.Contains("nested deeper", StringComparison.Ordinal));
            // The depth reported keeps counting past the eight bits.
            Assert.Equal(10, leaf.StencilDepth);
        }
        finally { EngineLog.Notified -= h; }
    }

    [Fact]
    public void The_triangle_stream_has_six_vertices_per_quad_and_maps_back()
    {
        var mesh = new MeshBuilder();
        for (var q = 0; q < 2; q++)
        {
            // X holds the quad's number and Y the corner's, so positions read from the stream tell
            // which vertex they came from.
            mesh.AddQuad(
                new MeshVertex(new Vector3(q, 0, 0), Color32.White, Vector2.Zero),
                new MeshVertex(new Vector3(q, 1, 0), Color32.White, Vector2.Zero),
                new MeshVertex(new Vector3(q, 2, 0), Color32.White, Vector2.Zero),
                new MeshVertex(new Vector3(q, 3, 0), Color32.White, Vector2.Zero));
        }
        var stream = new List<MeshVertex>();
        mesh.ReadTriangleStream(stream);
        Assert.Equal(12, stream.Count);
        // Two triangles per quad, 0 1 2 and 2 3 0, sharing the diagonal.
        Assert.Equal(new float[] { 0, 1, 2, 2, 3, 0 }, stream.Take(6).Select(v => v.Position.Y));
        for (var i = 0; i < stream.Count; i++) Assert.Equal(stream[i].Position, mesh.GetVertex(MeshBuilder.TriangleStreamVertex(i)).Position);
        // Stream entries 6 to 11 belong to the second quad, whose vertices begin at 4, so the
        // pattern repeats with 4 added.
        Assert.Equal(new[] { 4, 5, 6, 6, 7, 4 }, Enumerable.Range(6, 6).Select(MeshBuilder.TriangleStreamVertex));
    }

    /// <summary>
    /// Notes its tag and the vertex count it is given before mirroring the mesh in X, which reveals
    /// both the order of the effects and what the earlier ones added.
    /// </summary>
    private sealed class Mirror : MeshEffect
    {
        /// <summary>
        /// Shared by all instances, so that one list shows their relative order. It must be cleared
        /// before each frame that is to be checked.
        /// </summary>
        public static readonly List<string> Order = [];
        public string Tag = "";

        protected override void Modify(MeshBuilder mesh)
        {
            Order.Add(Tag + ":" + mesh.VertexCount);
            for (var i = 0; i < mesh.VertexCount; i++)
            {
                var v = mesh.GetVertex(i);
                v.Position.X = -v.Position.X;
                mesh.SetVertex(i, v);
            }
        }
    }

    [Fact]
    public void Mesh_effects_run_in_order_on_the_finished_mesh_and_only_while_active()
    {
        using var ui = new UIWorld(withHub: false);
        var image = ui.Add<UIImage>("Image", 0, 0, 10, 10);
        image.Rect.Pivot = Vector2.Zero;
        var first = image.Owner.AddComponent<Mirror>();
        first.Tag = "a";
        image.Owner.AddComponent<UIShadow>();
        var last = image.Owner.AddComponent<Mirror>();
        last.Tag = "b";
        Mirror.Order.Clear();
        ui.Frame();
        // The first mirror gets the image's 4 vertices; the shadow between them doubles these, so
        // the second gets 8.
        Assert.Equal(new[] { "a:4", "b:8" }, Mirror.Order);
        Assert.Equal(8, image.MeshVertices.Length);
        // Disabling an effect has to cause a rebuild by itself. The shadow still runs, so the
        // remaining mirror again sees 8.
        first.Enabled = false;
        Mirror.Order.Clear();
        ui.Frame();
        Assert.Equal(new[] { "b:8" }, Mirror.Order);
    }

    [Fact]
    public void Sliced_and_filled_images_build_their_meshes()
    {
        using var ui = new UIWorld(withHub: false);
        var tex = new Texture(30, 30);
        var sprite = Sprite.Create(tex, new RectF(0, 0, 30, 30), Vector2.Zero, 100, new Vector4(10, 10, 10, 10));
        var image = ui.Add<UIImage>("Sliced", 0, 0, 100, 60);
        image.Sprite = sprite;
        image.Type = ImageKind.Sliced;
        ui.Frame();
        // The 10-wide borders cut the image into 3 x 3 quads, which is 9 * 4 = 36 vertices.
        Assert.Equal(36, image.MeshVertices.Length);
        // Skipping the outer edge at 0, the smallest x is the first inner cut, at the border's 10
        // units: corners are not stretched with the image.
        Assert.Equal(10, image.MeshVertices.ToArray().Select(v => v.Position.X).Where(x => x > 0).Min(), 3);
        image.FillCenter = false;
        ui.Frame();
        // Leaving out the middle quad saves 4 vertices.
        Assert.Equal(32, image.MeshVertices.Length);
        image.Type = ImageKind.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.25f;
        ui.Frame();
        // A quarter of the 100 width, filled from the left.
        Assert.Equal(25, image.MeshVertices.ToArray().Max(v => v.Position.X), 3);
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 0.5f;
        ui.Frame();
        // Half a turn needs at least three triangles, or nine indices, to follow the image's
        // corners.
        Assert.True(image.MeshIndices.Length >= 9);
    }

    [Fact]
    public void Text_is_rasterised_at_the_on_screen_size()
    {
        using var ui = new UIWorld(withHub: false);
        var label = ui.Add<UILabel>("Label", 0, 0, 300, 50);
        label.Font = UIWorld.Font;
        label.FontSize = 20;
        label.Text = "Ag";
        ui.Frame();
        // Height of the glyphs in canvas units, kept to compare with the height after scaling.
        var h1 = label.MeshVertices.ToArray().Max(v => v.Position.Y) - label.MeshVertices.ToArray().Min(v => v.Position.Y);
        ui.Canvas.ScaleFactor = 3;
        ui.Frames(2);
        // Three screen pixels to a canvas unit, matching the scale factor.
        Assert.Equal(3, label.PixelsPerUnit, 3);
        var h3 = label.MeshVertices.ToArray().Max(v => v.Position.Y) - label.MeshVertices.ToArray().Min(v => v.Position.Y);
        // Same size in canvas units, drawn from a larger rasterisation.
        Assert.InRange(h3, h1 - 1.5f, h1 + 1.5f);
        // Two letters, four vertices each: the larger rasterisation adds no geometry.
        Assert.Equal(8, label.MeshVertices.Length);
    }
}
