/*
 * Tests text layout and the font atlas with a real TrueType font. The layout tests build settings
 * with Settings, call Populate, and read the result from Vertices and Lines, where character i
 * owns the four vertices from i * 4. The atlas tests ask a Font for glyphs directly and compare
 * texture size, texture coordinates and pixels. They rely on an atlas that starts 256 pixels wide
 * and moves its glyphs' coordinates when it grows.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.Tests.Assets;
using Xunit;

namespace Felt.Engine.Tests.Text;

public class TextGeneratorTests
{
    private static Font LoadFont() => Font.FromTrueType("DejaVuSans", File.ReadAllBytes(RepoFiles.Path("content/fonts/DejaVuSans.ttf")));

    private static TextSettings Settings(Font f, TextAnchor anchor = TextAnchor.UpperLeft, float width = 1000)
    {
        var s = TextSettings.Default(f, 20);
        s.Alignment = anchor;
        s.Extents = new Vector2(width, 500);
        s.Pivot = new Vector2(0, 1); // origin at the upper-left corner: x from 0, y from 0 down
        return s;
    }

    [Fact]
    public void Every_character_gives_four_vertices_in_ul_ur_lr_ll_order()
    {
        using var tw = new TestWorld();
        var font = LoadFont();
        var g = new TextGenerator();
        // Indices by character: A 0, b 1, space 2, c 3, line feed 4, d 5, the opening tag 6 to 8,
        // e 9, the closing tag 10 to 13. That makes 14 characters and 56 vertices, since hidden
        // characters keep their four.
        const string text = "Ab c\nd<b>e</b>";
        Assert.True(g.Populate(text, Settings(font)));
        Assert.Equal(text.Length * 4, g.Vertices.Count);
        var v = g.Vertices;
        // 'A': upper-left, upper-right, lower-right, lower-left.
        Assert.True(v[0].Position.Y > v[3].Position.Y);
        Assert.True(v[1].Position.X > v[0].Position.X);
        Assert.Equal(v[1].Position.Y, v[0].Position.Y);
        Assert.Equal(v[2].Position.X, v[1].Position.X);
        // Texture coordinates grow upwards like positions, so the upper edge has the larger Y.
        Assert.True(v[0].Uv0.Y > v[3].Uv0.Y);
        // Space and line feed collapse to a point.
        for (var k = 9; k < 12; k++) Assert.Equal(v[8].Position, v[k].Position);
        Assert.Equal(2, g.Lines.Count);
        // The second line starts at 'd', index 5, because the line feed at index 4 still belongs
        // to the first line.
        Assert.Equal(5, g.Lines[1].StartCharIndex);
        Assert.True(g.Vertices[5 * 4].Position.Y < g.Vertices[0].Position.Y);
        // Tag characters collapse too; "e" is visible.
        Assert.Equal(v[6 * 4].Position, v[6 * 4 + 2].Position);
        Assert.NotEqual(v[9 * 4].Position, v[9 * 4 + 2].Position);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_preferred_sizes_follow()
    {
        using var tw = new TestWorld();
        var font = LoadFont();
        var g = new TextGenerator();
        var one = Settings(font);
        var width = g.GetPreferredWidth("hello world", one);
        Assert.InRange(width, 80, 140);
        // At 70% of the measured width the two words can't share a line, so the break falls at the
        // space and the second line starts at 'w', index 6.
        var narrow = Settings(font, width: width * 0.7f);
        g.Populate("hello world", narrow);
        Assert.Equal(2, g.Lines.Count);
        Assert.Equal(6, g.Lines[1].StartCharIndex);
        var h1 = g.GetPreferredHeight("hello world", one);
        var h2 = g.GetPreferredHeight("hello world", narrow);
        Assert.Equal(2 * h1, h2, 2);
        // The settings are still 1000 wide here, so the text stays on one line and the doubled
        // height comes from LineSpacing alone.
        one.LineSpacing = 2;
        Assert.Equal(2 * h1, g.GetPreferredHeight("hello world", one), 2);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 1, 0)]
    [InlineData(TextAnchor.LowerRight, 2, -1)]
    public void Alignment_moves_the_text_in_its_rectangle(TextAnchor anchor, int column, int row)
    {
        using var tw = new TestWorld();
        var font = LoadFont();
        var g = new TextGenerator();
        var s = Settings(font, anchor, 400);
        // A centred pivot puts the origin in the middle of the 400 by 500 rectangle, so x runs
        // from -200 to 200 and y from -250 to 250. A glyph beyond 100 sideways or 150 up or down
        // must therefore lie near an edge.
        s.Pivot = new Vector2(0.5f, 0.5f);
        g.Populate("x", s);
        var centreX = (g.Vertices[0].Position.X + g.Vertices[1].Position.X) / 2;
        var centreY = (g.Vertices[0].Position.Y + g.Vertices[3].Position.Y) / 2;
        Assert.Equal(column, centreX < -100 ? 0 : centreX > 100 ? 2 : 1);
        Assert.Equal(row, centreY > 150 ? 1 : centreY < -150 ? -1 : 0);
    }

    [Fact]
    public void Rich_text_colour_and_size_tags_apply_and_unknown_tags_show()
    {
        using var tw = new TestWorld();
        var font = LoadFont();
        var g = new TextGenerator();
        g.Populate("<color=#FF0000>r</color>w<size=40>B</size><q>", Settings(font));
        // Vertex offsets count the tag characters too: the 15 of the colour tag put 'r' at vertex
        // 60, 'w' follows at 96 and 'B' at 136.
        var r = "<color=#FF0000>".Length * 4;
        Assert.Equal(new Color32(255, 0, 0), g.Vertices[r].Color);
        var w = r + 4 + "</color>".Length * 4;
        Assert.Equal(Color32.White, g.Vertices[w].Color);
        var big = w + 4 + "<size=40>".Length * 4;
        var bigHeight = g.Vertices[big].Position.Y - g.Vertices[big + 3].Position.Y;
        // The surrounding text has size 20, so a glyph quad taller than that shows the size tag
        // took effect.
        Assert.True(bigHeight > 20);
        var q = g.Vertices.Count - 3 * 4 + 4; // the "q" of the unknown tag is drawn
        Assert.NotEqual(g.Vertices[q].Position, g.Vertices[q + 2].Position);
        // Without rich text the '<' at index 0 is an ordinary character, so its quad has an area
        // instead of collapsing.
        g.Populate("<color=#FF0000>r</color>", Settings(font) with { RichText = false });
        Assert.NotEqual(g.Vertices[0].Position, g.Vertices[2].Position);
    }

    [Fact]
    public void Atlas_grows_on_demand_and_announces_the_rebuild()
    {
        using var tw = new TestWorld();
        var font = LoadFont();
        var rebuilt = 0;
        // The event is static and can report other fonts, hence the filter; the handler is removed
        // in the finally block so that it does not outlive the test.
        Action<Font> onRebuilt = f => { if (f == font) rebuilt++; };
        Font.TextureRebuilt += onRebuilt;
        try
        {
            var text = new string(Enumerable.Range(0x4E00, 10).Select(c => (char)c).ToArray()) + "AbcdefghijklmnopqrstuvwxyzÄÖÜ€";
            font.RequestCharacters(text, 100, FontStyle.Normal);
            Assert.True(font.Texture.Width > 256);
            Assert.True(rebuilt > 0);
            font.GetGlyph('A', 100, FontStyle.Normal, out var a);
            Assert.True(a.Visible);
            Assert.True(a.UvMax.X > a.UvMin.X && a.UvMax.Y > a.UvMin.Y);
            font.GetGlyph('A', 100, FontStyle.Bold, out var bold);
            // Bold must widen the glyph itself, which shows that the style is part of what
            // identifies a glyph.
            Assert.True(bold.MaxX - bold.MinX > a.MaxX - a.MinX);
        }
        finally { Font.TextureRebuilt -= onRebuilt; }
        Assert.Throws<FontFormatException>(() => Font.FromTrueType("bad", new byte[64]));
    }

    [Fact]
    public async Task Glyphs_rasterised_ahead_on_a_worker_fill_the_atlas_exactly_as_glyphs_rasterised_on_demand()
    {
        using var tw = new TestWorld();
        const string text = "Quick seat 20,000 Blinds";
        var onDemand = LoadFont();
        onDemand.RequestCharacters(text, 28, FontStyle.Normal);
        onDemand.RequestCharacters(text, 18, FontStyle.Bold);
        var ahead = LoadFont();
        // What a later start asks for: the first run's glyphs, a few it will not ask for, and nonsense sizes.
        await ahead.PrepareInBackground([.. onDemand.RequestedGlyphs(), ('Z', 90, FontStyle.Normal), ('x', -5, FontStyle.Bold)]);
        ahead.RequestCharacters(text, 28, FontStyle.Normal);
        ahead.RequestCharacters(text, 18, FontStyle.Bold);
        // The prepared 'Z' and the negative size must leave no trace: the glyph lists match, and
        // so does every pixel, which also requires the same placement in the atlas.
        Assert.Equal(onDemand.RequestedGlyphs(), ahead.RequestedGlyphs());
        Assert.Equal(onDemand.Texture.Pixels.ToArray(), ahead.Texture.Pixels.ToArray());
    }

    [Fact]
    public void Glyphs_placed_before_the_atlas_grows_keep_their_pixels_at_their_new_coordinates()
    {
        using var tw = new TestWorld();
        var font = LoadFont();
        font.GetGlyph('A', 60, FontStyle.Normal, out var before);
        // The pixels are copied out now because growing the atlas changes the coordinates that
        // 'before' refers to.
        var ink = Block(font.Texture, before);
        Assert.Contains(ink, p => p.A > 0);
        font.RequestCharacters("BCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", 60, FontStyle.Normal);
        Assert.True(font.Texture.Width > 256);
        font.GetGlyph('A', 60, FontStyle.Normal, out var after);
        Assert.Equal(ink, Block(font.Texture, after));
        // The glyph spans as many pixels of the grown atlas as it did of the first one.
        Assert.Equal((before.UvMax.X - before.UvMin.X) * 256, (after.UvMax.X - after.UvMin.X) * font.Texture.Width, 3);

        // Rows from the top; texture coordinates count from the bottom.
        static Color32[] Block(Texture t, GlyphInfo g)
        {
            int x0 = (int)MathF.Round(g.UvMin.X * t.Width), x1 = (int)MathF.Round(g.UvMax.X * t.Width);
            // The vertical axis is flipped: with a height of 256, a UvMax.Y of 0.75 gives top row
            // 64. Rounding removes float error, which a plain cast would turn into a row or column
            // too few.
            int top = (int)MathF.Round((1f - g.UvMax.Y) * t.Height), bottom = (int)MathF.Round((1f - g.UvMin.Y) * t.Height);
            var block = new List<Color32>();
            for (var y = top; y < bottom; y++)
            {
                for (var x = x0; x < x1; x++) block.Add(t.Pixels[y * t.Width + x]);
            }
            return [.. block];
        }
    }
}
