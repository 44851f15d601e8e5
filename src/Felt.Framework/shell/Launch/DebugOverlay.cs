using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework;

/// <summary>
/// A panel over the lower part of the screen, above every canvas, holding one rich-text label: what the
/// log viewer and the development error panel are drawn on. It takes no input, so the game under it
/// keeps its clicks.
/// </summary>
public static class DebugOverlay
{
    /// <summary>Builds the overlay under <paramref name="parent"/>; the returned object switches it on and off.</summary>
    public static SceneObject Create(Transform parent, string name, float height, Color background, Color text, int fontSize,
        TextAnchor alignment, Vector2 padding, out UILabel label)
    {
        var canvasRect = UIRect.Create(name, parent);
        var canvas = canvasRect.Owner.AddComponent<UICanvas>();
        canvas.SortingOrder = short.MaxValue;

        var panel = UIRect.Create("Panel", canvasRect);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = new Vector2(1f, height);
        panel.SizeDelta = Vector2.Zero;
        var image = panel.Owner.AddComponent<UIImage>();
        image.Color = background;
        image.RaycastTarget = false;

        var textRect = UIRect.Create("Text", panel);
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.OffsetMin = padding;
        textRect.OffsetMax = -padding;
        label = textRect.Owner.AddComponent<UILabel>();
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.RichText = true;
        label.HorizontalOverflow = HorizontalOverflow.Wrap;
        label.VerticalOverflow = VerticalOverflow.Truncate;
        label.Color = text;
        label.RaycastTarget = false;
        return canvasRect.Owner;
    }
}
