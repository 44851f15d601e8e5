/*
 * Checks a label that swaps known tags for two placeholder characters and then draws one emoji
 * quad over them. The tag table is static state of EmojiText, so the constructor installs a small
 * test table before each test and Dispose puts the built-in source back. Most mesh checks lay out
 * a plain UILabel with the placeholders typed in and compare its vertices, four to a character,
 * with those of the emoji label. The second texture coordinate, Uv1, tells emoji vertices from
 * letters, which leave it at zero.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.UI.Input;
using Framework.UI;
using Xunit;

namespace Felt.Framework.Tests.UI.Text;

public sealed class EmojiTextTests : IDisposable
{
    /// <summary>
    /// Columns are split by tabs. The empty line in the middle and the carriage return at the end
    /// are deliberate, since the parser has to cope with both.
    /// </summary>
    private const string Table = "id\ttag\tname\tx\ty\tsize\n1\t[smile]\tsmile\t0.5\t0.25\t0.125\n\n2\t[cry-2]\tcry\t0\t0\t0.25\r\n";

    public EmojiTextTests()
    {
        // Changing the source alone does not replace a table that is already loaded, so
        // ReloadTable follows it here and in Dispose.
        EmojiText.TableSource = () => Table;
        EmojiText.ReloadTable();
    }

    public void Dispose()
    {
        EmojiText.TableSource = static () => BuiltInResources.Load<TextAsset>("emoji")?.Text;
        EmojiText.ReloadTable();
    }

    private static T Text<T>(PointerWorld ui, string text, float x = 0) where T : UILabel
    {
        var label = ui.Add<T>(typeof(T).Name, x, 0, 400, 100);
        label.Font = PointerWorld.Font;
        label.FontSize = 20;
        label.Text = text;
        return label;
    }

    [Fact]
    public void Table_skips_its_header_and_empty_lines_and_reads_tag_and_atlas_rectangle()
    {
        // Two bad rows are added, one whose x is not a number and one with too few columns.
        // Neither may throw or leave an entry, so just the two good tags remain; a null table
        // gives an empty result.
        var t = EmojiText.ParseTable(Table + "3\t[bad]\tx\tnot-a-number\t0\t0\n4\t[short]\n");
        Assert.Equal(["[cry-2]", "[smile]"], t.Keys.Order());
        Assert.Equal(new EmojiInfo { x = 0.5f, y = 0.25f, size = 0.125f }, t["[smile]"]);
        Assert.Empty(EmojiText.ParseTable(null));
    }

    /// <summary>
    /// Tags match exactly, including case and spaces, so "[Smile]" and "[smile ]" stay as typed.
    /// Tags that touch give adjoining pairs: two in a row become four characters.
    /// </summary>
    [Theory]
    [InlineData("[smile]a", "%%a")]
    [InlineData("x[cry-2][smile]y[smile]", "x%%%%y%%")]
    [InlineData("[nope]a[smile]", "[nope]a%%")]
    [InlineData("[Smile] [smile ] []", "[Smile] [smile ] []")]
    public void Known_tags_become_two_placeholder_characters(string text, string replaced)
    {
        using var ui = new PointerWorld();
        Assert.Equal(replaced, Text<EmojiText>(ui, text).emojiText);
    }

    [Fact]
    public void A_known_tag_is_drawn_as_one_square_emoji_quad_in_place_of_the_two_placeholders()
    {
        using var ui = new PointerWorld();
        var emoji = Text<EmojiText>(ui, "[smile]a");
        var plain = Text<UILabel>(ui, "%%a");
        ui.Frame();
        var p = plain.MeshVertices.ToArray();
        var m = emoji.MeshVertices.ToArray();
        // Plain text has three quads for "%%a", 12 vertices; the emoji text has two, one for the
        // emoji and one for the letter, 8 vertices.
        Assert.Equal(12, p.Length);
        Assert.Equal(8, m.Length);

        // Plain "%" quad: upper-left, upper-right, lower-right, lower-left.
        var (a, b, c) = (p[0].Position, p[1].Position, p[2].Position);
        var cw = b.X - a.X;
        var ch = b.Y - c.Y;
        // The emoji side e is 0.7 of the width of two placeholders: for a "%" 10 wide it is 14. It
        // starts 0.3 of e, here 4.2, right of the first placeholder. Its height is reached by
        // adding h above and below the character, since ch + 2h = e.
        var e = cw * 2 * 0.7f;
        var h = (e - ch) * 0.5f;
        // Emitted lower-left, lower-right, upper-right, upper-left.
        AssertNear(new Vector3(a.X + 0.3f * e, c.Y - h, 0), m[0].Position);
        AssertNear(new Vector3(a.X + 1.3f * e, c.Y - h, 0), m[1].Position);
        AssertNear(new Vector3(a.X + 1.3f * e, b.Y + h, 0), m[2].Position);
        AssertNear(new Vector3(a.X + 0.3f * e, b.Y + h, 0), m[3].Position);
        Assert.Equal(m[2].Position.X - m[3].Position.X, m[2].Position.Y - m[1].Position.Y, 3); // square

        // The atlas rectangle is drawn in by 1/64 of its size on every side, here 0.125 / 64, so
        // the corners lie just inside the edges 0.5 to 0.625 and 0.25 to 0.375.
        const float d = 0.125f * 0.03125f * 0.5f;
        Assert.Equal(new Vector2(0.5f + d, 0.25f + d), m[0].Uv1);
        Assert.Equal(new Vector2(0.625f - d, 0.25f + d), m[1].Uv1);
        Assert.Equal(new Vector2(0.625f - d, 0.375f - d), m[2].Uv1);
        Assert.Equal(new Vector2(0.5f + d, 0.375f - d), m[3].Uv1);

        // The letter follows where the plain layout put it.
        Assert.Equal(p.AsSpan(8, 4).ToArray(), m.AsSpan(4, 4).ToArray());
    }

    [Fact]
    public void Several_tags_each_find_their_placeholders_and_unknown_ones_show_as_typed()
    {
        using var ui = new PointerWorld();
        var emoji = Text<EmojiText>(ui, "x[cry-2][smile]y[nope][smile]");
        ui.Frame();
        // x, 3 emoji, y, "[nope]" as six letters.
        Assert.Equal((1 + 3 + 1 + 6) * 4, emoji.MeshVertices.Length);
        // Three emoji of four vertices give 12. The "[cry-2]" rectangle starts at 0, 0, and its
        // first corner still counts because the inset moves it off zero.
        var withUv1 = 0;
        foreach (var v in emoji.MeshVertices) if (v.Uv1 != Vector2.Zero) withUv1++;
        Assert.Equal(12, withUv1);
    }

    [Fact]
    public void Without_rich_text_the_placeholders_show()
    {
        using var ui = new PointerWorld();
        var emoji = Text<EmojiText>(ui, "[smile]a");
        // Switched off after the text was set, so the replacement has already happened, and the
        // mesh must show all three characters as ordinary quads.
        emoji.RichText = false;
        ui.Frame();
        Assert.Equal(12, emoji.MeshVertices.Length);
    }

    /// <summary>An emoji text snapped to whole pixels.</summary>
    private sealed class SnappedEmojiText : EmojiText
    {
        protected override Vector2 PixelAdjustPoint(Vector2 point) =>
            new(MathF.Round(point.X * PixelsPerUnit) / PixelsPerUnit, MathF.Round(point.Y * PixelsPerUnit) / PixelsPerUnit);
    }

    [Fact]
    public void Off_the_pixel_grid_the_text_is_snapped_and_no_emoji_is_drawn()
    {
        using var ui = new PointerWorld();
        var emoji = Text<SnappedEmojiText>(ui, "[smile]a");
        var plain = Text<UILabel>(ui, "%%a");
        ui.Frame();
        var p = plain.MeshVertices.ToArray();
        var m = emoji.MeshVertices.ToArray();
        // Guards the test itself: if the plain text already lay on whole pixels, snapping would
        // move nothing and the checks below would prove nothing.
        Assert.NotEqual(MathF.Round(p[0].Position.Y), p[0].Position.Y); // the font's ascent puts the first line off the grid
        Assert.Equal(12, m.Length);
        Assert.Equal(MathF.Round(m[0].Position.Y), m[0].Position.Y);
        // The snap moves the whole text by one offset, so the shift taken from the first vertex
        // must fit the rest. Zero Uv1 values show that no vertex belongs to an emoji.
        var shift = m[0].Position - p[0].Position;
        for (var i = 0; i < m.Length; i++)
        {
            AssertNear(p[i].Position + shift, m[i].Position);
            Assert.Equal(Vector2.Zero, m[i].Uv1);
        }
    }

    [Fact]
    public void Layout_sizes_measure_the_replaced_text()
    {
        using var ui = new PointerWorld();
        var emoji = Text<EmojiText>(ui, "[smile][smile][smile]");
        var plain = Text<UILabel>(ui, "%%%%%%");
        // Wrapping must be set before the settings are taken, as they are built from the label's
        // state at that moment.
        plain.HorizontalOverflow = HorizontalOverflow.Wrap;
        var settings = plain.GetGenerationSettings(new Vector2(400, 100));
        Assert.Equal(plain.GeneratorForLayout.GetPreferredWidth("%%%%%%", settings), emoji.PreferredWidth, 3);
        Assert.Equal(plain.GeneratorForLayout.GetPreferredHeight("%%%%%%", settings), emoji.PreferredHeight, 3);
        // GotPreferredHeight is measured against a wrap width of 266 and not the label's own width
        // of 400, so a narrower text area can give it more lines than PreferredHeight.
        Assert.Equal(plain.GeneratorForLayout.GetPreferredHeight("%%%%%%", plain.GetGenerationSettings(new Vector2(266, 0))), emoji.GotPreferredHeight(), 3);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, "expected " + expected + ", got " + actual);
    }
}
