using System.Globalization;
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Framework.Managers;

namespace Framework.UI;

/// <summary>
/// Keeps its rectangle inside the screen's safe area: it stretches over its parent less the
/// insets the Android side reports for the screen's cut-outs ("getNotchInfo": "left,top,right,
/// bottom" in screen pixels), turned into canvas units. Put it on the object that holds a screen's
/// buttons and text; backgrounds stay outside it and reach the screen's edges.
/// </summary>
public sealed class UISafeArea : Behaviour
{
    private static Vector4? _insets;
    private float _appliedScale = -1f;

    /// <summary>The safe area's insets in screen pixels (left, top, right, bottom); zero when the answer is missing or malformed.</summary>
    public static Vector4 Insets => _insets ??= Read();

    private static Vector4 Read()
    {
        string? text;
        try { text = OsManager.GetNotchInfo(); }
        catch (Exception e)
        {
            EngineLog.Warning("UISafeArea: the notch information could not be read (" + e.Message + "); no insets");
            return Vector4.Zero;
        }
        if (TryParse(text, out var insets)) return insets;
        EngineLog.Warning("UISafeArea: notch information '" + text + "' is not \"left,top,right,bottom\" pixels; no insets");
        return Vector4.Zero;
    }

    internal static bool TryParse(string? text, out Vector4 insets)
    {
        insets = Vector4.Zero;
        var parts = (text ?? string.Empty).Split(',');
        if (parts.Length != 4) return false;
        Span<float> v = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i]) || v[i] < 0 || v[i] > 10_000) return false;
        }
        insets = new Vector4(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>Forgets the answer (the Android side may report anew, tests).</summary>
    public static void Refresh() => _insets = null;

    protected override void OnEnabled() => Apply();

    protected override void OnLateUpdate()
    {
        // The canvas scale follows the window size: re-apply when it changes.
        if (Transform is UIRect r && r.Canvas is { } c && c.ScaleFactor != _appliedScale) Apply();
    }

    private void Apply()
    {
        if (Transform is not UIRect rect) return;
        var scale = rect.Canvas?.ScaleFactor ?? 1f;
        _appliedScale = scale;
        var i = Insets / MathF.Max(scale, 0.0001f);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.OffsetMin = new Vector2(i.X, i.W);
        rect.OffsetMax = new Vector2(-i.Z, -i.Y);
    }
}
