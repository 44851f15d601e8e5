using System.Numerics;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.UI;

public sealed class LabelTests
{
    private static (float MinX, float MinY, float MaxX, float MaxY) Ink(UILabel l)
    {
        var v = l.MeshVertices.ToArray().Where(x => x.Color.A > 0).ToArray();
        return (v.Min(x => x.Position.X), v.Min(x => x.Position.Y), v.Max(x => x.Position.X), v.Max(x => x.Position.Y));
    }

    [Theory]
    // text, rect, size range, the size expected (0: the largest that fits, found by measuring).
    [InlineData("Pot 12,000", 300, 100, 8, 200, 0)]  // grows until it wraps or fills the height
    [InlineData("All in! All in! All in! All in!", 120, 30, 6, 40, 0)] // shrinks, wrapping
    [InlineData("x", 200, 200, 10, 24, 24)]                           // grows to the maximum
    [InlineData("a very long text that cannot fit", 20, 10, 12, 30, 12)] // nothing fits: the minimum
    public void Best_fit_picks_the_largest_size_that_fits_the_rect(string text, float w, float h, int min, int max, int expected)
    {
        using var ui = new UIWorld(withHub: false);
        var label = ui.Add<UILabel>("Label", 0, 0, w, h);
        label.Font = UIWorld.Font;
        label.FontSize = 14;
        label.BestFit = true;
        label.BestFitMinSize = min;
        label.BestFitMaxSize = max;
        label.Text = text;
        ui.Frame();
        var used = label.FontSizeUsedForBestFit;
        if (expected != 0)
        {
            Assert.Equal(expected, used);
        }
        else
        {
            // Measured apart: the text wrapped at the rect's width is no taller than it at this size, taller at the next.
            var measure = new TextGenerator();
            float HeightAt(int size)
            {
                var s = label.GetGenerationSettings(new System.Numerics.Vector2(w, 0));
                s.FontSize = size;
                s.HorizontalOverflow = HorizontalOverflow.Wrap;
                return measure.GetPreferredHeight(text, s);
            }
            Assert.True(HeightAt(used) <= h, "size " + used + " does not fit");
            Assert.True(HeightAt(used + 1) > h, "size " + (used + 1) + " fits too");
            var ink = Ink(label);
            Assert.True(ink.MinX >= -0.5f && ink.MaxX <= w + 0.5f && ink.MinY >= -0.5f && ink.MaxY <= h + 0.5f, $"ink {ink} outside {w}x{h} at size {used}");
        }
        // Off again: back to the font size.
        label.BestFit = false;
        ui.Frame();
        Assert.Equal(14, label.FontSizeUsedForBestFit);
    }

    [Fact]
    public void Best_fit_follows_the_rect_and_the_text()
    {
        using var ui = new UIWorld(withHub: false);
        var label = ui.Add<UILabel>("Label", 0, 0, 200, 40);
        label.Font = UIWorld.Font;
        label.BestFit = true;
        label.BestFitMinSize = 8;
        label.BestFitMaxSize = 80;
        label.Text = "Seat 3";
        ui.Frame();
        var first = label.FontSizeUsedForBestFit;
        label.Rect.SizeDelta = new System.Numerics.Vector2(200, 80);
        ui.Frame();
        Assert.True(label.FontSizeUsedForBestFit > first);
        label.Text = "Seat 3 is waiting for the big blind";
        ui.Frame();
        Assert.True(label.FontSizeUsedForBestFit < first);
    }

    [Fact]
    public void Colour_tags_take_quoted_hex_and_named_colours()
    {
        using var ui = new UIWorld(withHub: false);
        var label = ui.Add<UILabel>("Label", 0, 0, 400, 40);
        label.Font = UIWorld.Font;
        label.Text = "<color=\"#00FF00\">g</color><color=Blue>b</color><color=#FF000080>r</color><color=teal>t</color>";
        ui.Frame();
        var v = label.MeshVertices.ToArray();
        Color32 At(int charIndex) => v[charIndex * 4].Color;
        Assert.Equal(new Color32(0, 255, 0), At("<color=\"#00FF00\">".Length));
        Assert.Equal(new Color32(0, 0, 255), At("<color=\"#00FF00\">g</color><color=Blue>".Length));
        Assert.Equal(new Color32(255, 0, 0, 128), At("<color=\"#00FF00\">g</color><color=Blue>b</color><color=#FF000080>".Length));
        // An unknown colour is not a tag: it is drawn as text.
        Assert.True(label.Generator.VisibleCharacterCount > 4 + "<color=teal>".Length - 1);
    }

    [Fact]
    public void A_label_built_before_the_atlas_grows_still_draws_its_glyphs()
    {
        using var ui = new UIWorld(withHub: false);
        // A font of its own: the growth must start from the smallest atlas.
        var font = UIWorld.OwnFont();
        var label = ui.Add<UILabel>("Label", 0, 0, 400, 40);
        label.Font = font;
        label.FontSize = 20;
        label.Text = "Pot 1,250";
        var other = ui.Add<UILabel>("Other", 0, 100, 400, 40);
        other.Font = font;
        other.FontSize = 20;
        other.Text = "Call 40";
        ui.Frame();
        Assert.Equal("Pot1,250".Length, InkedQuads(ui, label, font));
        var size = font.Texture.Width;
        // Growth between frames (a script asking for glyphs) and during a frame (a new label's text).
        font.RequestCharacters("ABCDEFGHIJKLMNOPQRSTUVWXYZ", 90, FontStyle.Normal);
        Assert.True(font.Texture.Width > size);
        ui.Frame();
        Assert.Equal("Pot1,250".Length, InkedQuads(ui, label, font));
        size = font.Texture.Width;
        var big = ui.Add<UILabel>("Big", 0, 200, 1200, 400);
        big.Font = font;
        big.FontSize = 150;
        big.Text = "abcdefghijklmnopqrstuvwxyz0123456789";
        ui.Frame();
        Assert.True(font.Texture.Width > size);
        Assert.Equal("Pot1,250".Length, InkedQuads(ui, label, font));
        Assert.Equal("Call40".Length, InkedQuads(ui, other, font));
        // An emptied label has nothing to read again: a growth does not rebuild it frame after frame.
        other.Text = "";
        ui.Frame();
        var generation = font.AtlasGeneration;
        for (var px = 200; px <= 400 && font.AtlasGeneration == generation; px += 20) font.RequestCharacters("ABCDEFGHIJKLMNOPQRSTUVWXYZ", px, FontStyle.Bold);
        Assert.NotEqual(generation, font.AtlasGeneration);
        ui.Frames(2);
        var rebuilds = UISystem.For(ui.World).MeshRebuilds;
        ui.Frames(3);
        Assert.Equal(rebuilds, UISystem.For(ui.World).MeshRebuilds);
    }

    /// <summary>
    /// The label's drawn quads that show the glyph the atlas holds now: their uv rectangle is the
    /// glyph's, and it has ink.
    /// </summary>
    private static int InkedQuads(UIWorld ui, UILabel label, Font font)
    {
        var tex = font.Texture;
        var drawn = ui.Draws.Where(d => d.Texture == tex).SelectMany(d => d.Mesh).Select(v => v.Uv0).ToHashSet();
        var mesh = label.MeshVertices.ToArray();
        var size = (int)MathF.Round(label.FontSize * label.PixelsPerUnit);
        var inked = 0;
        for (var i = 0; i < label.Text.Length; i++)
        {
            font.GetGlyph(label.Text[i], size, label.FontStyle, out var g);
            if (!g.Visible) continue;
            var a = mesh[i * 4 + 3].Uv0; // lower-left
            var b = mesh[i * 4 + 1].Uv0; // upper-right
            if (a != g.UvMin || b != g.UvMax || !drawn.Contains(a)) continue;
            var ink = false;
            for (var y = (int)(a.Y * tex.Height); y < (int)(b.Y * tex.Height) && !ink; y++)
            {
                for (var x = (int)(a.X * tex.Width); x < (int)(b.X * tex.Width) && !ink; x++) ink = tex.GetPixel(x, y).A > 0;
            }
            if (ink) inked++;
        }
        return inked;
    }
}
