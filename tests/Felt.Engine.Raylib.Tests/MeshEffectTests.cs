/*
 * Draws quads and a grid through DrawMesh in the window shared by the collection, then reads
 * single pixels back from the returned frame. Each test builds its own materials, draws its shapes
 * side by side in one frame so that effects must switch between draws, and probes points well
 * inside or outside each shape. Colours are compared exactly, except for the computed gray.
 */
using System.Numerics;
using Xunit;

namespace Felt.Engine.Raylib.Tests;

// Material meshes drawn in a real window: each built-in effect, the second uv set, and batching
// back and forth with plain draws.
[Collection(WindowCollection.Name)]
public sealed class MeshEffectTests(WindowFixture window)
{
    private static readonly Color32 Background = new(10, 20, 30);
    private static readonly Color32 Red = new(255, 0, 0);
    /// <summary>
    /// Two triangles that share the diagonal from the top left corner (0) to the bottom right one
    /// (2), matching the corner order of Quad.
    /// </summary>
    private static readonly ushort[] QuadIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>
    /// Called first in each test, because drawing needs the fixture's window; without one the test
    /// is skipped with the fixture's reason instead of failing.
    /// </summary>
    private void SkipWithoutWindow() => Skip.If(window.Unavailable is not null, window.Unavailable);

    /// <summary>
    /// Corners run clockwise on screen from the top left, with v = 1 at the top edge. uv1 packs the
    /// second set as (left, bottom, right, top), so the top left corner gets (X, W); left at its
    /// default, all four corners get (0, 0).
    /// </summary>
    private static MeshVertex[] Quad(float x, float y, float w, float h, Color32 c, Vector4 uv1 = default) =>
    [
        new(new Vector3(x, y, 0), c, new Vector2(0, 1), new Vector2(uv1.X, uv1.W)),
        new(new Vector3(x + w, y, 0), c, new Vector2(1, 1), new Vector2(uv1.Z, uv1.W)),
        new(new Vector3(x + w, y + h, 0), c, new Vector2(1, 0), new Vector2(uv1.Z, uv1.Y)),
        new(new Vector3(x, y + h, 0), c, new Vector2(0, 0), new Vector2(uv1.X, uv1.Y)),
    ];

    /// <summary>
    /// A new material per call keeps the properties set by one test away from the others.
    /// </summary>
    private static Material Effect(string shader) => new(Shader.Find(shader)!);

    [SkippableFact]
    public void Default_and_grayscale_meshes_with_material_colour()
    {
        SkipWithoutWindow();
        var gray = Effect("Felt/Grayscale");
        var tinted = Effect("Felt/Default");
        tinted.Color = new Color(0, 1, 0, 1);
        var frame = window.Draw(Background, r =>
        {
            r.DrawMesh(Quad(100, 100, 100, 100, Red), QuadIndices, null, null);
            r.DrawMesh(Quad(300, 100, 100, 100, Red), QuadIndices, null, gray);
            r.DrawMesh(Quad(500, 100, 100, 100, Color32.White), QuadIndices, null, tinted);
            // A plain draw after a shader effect is back on the default shader.
            r.DrawTriangles(null, [new(new Vector2(700, 100), default, Red), new(new Vector2(800, 100), default, Red), new(new Vector2(800, 200), default, Red)], [0, 1, 2]);
        });
        Assert.Equal(Red, frame[150, 150]);
        // Red weighs 0.299 in the common luma formula, and 255 x 0.299 is about 76; the tolerance
        // of 4 absorbs rounding.
        var g = frame[350, 150];
        Assert.True(Frame.Near(g, new Color32(76, 76, 76), 4), g.ToString());
        Assert.Equal(new Color32(0, 255, 0), frame[550, 150]);
        Assert.Equal(Red, frame[790, 110]);
    }

    [SkippableFact]
    public void Y_clip_and_cut_out_work_in_local_space()
    {
        SkipWithoutWindow();
        // The quad covers screen rows 100 to 200, local y 620 down to 520, so a limit of 570 cuts
        // it in half: row 120 is local 600 and stays, row 180 is local 540 and goes.
        var clip = Effect("Felt/YClip");
        // Local y = screen pixels from the bottom: a 720-high window, clip below y = 720 - 150.
        clip.SetFloat("_YClip", 720 - 150);
        var circle = Effect("Felt/CutoutOverlay");
        // Type 0 reads _Origin as centre x, centre y and radius: 20 around screen point (450,
        // 150). The probe at (410, 110) is about 57 away, so it stays red.
        circle.SetFloat("_MaskType", 0);
        circle.SetVector("_Origin", new Vector4(450, 720 - 150, 20, 0));
        var rect = Effect("Felt/CutoutOverlay");
        // Type 1 reads _Origin as min x, min y, max x, max y. Local y 550 to 590 is screen rows
        // 130 to 170, so the hole spans (620, 130) to (680, 170).
        rect.SetFloat("_MaskType", 1);
        rect.SetVector("_Origin", new Vector4(620, 720 - 170, 680, 720 - 130));
        var frame = window.Draw(Background, r =>
        {
            r.DrawMesh(Quad(100, 100, 100, 100, Red), QuadIndices, null, clip);
            r.DrawMesh(Quad(400, 100, 100, 100, Red), QuadIndices, null, circle);
            r.DrawMesh(Quad(600, 100, 100, 100, Red), QuadIndices, null, rect);
        });
        Assert.Equal(Red, frame[150, 120]);       // above the clip line
        Assert.Equal(Background, frame[150, 180]); // below it
        Assert.Equal(Background, frame[450, 150]); // inside the circle
        Assert.Equal(Red, frame[410, 110]);
        Assert.Equal(Background, frame[650, 150]); // inside the rectangle
        Assert.Equal(Red, frame[610, 190]);
    }

    [SkippableFact]
    public void Second_uv_set_reads_the_second_texture()
    {
        SkipWithoutWindow();
        var second = new Texture(2, 2) { FilterMode = TextureFilter.Point };
        second.Pixels.Fill(new Color32(0, 0, 255));
        var emoji = Effect("Felt/SecondUv");
        emoji.SetTexture("_SecondTex", second);
        var frame = window.Draw(Background, r =>
        {
            r.DrawMesh(Quad(100, 100, 100, 100, Red), QuadIndices, null, emoji);
            // Both quads use the same material, so only the second uv set tells them apart: all
            // zero keeps the vertex colour, a real range shows the second texture. The red vertex
            // colour must not tint the blue.
            r.DrawMesh(Quad(300, 100, 100, 100, Red, new Vector4(0.1f, 0.1f, 0.9f, 0.9f)), QuadIndices, null, emoji);
        });
        Assert.Equal(Red, frame[150, 150]);
        Assert.Equal(new Color32(0, 0, 255), frame[350, 150]);
    }

    [SkippableFact]
    public void Large_meshes_draw_whole_and_bad_indices_are_refused()
    {
        SkipWithoutWindow();
        // A 250 x 250 grid of cells: 62,500 quads over 65,000 vertices is too many; use 127 x 127 cells (16,384 vertices).
        const int n = 127;
        // 128 x 128 = 16,384 shared corners, which ushort indices can address. Cells of 4 x 3
        // pixels span (100, 300) to (608, 681), inside the window.
        var verts = new MeshVertex[(n + 1) * (n + 1)];
        for (var y = 0; y <= n; y++)
            for (var x = 0; x <= n; x++)
                verts[y * (n + 1) + x] = new MeshVertex(new Vector3(100 + x * 4, 300 + y * 3, 0), Red, default);
        var indices = new List<ushort>();
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // i is the cell's top left corner, i + 1 its right neighbour, i + n + 1 the corner
                // below and i + n + 2 the one diagonally opposite.
                var i = (ushort)(y * (n + 1) + x);
                indices.AddRange([i, (ushort)(i + 1), (ushort)(i + n + 2), (ushort)(i + n + 2), (ushort)(i + n + 1), i]);
            }
        var frame = window.Draw(Background, r => r.DrawMesh(verts, indices.ToArray(), null, null));
        Assert.Equal(Red, frame[102, 302]);
        // This is pixel (606, 679), in the very last cell, so a mesh cut short would show the
        // background here.
        Assert.Equal(Red, frame[100 + n * 4 - 2, 300 + n * 3 - 2]);
        // Index 9 points past the quad's four vertices. The finally ends the frame even though the
        // draw throws, so the shared window is not left in an open frame for the next test.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            window.WithDisplay(d =>
            {
                d.BeginFrame(Background);
                try { d.DrawMesh(Quad(0, 0, 1, 1, Red), [0, 1, 9], null, null); }
                finally { d.EndFrame(); }
                return 0;
            }));
    }
}
