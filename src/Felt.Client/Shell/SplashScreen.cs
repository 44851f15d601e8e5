/*
 * Draws a title, a gold bar shaded from dark to light and a subtitle as one centred stack. OnDraw
 * works the whole layout out again on each call, with sizes from the renderer's height and
 * positions from the measured text, so a resize or a new subtitle shows at the next draw with no
 * cached layout to refresh.
 */
using System.Numerics;
using Felt.Engine;

namespace Felt.Client;

/// <summary>The first screen: the app's name, large and centred, on the table's green.</summary>
public sealed class SplashScreen : Behaviour
{
    public static readonly Color32 TableGreen = new(0x0B, 0x5D, 0x3B);
    public static readonly Color32 TitleColor = new(0xF5, 0xF1, 0xE6);
    public static readonly Color32 SubtitleColor = new(0xC9, 0xDE, 0xCF);
    private static readonly Color32 GoldLight = new(0xE8, 0xC5, 0x6A);
    private static readonly Color32 GoldDark = new(0xA8, 0x7F, 0x2E);
    /// <summary>
    /// Triangles 0-1-2 and 0-2-3 share the diagonal from top left to bottom right, so OnDraw must
    /// fill the corners in order round the rectangle, starting at top left.
    /// </summary>
    private static readonly int[] BarIndices = [0, 1, 2, 0, 2, 3];

    private readonly Vertex[] _bar = new Vertex[4];

    public string Title { get; set; } = "Felt";
    public string Subtitle { get; set; } = "Texas hold'em";

    /// <summary>For the scripts, by message: <c>SceneObject.Find("Splash"):SendMessage("SetSubtitle", text)</c>.</summary>
    public void SetSubtitle(string text) => Subtitle = text ?? string.Empty;

    protected override void OnDraw(IRenderer renderer)
    {
        float w = renderer.Width, h = renderer.Height;
        // The floor takes over in small windows: height 1080 gives 237.6, while height 100 gives
        // 24 instead of 22.
        var titleSize = MathF.Max(24f, h * 0.22f);
        var subtitleSize = MathF.Max(12f, h * 0.045f);
        var gap = subtitleSize * 0.6f;
        var barHeight = MathF.Max(2f, h * 0.006f);

        var title = renderer.MeasureText(Title, titleSize);
        var subtitle = renderer.MeasureText(Subtitle, subtitleSize);
        var top = (h - (title.Y + gap + barHeight + gap + subtitle.Y)) * 0.5f;

        renderer.DrawText(Title, new Vector2((w - title.X) * 0.5f, top), titleSize, TitleColor);

        var barY = top + title.Y + gap;
        // Follows the wider of the two texts: widths 400 and 600 give a bar of 480.
        var barWidth = MathF.Max(title.X, subtitle.X) * 0.8f;
        var barX = (w - barWidth) * 0.5f;
        _bar[0] = new Vertex(new Vector2(barX, barY), Vector2.Zero, GoldDark);
        _bar[1] = new Vertex(new Vector2(barX + barWidth, barY), Vector2.Zero, GoldLight);
        _bar[2] = new Vertex(new Vector2(barX + barWidth, barY + barHeight), Vector2.Zero, GoldLight);
        _bar[3] = new Vertex(new Vector2(barX, barY + barHeight), Vector2.Zero, GoldDark);
        renderer.DrawTriangles(null, _bar, BarIndices);

        renderer.DrawText(Subtitle, new Vector2((w - subtitle.X) * 0.5f, barY + barHeight + gap), subtitleSize, SubtitleColor);
    }
}
