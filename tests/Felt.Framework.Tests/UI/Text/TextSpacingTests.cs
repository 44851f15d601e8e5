/*
 * Checks a mesh effect that spreads the letters of a label apart. Shifts lays the text out once
 * without the effect and once with it, and returns how far each character's quad moved along x;
 * the theory compares that with hand-worked values for each alignment. The mesh is rebuilt in a
 * frame, so the world is stepped after every change and before the vertices are read. The other
 * tests cover an object without a text and an effect that is switched off.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.UI.Input;
using Framework.UI;
using Xunit;

namespace Felt.Framework.Tests.UI.Text;

public sealed class TextSpacingTests
{
    private static UILabel Label(PointerWorld ui, string text, TextAnchor alignment)
    {
        var label = ui.Add<UILabel>("Label", 0, 0, 400, 200);
        label.Font = PointerWorld.Font;
        label.FontSize = 20;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    /// <summary>How far each character's quad moved along x once letter spacing is added.</summary>
    private static float[] Shifts(string text, TextAnchor alignment, float spacing)
    {
        using var ui = new PointerWorld();
        var label = Label(ui, text, alignment);
        ui.Frame();
        // A copy is taken because the label rebuilds its mesh in the next frame, and the old
        // positions are needed for the comparison.
        var before = label.MeshVertices.ToArray();
        var effect = label.Owner.AddComponent<TextSpacing>();
        effect.Spacing = spacing;
        ui.Frame();
        var after = label.MeshVertices.ToArray();
        // Every character has four vertices, line feeds included, so the quad of character c
        // starts at c * 4.
        Assert.Equal(text.Length * 4, before.Length);
        Assert.Equal(before.Length, after.Length);
        var shifts = new float[text.Length];
        for (var c = 0; c < text.Length; c++)
        {
            var dx = after[c * 4].Position.X - before[c * 4].Position.X;
            // The four corners must move by the same amount, or the letter would be stretched, and
            // spacing must not touch y.
            for (var k = 1; k < 4; k++) Assert.Equal(dx, after[c * 4 + k].Position.X - before[c * 4 + k].Position.X, 3);
            for (var k = 0; k < 4; k++) Assert.Equal(before[c * 4 + k].Position.Y, after[c * 4 + k].Position.Y);
            // Rounded to thousandths because the arrays are later compared exactly, and
            // subtracting positions leaves small float errors.
            shifts[c] = MathF.Round(dx * 1000) / 1000;
        }
        return shifts;
    }

    /// <summary>
    /// Spacing is 2, so letter i moves 2i and the alignment then pulls the line back. With n
    /// letters that is nothing on the left, 2(n - 1) on the right and half of that in the centre:
    /// "abcd" gives 0, 2, 4, 6 less 3, which is -3, -1, 1, 3. Each line counts its own letters, so
    /// "de" moves by -1 and 1 under a longer first line.
    /// </summary>
    public static TheoryData<string, TextAnchor, float[]> Cases => new()
    {
        { "abc", TextAnchor.UpperLeft, [0, 2, 4] },
        { "abc", TextAnchor.MiddleRight, [-4, -2, 0] },
        { "abc", TextAnchor.UpperCenter, [-2, 0, 2] },
        { "abcd", TextAnchor.LowerCenter, [-3, -1, 1, 3] },
        // The line feed belongs to the first line and moves with it; the second line starts afresh.
        { "ab\ncd", TextAnchor.UpperLeft, [0, 2, 4, 0, 2] },
        // Right-aligned lines do not count their line feed, which stays where it is.
        { "ab\ncd", TextAnchor.UpperRight, [-2, 0, 0, -2, 0] },
        { "abc\nde", TextAnchor.MiddleCenter, [-2, 0, 2, 4, -1, 1] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Letters_move_apart_about_the_point_the_alignment_keeps(string text, TextAnchor alignment, float[] expected)
    {
        Assert.Equal(expected, Shifts(text, alignment, 2f));
    }

    [Fact]
    public void Without_a_text_component_it_logs_and_leaves_the_mesh()
    {
        var errors = new List<string>();
        // Kept in a variable so that the same delegate can be removed in the finally block.
        // EngineLog.Notified is static, and a handler left behind would go on collecting errors
        // from other tests.
        LogNotificationHandler h = (c, _, k) => { if (k == LogKind.Error) errors.Add(c); };
        EngineLog.Notified += h;
        try
        {
            using var ui = new PointerWorld();
            var image = ui.Add<UIImage>("Image", 0, 0, 100, 100);
            ui.Frame();
            var before = image.MeshVertices.ToArray();
            image.Owner.AddComponent<TextSpacing>();
            ui.Frame();
            Assert.Contains("Missing Text component", errors);
            Assert.Equal(before, image.MeshVertices.ToArray());
        }
        finally { EngineLog.Notified -= h; }
    }

    [Fact]
    public void A_disabled_effect_leaves_the_text_as_laid_out()
    {
        using var ui = new PointerWorld();
        var label = Label(ui, "abc", TextAnchor.UpperLeft);
        ui.Frame();
        var before = label.MeshVertices.ToArray();
        var effect = label.Owner.AddComponent<TextSpacing>();
        ui.Frame();
        // No Spacing is set here, so this also shows that the default is not zero. Without this
        // check the last comparison would pass even if the effect never did anything.
        Assert.NotEqual(before, label.MeshVertices.ToArray());
        effect.Enabled = false;
        ui.Frame();
        Assert.Equal(before, label.MeshVertices.ToArray());
    }
}
