using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>Shared colour-tint rules of the selectables that tint several graphics.</summary>
internal static class MultiGraphicTint
{
    public static void AddGraphic(List<UIGraphic?> list, UIGraphic? graphic)
    {
        if (graphic is null || list.Contains(graphic)) return;
        list.Add(graphic);
    }

    /// <summary>The state's colour times the multiplier, or null when this transition fades nothing.</summary>
    public static Color? TargetColor(UIControl c, ControlState state)
    {
        if (!c.Owner.ActiveInHierarchy || c.Transition != ControlTransition.ColorTint) return null;
        var colors = c.Colors;
        var color = state switch
        {
            ControlState.Normal => colors.Normal,
            ControlState.Highlighted => colors.Highlighted,
            ControlState.Pressed => colors.Pressed,
            ControlState.Disabled => colors.Disabled,
            _ => Color.Black,
        };
        var m = colors.ColorMultiplier;
        return new Color(color.R * m, color.G * m, color.B * m, color.A * m);
    }

    public static void Fade(UIGraphic? g, Color color, float duration)
    {
        if (EngineObject.IsAlive(g)) g!.CrossFadeColor(color, duration, ignoreTimeScale: true, useAlpha: true);
    }
}

/// <summary>A selectable that tints its target graphic and, with it, a list of further graphics.</summary>
public class SpecialSelectable : UIControl
{
    [StoredField("m_TargetGraphics")] public List<UIGraphic?> m_TargetGraphics = [];

    public void AddGraphic(UIGraphic? graphic) => MultiGraphicTint.AddGraphic(m_TargetGraphics, graphic);

    protected override void DoStateTransition(ControlState state, bool instant)
    {
        var color = MultiGraphicTint.TargetColor(this, state);
        if (color is null) return;
        // Without a target graphic of its own it tints nothing, extra graphics included.
        if (!IsAlive(TargetGraphic)) return;
        var duration = instant ? 0f : Colors.FadeDuration;
        MultiGraphicTint.Fade(TargetGraphic, color.Value, duration);
        for (var i = 0; i < m_TargetGraphics.Count; i++) MultiGraphicTint.Fade(m_TargetGraphics[i], color.Value, duration);
    }
}

/// <summary>A button that tints its target graphic (if any) and every further graphic still alive.</summary>
public class SpecialButton : UIButton
{
    [StoredField("m_TargetGraphics")] public List<UIGraphic?> m_TargetGraphics = [];

    public void AddGraphic(UIGraphic? graphic) => MultiGraphicTint.AddGraphic(m_TargetGraphics, graphic);

    protected override void DoStateTransition(ControlState state, bool instant)
    {
        var color = MultiGraphicTint.TargetColor(this, state);
        if (color is null) return;
        var duration = instant ? 0f : Colors.FadeDuration;
        MultiGraphicTint.Fade(TargetGraphic, color.Value, duration);
        for (var i = 0; i < m_TargetGraphics.Count; i++) MultiGraphicTint.Fade(m_TargetGraphics[i], color.Value, duration);
    }
}
