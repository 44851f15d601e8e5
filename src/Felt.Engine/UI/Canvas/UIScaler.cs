using System.Numerics;

namespace Felt.Engine.UI;

public enum UIScaleMode : byte
{
    /// <summary>The scale factor as set.</summary>
    ConstantPixelSize,
    /// <summary>Fits a reference resolution, as <see cref="UIScaler.ScreenMatch"/> says.</summary>
    ScaleWithScreenSize,
}

public enum UIScreenMatch : byte
{
    /// <summary>Width and height blended on a log scale by <see cref="UIScaler.MatchWidthOrHeight"/>.</summary>
    WidthOrHeight,
    /// <summary>The smaller of the two ratios: the whole reference layout stays on the screen.</summary>
    Expand,
    /// <summary>The larger of the two ratios: the reference layout fills the screen, cropped on one axis.</summary>
    Shrink,
}

/// <summary>Sets its root canvas's scale factor every frame, from a constant or from the screen size against a reference resolution.</summary>
public sealed class UIScaler : Behaviour
{
    [StoredField("scaleMode")] private UIScaleMode _mode;
    [StoredField("scaleFactor")] private float _scaleFactor = 1f;
    [StoredField("referenceResolution")] private Vector2 _reference = new(1280, 720);
    [StoredField("screenMatchMode")] private UIScreenMatch _screenMatch;
    [StoredField("matchWidthOrHeight")] private float _match;
    [StoredField("referencePixelsPerUnit")] private float _referencePixelsPerUnit = 100f;

    public UIScaleMode ScaleMode { get => _mode; set => _mode = value; }
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = MathF.Max(0.01f, value); }
    public Vector2 ReferenceResolution { get => _reference; set => _reference = value; }
    public UIScreenMatch ScreenMatch { get => _screenMatch; set => _screenMatch = value; }
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }
    public float ReferencePixelsPerUnit { get => _referencePixelsPerUnit; set => _referencePixelsPerUnit = value; }

    protected internal override void OnEnabled() => Apply();
    protected internal override void OnUpdate() => Apply();

    protected internal override void OnDisabled()
    {
        if (GetComponent<UICanvas>() is { IsRootCanvas: true } c)
        {
            c.ScaleFactor = 1;
            c.ReferencePixelsPerUnit = 100;
        }
    }

    private void Apply()
    {
        var canvas = GetComponent<UICanvas>();
        if (canvas is null || !canvas.IsRootCanvas || canvas.RenderMode != CanvasRenderMode.ScreenOverlay) return;
        var s = _scaleFactor;
        if (_mode == UIScaleMode.ScaleWithScreenSize && _reference.X > 0 && _reference.Y > 0)
        {
            var d = Owner.World.Display;
            var rw = MathF.Max(1, d.Width) / _reference.X;
            var rh = MathF.Max(1, d.Height) / _reference.Y;
            s = _screenMatch switch
            {
                UIScreenMatch.Expand => MathF.Min(rw, rh),
                UIScreenMatch.Shrink => MathF.Max(rw, rh),
                _ => MathF.Pow(2, MathF.Log2(rw) + (MathF.Log2(rh) - MathF.Log2(rw)) * _match),
            };
        }
        if (canvas.ScaleFactor != s) canvas.ScaleFactor = s;
        if (canvas.ReferencePixelsPerUnit != _referencePixelsPerUnit) canvas.ReferencePixelsPerUnit = _referencePixelsPerUnit;
    }
}
