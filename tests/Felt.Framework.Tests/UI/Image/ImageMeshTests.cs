/*
 * Checks mesh geometry by building a graphic in a small UI world and comparing its positions,
 * texture coordinates and triangle indices with values worked out by hand. The path runs through
 * the Image helper, which adds the component, applies the setup and then runs the frame that
 * builds the mesh, so settings made later need SetVerticesDirty and another frame. Capped supplies
 * the sprite whose borders and texture area the expected numbers come from. Log lines gathered
 * during a test are kept in a list for the cases that expect a message.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.UI.Input;
using Framework.UI;
using Xunit;

namespace Felt.Framework.Tests.UI.Image;

/// <summary>The meshes the image components build, vertex by vertex, for chosen sizes.</summary>
public sealed class ImageMeshTests : IDisposable
{
    /// <summary>
    /// Mesh building needs frames but no pointer input, so the world is made without an input
    /// module.
    /// </summary>
    private readonly PointerWorld _ui = new(withModule: false);
    private readonly List<string> _log = [];

    /// <summary>
    /// The event is static while xUnit makes a new instance of this class for each test case, so a
    /// subscription made here must be undone in Dispose.
    /// </summary>
    public ImageMeshTests() => EngineLog.Notified += OnLog;

    private void OnLog(string condition, string trace, LogKind kind) => _log.Add(condition);

    public void Dispose()
    {
        // Without this the static event would keep the finished instance alive and go on filling
        // its list during later tests.
        EngineLog.Notified -= OnLog;
        _ui.Dispose();
    }

    /// <summary>A 90 x 30 sprite with 30-pixel left and right borders on a 180 x 60 texture, at (0, 0).</summary>
    private static Sprite Capped(bool packedBorderless = false)
    {
        // The sprite covers half the texture each way, so its texture coordinates run from 0 to
        // 0.5. A 30-pixel third is 30 / 180 = 1/6 of the texture's width, the unit behind the
        // sixths asserted below.
        var tex = new Texture(180, 60);
        return Sprite.Create(tex, new RectF(0, 0, 90, 30), new Vector2(0.5f, 0.5f), 100f, packedBorderless ? Vector4.Zero : new Vector4(30, 0, 30, 0));
    }

    private T Image<T>(float w, float h, Action<T>? setup = null) where T : UIGraphic
    {
        var g = _ui.Add<T>("Image", 0, 0, w, h);
        // Setup has to come before the frame, because the frame builds the mesh that callers read
        // straight after this returns.
        setup?.Invoke(g);
        _ui.Frame();
        return g;
    }

    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 5);
        Assert.Equal(expected.Y, actual.Y, 5);
    }

    private static float[] Xs(UIGraphic g) => g.MeshVertices.ToArray().Select(v => v.Position.X).ToArray();

    [Fact]
    public void A_tiled_image_has_height_scaled_caps_and_whole_tiles_between()
    {
        // The height of 60 is twice the sprite's 30, so a 30-pixel cap becomes 60 wide. That
        // leaves 300 - 120 = 180, which holds three 60-wide tiles. Two caps and three tiles are
        // five quads, or 20 vertices, with the caps stored first.
        var img = Image<HorizontalTiledImage>(300, 60, i => i.Sprite = Capped());
        var v = img.MeshVertices.ToArray();
        Assert.Equal(ImageKind.Tiled, img.Type);
        Assert.Equal(20, v.Length);
        // Left cap 0..60 with the sprite's left third, right cap 240..300 with its right third.
        Assert.Equal([0f, 0f, 60f, 60f, 240f, 240f, 300f, 300f, 60f, 60f, 120f, 120f, 120f, 120f, 180f, 180f, 180f, 180f, 240f, 240f], Xs(img));
        // A quad's vertices go lower-left, upper-left, upper-right, lower-right, so v[0] and v[2]
        // are opposite corners of the left cap. v[4] opens the right cap, which starts at pixel 60
        // of 180.
        Near(new Vector2(0, 0), v[0].Uv0);
        Near(new Vector2(1f / 6f, 0.5f), v[2].Uv0);
        Near(new Vector2(2f / 6f, 0f), v[4].Uv0);
        Near(new Vector2(1f / 6f, 0f), v[8].Uv0);   // tiles: the inner part
        Near(new Vector2(2f / 6f, 0.5f), v[10].Uv0);
        Assert.Equal(new Vector3(0, 60, 0), v[1].Position);
        // The first quad is split along its 0-2 diagonal into two triangles with the same winding.
        Assert.Equal([0, 1, 2, 2, 3, 0], img.MeshIndices.ToArray()[..6].Select(i => (int)i));
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(170f)]
    public void Too_narrow_for_a_tile_it_is_one_stretched_quad(float width)
    {
        // The two caps take 120, leaving 30 or 50 of these widths, less than one 60-wide tile. The
        // whole sprite is then stretched over the rectangle, hence the 0 to 0.5 coordinates.
        var img = Image<HorizontalTiledImage>(width, 60, i => i.Sprite = Capped());
        var v = img.MeshVertices.ToArray();
        Assert.Equal(4, v.Length);
        Assert.Equal((0f, width), (v[0].Position.X, v[2].Position.X));
        Assert.Equal((new Vector2(0, 0), new Vector2(0.5f, 0.5f)), (v[0].Uv0, v[2].Uv0));
    }

    [Fact]
    public void The_last_tile_is_cut_with_its_texture()
    {
        // Between the caps 200 - 120 = 80 remains: one whole tile of 60 and a cut one of 20. That
        // makes four quads with the caps.
        var img = Image<HorizontalTiledImage>(200, 60, i => i.Sprite = Capped());
        var v = img.MeshVertices.ToArray();
        Assert.Equal(16, v.Length);
        Assert.Equal((60f, 120f), (v[8].Position.X, v[10].Position.X));
        Assert.Equal((120f, 140f), (v[12].Position.X, v[14].Position.X));
        // The cut tile shows 20 / 60 of its width, so its right edge stops a third of the way
        // through the inner sixth. The texture is cropped, not squeezed.
        Assert.Equal(1f / 6f + (1f / 6f) / 3f, v[14].Uv0.X, 5);
    }

    [Fact]
    public void Without_borders_the_tiled_image_builds_the_standard_mesh_and_the_super_image_zero_caps()
    {
        var plain = Image<HorizontalTiledImage>(300, 60, i => i.Sprite = Capped(packedBorderless: true));
        // 300 / 90 needs four columns, the last one partial, and 60 / 30 needs two rows, so the
        // mesh has at least 4 x 4 x 2 vertices.
        Assert.Equal(ImageKind.Tiled, plain.Type);
        // The standard tiled mesh repeats the whole 90 x 30 sprite at its native size.
        Assert.True(plain.MeshVertices.Length >= 4 * 4 * 2);
        var super = Image<SuperImage>(300, 60, i =>
        {
            i.Sprite = Capped(packedBorderless: true);
            i.Type = ImageKind.Tiled;
        });
        var xs = Xs(super);
        // Caps of zero width at both ends, then 90 x 2 = 180 wide tiles: 0..180, 180..300 (cut).
        Assert.Equal([0f, 0f, 0f, 0f, 300f, 300f, 300f, 300f, 0f, 0f, 180f, 180f, 180f, 180f, 300f, 300f], xs);
    }

    [Fact]
    public void The_tile_effect_rewrites_a_plain_images_mesh()
    {
        var img = Image<UIImage>(300, 60, i =>
        {
            i.Sprite = Capped();
            // Added during setup, so the effect is already present when the first mesh is built.
            // The result has the same 20 vertices as HorizontalTiledImage at this size.
            i.Owner.AddComponent<ImageHorizontalTileEffect>();
        });
        Assert.Equal(ImageKind.Tiled, img.Type);
        Assert.Equal(20, img.MeshVertices.Length);
    }

    [Fact]
    public void Rounded_corners_are_limited_to_half_the_short_side_and_keep_their_counts()
    {
        var img = Image<RoundCornerImage>(100, 40, i =>
        {
            i.Rect.Pivot = new Vector2(0.5f, 0.5f);
            i.Sprite = Capped();
            // The short side is 40, so a radius of 30 is brought down to 20 for the four corners.
            i.SetRadius(30);
        });
        Assert.Equal((20f, 20f, 20f, 20f), (img.topLeftRadius, img.topRightRadius, img.bottomLeftRadius, img.bottomRightRadius));
        // With no fan points the shape has 12 vertices and 14 triangles, as the bevel below shows.
        // The 36 more of each here come to nine per corner.
        Assert.Equal(48, img.MeshVertices.Length);
        Assert.Equal(50, img.MeshIndices.Length / 3);
        var v = img.MeshVertices.ToArray();
        // Pivot in the middle: corner centre 0 at (20, 20) from the lower-left, so (-30, 0).
        Assert.Equal(new Vector3(-30, 0, 0), v[0].Position);
        Assert.Equal(new Vector3(-50, 0, 0), v[4].Position);
        // The sprite's area of its texture: the left edge's middle is u = 0, v = 0.25.
        Near(new Vector2(0, 0.25f), v[4].Uv0);
        // A second build starts from the radii that were already limited, and must leave them at
        // 20 instead of shrinking them again.
        img.SetVerticesDirty();
        _ui.Frame();
        Assert.Equal(20f, img.topLeftRadius);

        // With segment at 0 a corner is cut straight. The 14 triangles fit two for the middle,
        // eight for the sides and one per corner.
        var bevel = Image<RoundCornerRawImage>(100, 40, i => { i.segment = 0; i.SetRadius(20); });
        Assert.Equal((12, 14), (bevel.MeshVertices.Length, bevel.MeshIndices.Length / 3));
        // The whole texture over the rectangle.
        Near(new Vector2(0, 0.5f), bevel.MeshVertices[4].Uv0);
    }

    [Fact]
    public void The_fan_of_a_rounded_corner_lies_on_its_circle()
    {
        var img = Image<RoundCornerRawImage>(100, 100, i => { i.segment = 3; i.SetRadius(20); });
        var v = img.MeshVertices.ToArray();
        var centre = v[0].Position;
        // Vertices 0 to 11 are the fixed part of the shape, so the fan of corner 0 starts at 12.
        // Three points split the quarter circle into four steps of 22.5 degrees.
        for (var j = 12; j < 15; j++) Assert.Equal(20f, Vector3.Distance(v[j].Position, centre), 3);
        // The first fan vertex of corner 0 is 22.5 degrees clockwise from the left edge: up and right of it.
        Assert.True(v[12].Position.Y > v[4].Position.Y && v[12].Position.X > v[4].Position.X);
    }

    [Theory]
    [InlineData(3, new[] { 90f, 210f, 330f })]
    [InlineData(4, new[] { 0f, 90f, 180f, 270f })]
    public void Polygons_start_at_the_top_when_odd_and_at_the_right_when_even(int edges, float[] degrees)
    {
        // The centred pivot puts the polygon's middle at the origin, so its corners lie on a
        // circle of radius 50 and can be compared with plain cosines and sines.
        var img = Image<PolygonRawImage>(100, 100, i => { i.edges = edges; i.Rect.Pivot = new Vector2(0.5f, 0.5f); });
        var v = img.MeshVertices.ToArray();
        Assert.Equal(edges, v.Length);
        Assert.Equal(edges - 2, img.MeshIndices.Length / 3);
        for (var i = 0; i < edges; i++)
        {
            var a = degrees[i] * MathF.PI / 180f;
            Assert.Equal(50 * MathF.Cos(a), v[i].Position.X, 3);
            Assert.Equal(50 * MathF.Sin(a), v[i].Position.Y, 3);
            // The texture spans the whole rectangle: x = -50 gives u = 0 and x = 50 gives u = 1.
            Assert.Equal(0.5f + v[i].Position.X / 100, v[i].Uv0.X, 5);
        }
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(10_000, PolygonRawImage.MaxEdges)]
    public void Degenerate_and_huge_polygons_are_logged_and_drawn_sensibly(int edges, int vertices)
    {
        // Two edges enclose no area and give an empty mesh, while 10,000 are cut to MaxEdges. The
        // message quotes the number asked for, not the one used.
        var img = Image<PolygonRawImage>(100, 100, i => i.edges = edges);
        Assert.Equal(vertices, img.MeshVertices.Length);
        Assert.Contains(_log, l => l.Contains("PolygonRawImage 'Image': " + edges + " edges"));
    }

    [Theory]
    [InlineData(FlipDirection.X, 0.5f, -1f, 1f)]
    [InlineData(FlipDirection.Y, 0.5f, 1f, -1f)]
    [InlineData(FlipDirection.XY, 0.5f, -1f, -1f)]
    public void The_flip_mirrors_about_the_rectangles_centre(FlipDirection direction, float pivot, float sx, float sy)
    {
        var plain = Image<PolygonRawImage>(100, 100, i => { i.edges = 3; i.Rect.Pivot = new Vector2(pivot, pivot); });
        // ToArray takes a copy, which is needed because the same graphic is rebuilt with the
        // effect below.
        var before = plain.MeshVertices.ToArray();
        plain.Owner.AddComponent<GraphicFlipEffect>().direction = direction;
        plain.SetVerticesDirty();
        _ui.Frame();
        var after = plain.MeshVertices.ToArray();
        for (var i = 0; i < before.Length; i++)
        {
            // The pivot is in the middle, so mirroring about the centre is just a change of sign.
            // Texture coordinates stay with their vertices, which is what makes the picture flip
            // too.
            Assert.Equal(before[i].Position.X * sx, after[i].Position.X, 4);
            Assert.Equal(before[i].Position.Y * sy, after[i].Position.Y, 4);
            Assert.Equal(before[i].Uv0, after[i].Uv0);
        }
    }
}
