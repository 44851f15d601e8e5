/*
 * Computes a scale factor and reference pixels-per-unit for a root canvas and writes them only
 * when they change. OnEnabled looks up the canvas and its rectangle; Handle runs there and again
 * every frame, so a resized window or an altered setting takes effect without a notification.
 * Handle picks the formula by render mode and scale mode, and both results go through
 * SetScaleFactor and SetReferencePixelsPerUnit, which remember the last value. On a world-space
 * canvas FitWorld then derives size, scale and position from the display, the reference resolution
 * and the camera. OnDisabled returns the two numbers to 1 and 100.
 */
using System.Globalization;
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework;

/// <summary>
/// Sets its root canvas's scale factor and reference pixels-per-unit by one of three modes, in place
/// of the engine's scaler; a world-space canvas is also sized, scaled and placed every frame so that
/// it fills its camera's orthographic view.
/// </summary>
public sealed class WorldCancasScale : Behaviour
{
    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }

    public enum Unit
    {
        Centimeters = 0,
        Millimeters = 1,
        Inches = 2,
        Points = 3,
        Picas = 4,
    }

    private const float kLogBase = 2f;

    /// <summary>How far in front of its camera a world-space canvas sits.</summary>
    private const float CameraDistance = 10f;

    [StoredField("m_UiScaleMode")] private ScaleMode m_UiScaleMode = ScaleMode.ConstantPixelSize;
    [StoredField("m_ReferencePixelsPerUnit")] private float m_ReferencePixelsPerUnit = 100f;
    [StoredField("m_ScaleFactor")] private float m_ScaleFactor = 1f;
    [StoredField("m_ReferenceResolution")] private Vector2 m_ReferenceResolution = new(1280, 720);
    [StoredField("m_ScreenMatchMode")] private ScreenMatchMode m_ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [StoredField("m_MatchWidthOrHeight")] private float m_MatchWidthOrHeight;
    [StoredField("m_PhysicalUnit")] private Unit m_PhysicalUnit = Unit.Points;
    [StoredField("m_FallbackScreenDPI")] private float m_FallbackScreenDPI = 96f;
    [StoredField("m_DefaultSpriteDPI")] private float m_DefaultSpriteDPI = 96f;
    [StoredField("m_DynamicPixelsPerUnit")] private float m_DynamicPixelsPerUnit = 1f;

    private UICanvas? m_Canvas;
    private UIRect? m_RectTransform;
    /// <summary>
    /// The last values passed on by the two setters below. They start at 1 and 100, the same pair
    /// OnDisabled returns to, so a first result equal to these is not written to the canvas.
    /// </summary>
    private float m_PrevScaleFactor = 1f;
    private float m_PrevReferencePixelsPerUnit = 100f;
    private Vector2 _vector2;
    private Vector3 _vector3;

    public ScaleMode uiScaleMode { get => m_UiScaleMode; set => m_UiScaleMode = value; }
    public float referencePixelsPerUnit { get => m_ReferencePixelsPerUnit; set => m_ReferencePixelsPerUnit = value; }
    public float scaleFactor { get => m_ScaleFactor; set => m_ScaleFactor = MathF.Max(value, 0.01f); }

    public Vector2 referenceResolution
    {
        get => m_ReferenceResolution;
        // Both parts are divisors in the scale formulas, so a zero is replaced by 0.00001 here.
        set => m_ReferenceResolution = new Vector2(AwayFromZero(value.X), AwayFromZero(value.Y));
    }

    public ScreenMatchMode screenMatchMode { get => m_ScreenMatchMode; set => m_ScreenMatchMode = value; }
    public float matchWidthOrHeight { get => m_MatchWidthOrHeight; set => m_MatchWidthOrHeight = value; }
    public Unit physicalUnit { get => m_PhysicalUnit; set => m_PhysicalUnit = value; }
    public float fallbackScreenDPI { get => m_FallbackScreenDPI; set => m_FallbackScreenDPI = value; }
    public float defaultSpriteDPI { get => m_DefaultSpriteDPI; set => m_DefaultSpriteDPI = value; }
    public float dynamicPixelsPerUnit { get => m_DynamicPixelsPerUnit; set => m_DynamicPixelsPerUnit = value; }

    /// <summary>The canvas size last set by the world fit.</summary>
    public Vector2 FittedSize => _vector2;

    /// <summary>The world scale last set by the world fit.</summary>
    public Vector3 FittedScale => _vector3;

    protected override void OnEnabled()
    {
        m_RectTransform = Transform as UIRect;
        m_Canvas = GetComponent<UICanvas>();
        Handle();
    }

    protected override void OnDisabled()
    {
        // Going through the setters also resets the remembered values, so enabling again compares
        // against 1 and 100 and writes the canvas afresh.
        SetScaleFactor(1f);
        SetReferencePixelsPerUnit(100f);
    }

    protected override void OnUpdate()
    {
        Handle();
        FitWorld();
    }

    private void Handle()
    {
        if (!IsAlive(m_Canvas) || !m_Canvas!.IsRootCanvas) return;
        // A world-space canvas ignores the scale mode: its fit to the screen comes from FitWorld,
        // and the scale factor is just the dynamic pixels-per-unit.
        if (m_Canvas.RenderMode == CanvasRenderMode.WorldSpace)
        {
            SetScaleFactor(m_DynamicPixelsPerUnit);
            SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
            return;
        }
        switch (m_UiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                SetScaleFactor(m_ScaleFactor);
                SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
                break;
            case ScaleMode.ScaleWithScreenSize:
                HandleScaleWithScreenSize();
                break;
            case ScaleMode.ConstantPhysicalSize:
                HandleConstantPhysicalSize();
                break;
        }
    }

    private void HandleScaleWithScreenSize()
    {
        // The window is the only display, so a canvas meant for another index measures the screen too.
        // A minimised window reports no size; a zero would turn the logarithms into NaN.
        var d = Owner.World.Display;
        var width = MathF.Max(1, d.Width);
        var height = MathF.Max(1, d.Height);
        var rw = width / m_ReferenceResolution.X;
        var rh = height / m_ReferenceResolution.Y;
        float scale;
        switch (m_ScreenMatchMode)
        {
            case ScreenMatchMode.Expand:
                // The smaller ratio keeps the whole reference area visible. A 1600x720 screen
                // against 1280x720 has ratios 1.25 and 1, so the scale is 1 and the canvas spans
                // 1600x720 units.
                scale = MathF.Min(rw, rh);
                break;
            case ScreenMatchMode.Shrink:
                // The larger ratio keeps the canvas within the reference area: the same 1600x720
                // screen gives 1.25, so the canvas spans 1280x576 units.
                scale = MathF.Max(rw, rh);
                break;
            default:
                var logWidth = MathF.Log(rw, kLogBase);
                var logHeight = MathF.Log(rh, kLogBase);
                // Blends the ratios by their logarithms: a match of 0 follows the width, 1 the
                // height. Doubling one side and halving the other then cancel out: ratios 2 and
                // 0.5 have logarithms 1 and -1, and a match of 0.5 gives 2^0 = 1, where a plain
                // average would give 1.25.
                scale = MathF.Pow(kLogBase, logWidth + (logHeight - logWidth) * m_MatchWidthOrHeight);
                // Logged when the scale changes, not every frame: on a phone this runs each frame.
                if (scale != m_PrevScaleFactor && DDebug.CanOutLog())
                {
                    DDebug.Log("logWidth: " + logWidth.ToString(CultureInfo.InvariantCulture));
                    DDebug.Log("logHeight: " + logHeight.ToString(CultureInfo.InvariantCulture));
                }
                break;
        }
        SetScaleFactor(scale);
        SetReferencePixelsPerUnit(m_ReferencePixelsPerUnit);
    }

    private void HandleConstantPhysicalSize()
    {
        var dpi = Owner.World.Display.Dpi;
        // A display that reports 0 dpi would make the scale factor 0, so the fallback stands in.
        if (dpi == 0) dpi = m_FallbackScreenDPI;
        // The factor is how many of the unit make an inch, so dpi / factor is pixels per unit: at
        // 96 dpi, points give 96 / 72 = 1.33.
        var factor = m_PhysicalUnit switch
        {
            Unit.Centimeters => 2.54f,
            Unit.Millimeters => 25.4f,
            Unit.Inches => 1f,
            Unit.Points => 72f,
            Unit.Picas => 6f,
            _ => 1f,
        };
        SetScaleFactor(dpi / factor);
        // For points, with 100 pixels per unit and a sprite dpi of 96, this is 72 * 100 / 96 = 75.
        SetReferencePixelsPerUnit(factor * m_ReferencePixelsPerUnit / m_DefaultSpriteDPI);
    }

    /// <summary>Sizes, scales and places a world-space canvas so it fills its camera's view.</summary>
    private void FitWorld()
    {
        if (!IsAlive(m_RectTransform) || !IsAlive(m_Canvas) || m_Canvas!.RenderMode != CanvasRenderMode.WorldSpace) return;
        var camera = m_Canvas.Camera;
        if (!IsAlive(camera)) return;
        var d = Owner.World.Display;
        float w = MathF.Max(1, d.Width), h = MathF.Max(1, d.Height);
        float rw = m_ReferenceResolution.X, rh = m_ReferenceResolution.Y;
        var s = MathF.Min(w / rw, h / rh);
        var orthographicSize = camera!.HalfHeight;
        // World units per canvas unit, taken from the side that limits the fit: the view's width
        // over the reference width on a relatively narrow screen, else the view's height over the
        // reference height. It must choose the same side as s above. On 1024x768 against 1280x720
        // with a half height of 5, s is 0.8, the size 1280x960 and k 13.33 / 1280 = 0.0104, so the
        // height covers 960 * k = 10 world units, the full view.
        var k = w / h <= rw / rh ? w / h * orthographicSize * 2f / rw : orthographicSize * 2f / rh;

        // The canvas faces the camera unturned, so screen width sizes its width.
        _vector2 = new Vector2(w / s, h / s);
        _vector3 = new Vector3(k, k, k);
        var rect = m_RectTransform!;
        rect.SetSizeWithCurrentAnchors(Axis.Horizontal, _vector2.X);
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, _vector2.Y);
        if (rect.LocalScale != _vector3) rect.LocalScale = _vector3;
        // The camera looks down -z: in front of it is towards -z.
        var position = camera.Transform.Position - new Vector3(0, 0, CameraDistance);
        if (rect.Position != position) rect.Position = position;
    }

    private void SetScaleFactor(float value)
    {
        // This runs every frame; without the early return the canvas would be written and a line
        // logged each time.
        if (value == m_PrevScaleFactor) return;
        if (IsAlive(m_Canvas)) m_Canvas!.ScaleFactor = value;
        DDebug.Log("scaleFactor: " + value.ToString(CultureInfo.InvariantCulture));
        m_PrevScaleFactor = value;
    }

    private void SetReferencePixelsPerUnit(float value)
    {
        if (value == m_PrevReferencePixelsPerUnit) return;
        if (IsAlive(m_Canvas)) m_Canvas!.ReferencePixelsPerUnit = value;
        m_PrevReferencePixelsPerUnit = value;
    }

    /// <summary>
    /// Pushes values closer to zero than 0.00001 out to that distance and keeps their sign; zero
    /// itself becomes positive.
    /// </summary>
    private static float AwayFromZero(float v) => v is > -0.00001f and < 0.00001f ? (v < 0 ? -0.00001f : 0.00001f) : v;
}
