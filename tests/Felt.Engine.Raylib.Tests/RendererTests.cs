using Xunit;
using System.Numerics;

namespace Felt.Engine.Raylib.Tests;

// Each test draws a real frame and reads it back through the screenshot, which also checks that
// the picture is the right way up (pixel rows from the top, like draw coordinates).
[Collection(WindowCollection.Name)]
public sealed class RendererTests(WindowFixture window)
{
    private static readonly Color32 Background = new(10, 20, 30);
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Green = new(0, 255, 0);
    private static readonly Color32 Blue = new(0, 0, 255);
    private static readonly Color32 White = new(255, 255, 255);

    private void SkipWithoutWindow() => Skip.If(window.Unavailable is not null, window.Unavailable);

    private static void Quad(IRenderer r, float x, float y, float w, float h, Color32 c, Texture? texture = null)
    {
        // Listed clockwise on screen; v = 1 at the top edge.
        Vertex[] v =
        [
            new(new Vector2(x, y), new Vector2(0, 1), c),
            new(new Vector2(x + w, y), new Vector2(1, 1), c),
            new(new Vector2(x + w, y + h), new Vector2(1, 0), c),
            new(new Vector2(x, y + h), new Vector2(0, 0), c),
        ];
        r.DrawTriangles(texture, v, [0, 1, 2, 0, 2, 3]);
    }

    [SkippableFact]
    public void Frame_is_window_sized_and_cleared()
    {
        SkipWithoutWindow();
        var frame = window.Draw(Background, _ => { });
        Assert.Equal((1280, 720), (frame.Width, frame.Height));
        Assert.Equal(1280 * 720, frame.Count(new RectInt(0, 0, 1280, 720), Background, 1));
    }

    [SkippableFact]
    public void Triangles_carry_per_vertex_colour_in_either_winding()
    {
        SkipWithoutWindow();
        var frame = window.Draw(Background, r =>
        {
            // Counter-clockwise on screen, one colour per corner.
            Vertex[] a =
            [
                new(new Vector2(100, 100), Vector2.Zero, Red),
                new(new Vector2(100, 400), Vector2.Zero, Green),
                new(new Vector2(400, 400), Vector2.Zero, Blue),
            ];
            r.DrawTriangles(null, a, [0, 1, 2]);
            // Clockwise, flat colour.
            Vertex[] b =
            [
                new(new Vector2(600, 100), Vector2.Zero, White),
                new(new Vector2(900, 100), Vector2.Zero, White),
                new(new Vector2(900, 400), Vector2.Zero, White),
            ];
            r.DrawTriangles(null, b, [0, 1, 2]);
        });
        // Near each corner the corner's colour dominates.
        var nearRed = frame[105, 110];
        var nearGreen = frame[105, 395];
        var nearBlue = frame[390, 397];
        Assert.True(nearRed.R > 200 && nearRed.G < 60 && nearRed.B < 60, nearRed.ToString());
        Assert.True(nearGreen.G > 200 && nearGreen.R < 60 && nearGreen.B < 60, nearGreen.ToString());
        Assert.True(nearBlue.B > 200 && nearBlue.R < 60 && nearBlue.G < 60, nearBlue.ToString());
        Assert.Equal(White, frame[850, 150]);
        Assert.Equal(Background, frame[620, 380]); // outside both triangles
    }

    [SkippableFact]
    public void Textures_follow_uv_and_are_uploaded_again_after_apply()
    {
        SkipWithoutWindow();
        var texture = new Texture(2, 2) { FilterMode = TextureFilter.Point };
        // Rows from the top: red, green on top; blue, white below.
        texture.Pixels[0] = Red;
        texture.Pixels[1] = Green;
        texture.Pixels[2] = Blue;
        texture.Pixels[3] = White;
        var frame = window.Draw(Background, r => Quad(r, 200, 200, 200, 200, White, texture));
        Assert.Equal(Red, frame[250, 250]);
        Assert.Equal(Green, frame[350, 250]);
        Assert.Equal(Blue, frame[250, 350]);
        Assert.Equal(White, frame[350, 350]);

        // Vertex colour tints the texture.
        frame = window.Draw(Background, r => Quad(r, 200, 200, 200, 200, new Color32(255, 0, 0), texture));
        Assert.Equal(new Color32(255, 0, 0), frame[350, 350]);

        texture.Pixels[0] = Blue;
        texture.Apply();
        frame = window.Draw(Background, r => Quad(r, 200, 200, 200, 200, White, texture));
        Assert.Equal(Blue, frame[250, 250]);

        // A texture resized and refilled is uploaded anew at its new size.
        texture.Resize(1, 1);
        texture.Pixels[0] = Green;
        frame = window.Draw(Background, r => Quad(r, 200, 200, 200, 200, White, texture));
        Assert.Equal(Green, frame[250, 250]);
        Assert.Equal(Green, frame[350, 350]);
    }

    [SkippableFact]
    public void Smooth_textures_drawn_small_sample_their_mip_levels_which_follow_apply_and_a_change_of_filter()
    {
        SkipWithoutWindow();
        // A one-pixel red and blue checkerboard: drawn at a quarter of its size, only its smaller levels
        // show the purple mean (without them, a scattering of red and blue, or black for a texture left incomplete).
        var texture = new Texture(64, 48) { FilterMode = TextureFilter.Point };
        for (var y = 0; y < 48; y++)
            for (var x = 0; x < 64; x++) texture.Pixels[y * 64 + x] = (x + y) % 2 == 0 ? Red : Blue;
        Assert.True(IsPurple(window.Draw(Background, r => Quad(r, 100, 100, 16, 12, White, texture))[108, 106]) is false);

        texture.FilterMode = TextureFilter.Bilinear;
        var frame = window.Draw(Background, r => Quad(r, 100, 100, 16, 12, White, texture));
        Assert.True(IsPurple(frame[108, 106]), frame[108, 106].ToString());
        // Drawn at its size it keeps its pixels.
        frame = window.Draw(Background, r => Quad(r, 300, 300, 64, 48, White, texture));
        Assert.True(frame[300, 300] == Red && frame[301, 300] == Blue, frame[300, 300] + " " + frame[301, 300]);

        texture.Pixels.Fill(Green);
        texture.Apply();
        frame = window.Draw(Background, r => Quad(r, 100, 100, 16, 12, White, texture));
        Assert.Equal(Green, frame[108, 106]);

        static bool IsPurple(Color32 c) => c.R is > 100 and < 155 && c.B is > 100 and < 155 && c.G < 20;
    }

    [SkippableFact]
    public void Destroyed_textures_draw_white_and_leave_the_gpu()
    {
        SkipWithoutWindow();
        var texture = new Texture(1, 1);
        texture.Pixels[0] = Blue;
        window.Draw(Background, r => Quad(r, 10, 10, 50, 50, White, texture));
        Assert.NotNull(texture.BackendHandle);
        var before = window.WithDisplay(d => d.UploadedTextureCount);
        var data = Path.Combine(Path.GetTempPath(), "felt-raylib-test-" + Guid.NewGuid().ToString("N"));
        using (var world = new World(new WorldOptions { DataPath = data })) world.DestroyNow(texture);
        Directory.Delete(data, recursive: true);

        var frame = window.Draw(Background, r => Quad(r, 10, 10, 50, 50, White, texture));
        Assert.Equal(White, frame[30, 30]);
        // The release sweep runs every so many frames.
        window.WithDisplay(d =>
        {
            for (var i = 0; i < 130; i++)
            {
                d.BeginFrame(Background);
                d.EndFrame();
            }
            return 0;
        });
        Assert.Null(texture.BackendHandle);
        Assert.True(window.WithDisplay(d => d.UploadedTextureCount) <= before - 1);
    }

    [SkippableFact]
    public void Scissor_clips_until_lifted()
    {
        SkipWithoutWindow();
        var frame = window.Draw(Background, r =>
        {
            r.SetScissor(new RectInt(100, 50, 200, 100));
            Quad(r, 0, 0, 1280, 720, Red);
            r.SetScissor(null);
            Quad(r, 600, 400, 100, 100, Green);
        });
        Assert.Equal(200 * 100, frame.Count(new RectInt(0, 0, 1280, 720), Red));
        Assert.Equal(Red, frame[100, 50]);
        Assert.Equal(Red, frame[299, 149]);
        Assert.Equal(Background, frame[99, 50]);
        Assert.Equal(Background, frame[100, 150]);
        Assert.Equal(Green, frame[650, 450]);
    }

    /// <summary>A point-filtered disc: opaque inside the circle that touches its edges, transparent outside.</summary>
    internal static Texture Disc(int size)
    {
        var t = new Texture(size, size) { FilterMode = TextureFilter.Point, Name = "disc" };
        var r = size / 2f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - r;
                var dy = y + 0.5f - r;
                t.Pixels[y * size + x] = dx * dx + dy * dy <= r * r ? new Color32(255, 255, 255) : new Color32(255, 255, 255, 0);
            }
        }
        t.Apply();
        return t;
    }

    private static StencilState Stencil(StencilCompare compare, StencilOperation op, int reference, int read, int write, ColorWriteMask colour = ColorWriteMask.All) =>
        new(compare, op, (byte)reference, (byte)read, (byte)write, colour);

    [SkippableFact]
    public void Stencil_state_is_applied_exactly_nested_masks_intersect_and_round_masks_clip_round()
    {
        SkipWithoutWindow();
        var disc = Disc(64);
        var frame = window.Draw(Background, r =>
        {
            // Outer mask, hidden: bit 1 over the square (100, 100)-(400, 400).
            r.SetStencil(Stencil(StencilCompare.Equal, StencilOperation.Replace, 1, 0, 1, ColorWriteMask.None));
            Quad(r, 100, 100, 300, 300, White);
            // Inner mask, shown: bit 2 where bit 1 is set, in the disc of radius 150 around (400, 400).
            r.SetStencil(Stencil(StencilCompare.Equal, StencilOperation.Replace, 3, 1, 2));
            Quad(r, 250, 250, 300, 300, Blue, disc);
            // Content of both masks.
            r.SetStencil(Stencil(StencilCompare.Equal, StencilOperation.Keep, 3, 3, 0));
            Quad(r, 0, 0, 1280, 720, Red);
            // Outside the outer mask only.
            r.SetStencil(Stencil(StencilCompare.NotEqual, StencilOperation.Keep, 1, 1, 0));
            Quad(r, 0, 0, 1280, 720, Green);
            // The inner mask's bit cleared again: nothing passes a test for both bits afterwards.
            r.SetStencil(Stencil(StencilCompare.Equal, StencilOperation.Zero, 3, 3, 2, ColorWriteMask.None));
            Quad(r, 250, 250, 300, 300, White, disc);
            r.SetStencil(Stencil(StencilCompare.Equal, StencilOperation.Keep, 3, 3, 0));
            Quad(r, 0, 0, 1280, 720, White);
            r.SetStencil(Stencil(StencilCompare.Equal, StencilOperation.Keep, 1, 1, 0));
            Quad(r, 120, 120, 20, 20, White);
            r.SetStencil(StencilState.Off);
            Quad(r, 800, 100, 50, 50, White);
        });
        Assert.Equal(Red, frame[300, 300]);       // in the square and the disc
        Assert.Equal(Red, frame[395, 395]);
        Assert.Equal(Green, frame[450, 450]);     // in the disc, outside the square: the inner mask drew blue, then not-equal
        Assert.Equal(Green, frame[50, 50]);
        Assert.Equal(Background, frame[265, 265]); // the disc's transparent corner wrote nothing
        Assert.Equal(Background, frame[150, 300]); // hidden outer mask, outside the disc
        Assert.Equal(White, frame[130, 130]);      // the outer bit survives the inner one's clearing
        Assert.Equal(White, frame[825, 125]);
        Assert.Equal(0, frame.Count(new RectInt(100, 100, 300, 300), Blue)); // the disc's inside is all red
        // Only the inner quarter disc is red: about a quarter of pi * 150^2.
        var red = frame.Count(new RectInt(0, 0, 1280, 720), Red);
        Assert.InRange(red, 0.25 * Math.PI * 150 * 150 * 0.97, 0.25 * Math.PI * 150 * 150 * 1.03);

        // The stencil is cleared with every frame, and colour writes are back on.
        frame = window.Draw(Background, r =>
        {
            r.SetStencil(Stencil(StencilCompare.Equal, StencilOperation.Keep, 1, 1, 0));
            Quad(r, 0, 0, 1280, 720, Red);
            r.SetStencil(StencilState.Off);
        });
        Assert.Equal(0, frame.Count(new RectInt(0, 0, 1280, 720), Red));
        Assert.Equal(1280 * 720, frame.Count(new RectInt(0, 0, 1280, 720), Background, 1));
    }

    [SkippableFact]
    public void Text_is_drawn_inside_its_measured_box()
    {
        SkipWithoutWindow();
        const string text = "Felt \u2660";
        var size = 64f;
        var box = window.WithDisplay(d => d.MeasureText(text, size));
        var frame = window.Draw(Background, r => r.DrawText(text, new Vector2(100, 100), size, White));
        Assert.InRange(box.X, 100f, 400f);
        Assert.Equal(size, box.Y);
        var inside = new RectInt(100, 100, (int)MathF.Ceiling(box.X), (int)size);
        var bright = frame.Count(inside, White, 40);
        Assert.True(bright > 500, "bright pixels in the text box: " + bright);
        var all = frame.Count(new RectInt(0, 0, 1280, 720), White, 40);
        Assert.Equal(all, bright);

        // Larger text measures larger; each new line adds a line of height.
        var twoLines = window.WithDisplay(d => d.MeasureText("a\nb", 20f));
        Assert.True(window.WithDisplay(d => d.MeasureText(text, 2 * size)).X > box.X * 1.8f);
        Assert.Equal(20f + 20f * 1.15f, twoLines.Y, 3);
    }

    [SkippableFact]
    public void Meshes_larger_than_one_batch_are_drawn_whole()
    {
        SkipWithoutWindow();
        // 200 x 100 cells of 4 x 4 pixels: 40,000 triangles, several batches' worth.
        const int cols = 200, rows = 100, cell = 4;
        var vertices = new Vertex[cols * rows * 4];
        var indices = new int[cols * rows * 6];
        for (var i = 0; i < cols * rows; i++)
        {
            float x = 100 + i % cols * cell, y = 100 + i / cols * cell;
            vertices[4 * i] = new Vertex(new Vector2(x, y), Vector2.Zero, Green);
            vertices[4 * i + 1] = new Vertex(new Vector2(x + cell, y), Vector2.Zero, Green);
            vertices[4 * i + 2] = new Vertex(new Vector2(x + cell, y + cell), Vector2.Zero, Green);
            vertices[4 * i + 3] = new Vertex(new Vector2(x, y + cell), Vector2.Zero, Green);
            int[] quad = [4 * i, 4 * i + 1, 4 * i + 2, 4 * i, 4 * i + 2, 4 * i + 3];
            quad.CopyTo(indices, 6 * i);
        }
        var frame = window.Draw(Background, r => r.DrawTriangles(null, vertices, indices));
        Assert.Equal(cols * cell * rows * cell, frame.Count(new RectInt(0, 0, 1280, 720), Green));
    }

    [SkippableFact]
    public void A_resized_window_draws_and_saves_at_its_new_size()
    {
        SkipWithoutWindow();
        try
        {
            Assert.Equal((800, 600), Resize(800, 600));
            var frame = window.Draw(Background, r => Quad(r, 700, 500, 100, 100, Red));
            Assert.Equal((800, 600), (frame.Width, frame.Height));
            Assert.Equal(100 * 100, frame.Count(new RectInt(0, 0, 800, 600), Red));
            Assert.Equal(Red, frame[799, 599]);
        }
        finally
        {
            Resize(1280, 720);
        }
    }

    // The framebuffer takes its new size when the server's answer arrives with the window's events.
    private (int, int) Resize(int width, int height) => window.WithDisplay(d =>
    {
        Raylib_cs.Raylib.SetWindowSize(width, height);
        for (var i = 0; i < 200 && (Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight()) != (width, height); i++)
        {
            d.BeginFrame(Background);
            d.EndFrame();
            d.PollInput();
            Thread.Sleep(10);
        }
        return (d.Width, d.Height);
    });

    [SkippableFact]
    public void Bad_indices_are_refused_before_anything_is_drawn()
    {
        SkipWithoutWindow();
        var frame = window.Draw(Background, r =>
        {
            Vertex[] v = [new(new Vector2(0, 0), Vector2.Zero, Red), new(new Vector2(500, 0), Vector2.Zero, Red), new(new Vector2(0, 500), Vector2.Zero, Red)];
            Assert.Throws<ArgumentOutOfRangeException>(() => r.DrawTriangles(null, v, [0, 1, 2, 0, 1, 3]));
        });
        Assert.Equal(0, frame.Count(new RectInt(0, 0, 1280, 720), Red));
    }
}
