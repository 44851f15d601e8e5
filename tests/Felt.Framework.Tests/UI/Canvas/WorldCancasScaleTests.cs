/*
 * Checks how WorldCancasScale turns display size, DPI and camera view into a canvas's scale
 * factor, pixels per unit and, in world space, its size and position. Make sets the display size
 * and the scaler's settings and then runs one frame, because the scaler writes to the canvas as
 * the world steps. The expected numbers follow from the default reference resolution of 1280 by
 * 720. Other tests cover the cases where the scaler must not write: unchanged values, nested
 * canvases and the fitting of overlay canvases.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;
using Felt.Framework.Tests.Shell;
using Framework;
using Xunit;
using Mode = Framework.WorldCancasScale.ScaleMode;
using Match = Framework.WorldCancasScale.ScreenMatchMode;
using Unit = Framework.WorldCancasScale.Unit;

namespace Felt.Framework.Tests.UI.Canvas;

public class WorldCancasScaleTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it, which the tests do with a using
    /// block.
    /// </summary>
    private static (ShellWorld World, UICanvas Canvas, WorldCancasScale Scaler) Make(int width, int height, Action<WorldCancasScale>? setup = null)
    {
        var w = new ShellWorld(openLog: true);
        var display = (NullDisplay)w.World.Display;
        display.Width = width;
        display.Height = height;
        var o = new SceneObject(w.World, "Canvas");
        var canvas = o.AddComponent<UICanvas>();
        var scaler = o.AddComponent<WorldCancasScale>();
        // Settings are applied before the first frame, so the defaults never reach the canvas or
        // the log.
        setup?.Invoke(scaler);
        w.Frames(1);
        return (w, canvas, scaler);
    }

    /// <summary>
    /// The width and height ratios against 1280 by 720 drive the screen-size rows. At 1920 by 720
    /// they are 1.5 and 1: Expand takes the smaller, Shrink the larger. At 2560 by 1080 they are 2
    /// and 1.5, and a blend of 0.5 averages their logarithms, giving the square root of 3, or
    /// 1.7320508. A zero width counts as one pixel, so the result is 1/1280. The physical row uses
    /// 96 DPI over 72 points, and 100 * 72 / 96 = 75 pixels per unit.
    /// </summary>
    [Theory]
    [InlineData(Mode.ConstantPixelSize, Match.MatchWidthOrHeight, 0f, 1920, 1080, 1f, 100f)]
    [InlineData(Mode.ScaleWithScreenSize, Match.Expand, 0f, 1920, 1080, 1.5f, 100f)]
    [InlineData(Mode.ScaleWithScreenSize, Match.Expand, 0f, 1920, 720, 1f, 100f)]
    [InlineData(Mode.ScaleWithScreenSize, Match.Shrink, 0f, 1920, 720, 1.5f, 100f)]
    [InlineData(Mode.ScaleWithScreenSize, Match.MatchWidthOrHeight, 0.5f, 2560, 1080, 1.7320508f, 100f)]
    [InlineData(Mode.ScaleWithScreenSize, Match.MatchWidthOrHeight, 1f, 2560, 1080, 1.5f, 100f)]
    [InlineData(Mode.ScaleWithScreenSize, Match.MatchWidthOrHeight, 0f, 0, 0, 0.00078125f, 100f)] // a minimised window stays finite
    [InlineData(Mode.ConstantPhysicalSize, Match.MatchWidthOrHeight, 0f, 1280, 720, 96f / 72f, 75f)] // no dpi: the fallback
    public void Scale_modes(Mode mode, Match match, float blend, int width, int height, float scale, float pixelsPerUnit)
    {
        var (w, canvas, _) = Make(width, height, s =>
        {
            s.uiScaleMode = mode;
            s.screenMatchMode = match;
            s.matchWidthOrHeight = blend;
        });
        using (w)
        {
            Assert.Equal(scale, canvas.ScaleFactor, 4);
            Assert.Equal(pixelsPerUnit, canvas.ReferencePixelsPerUnit, 4);
        }
    }

    /// <summary>
    /// The factor is the number of units in an inch. An undefined unit value falls back to 1, the
    /// same as inches.
    /// </summary>
    [Theory]
    [InlineData(Unit.Centimeters, 2.54f)]
    [InlineData(Unit.Millimeters, 25.4f)]
    [InlineData(Unit.Inches, 1f)]
    [InlineData(Unit.Picas, 6f)]
    [InlineData((Unit)9, 1f)]
    public void Physical_units(Unit unit, float factor)
    {
        var (w, canvas, _) = Make(1280, 720, s =>
        {
            s.uiScaleMode = Mode.ConstantPhysicalSize;
            s.physicalUnit = unit;
            s.fallbackScreenDPI = 160;
            s.defaultSpriteDPI = 80;
            s.referencePixelsPerUnit = 50;
        });
        using (w)
        {
            // The display reports no DPI, so the fallback of 160 applies. For centimetres the
            // scale is 160 / 2.54, about 62.99, and the pixels per unit are 2.54 * 50 / 80 =
            // 1.5875.
            Assert.Equal(160f / factor, canvas.ScaleFactor, 3);
            Assert.Equal(factor * 50 / 80, canvas.ReferencePixelsPerUnit, 4);
        }
    }

    [Fact]
    public void Writes_only_changes_logs_each_write_and_resets_when_disabled()
    {
        var (w, canvas, scaler) = Make(1920, 1080, s =>
        {
            s.uiScaleMode = Mode.ScaleWithScreenSize;
            s.screenMatchMode = Match.MatchWidthOrHeight;
        });
        using (w)
        {
            w.Frames(600);
            // Each line once, when the scale changed: not two lines a frame.
            Assert.Equal(1, w.Count("scaleFactor: 1.5"));
            // Both ratios are 1.5, and the logged values are their base-2 logarithms, about 0.585.
            Assert.Equal(1, w.Count("logWidth: 0.5849625"));
            Assert.Equal(1, w.Count("logHeight: 0.5849625"));

            // Disabling resets the canvas to 1 and 100 at once, without waiting for a frame.
            scaler.Enabled = false;
            Assert.Equal((1f, 100f), (canvas.ScaleFactor, canvas.ReferencePixelsPerUnit));
            // The earlier line "scaleFactor: 1.5" begins with the same text, so a count of one
            // relies on Count not matching by prefix.
            Assert.Equal(1, w.Count("scaleFactor: 1"));
        }
    }

    [Fact]
    public void A_nested_canvas_is_left_alone()
    {
        using var w = new ShellWorld(openLog: true);
        var root = new SceneObject(w.World, "Root");
        var rootCanvas = root.AddComponent<UICanvas>();
        var child = new SceneObject(w.World, "Child");
        child.Transform.SetParent(root.Transform);
        var childCanvas = child.AddComponent<UICanvas>();
        var scaler = child.AddComponent<WorldCancasScale>();
        // Values unlike the defaults, so a write to either canvas would show up in the comparison
        // or the log.
        scaler.scaleFactor = 3;
        scaler.referencePixelsPerUnit = 40;
        w.Frames(2);
        Assert.Equal((1f, 100f, 100f), (rootCanvas.ScaleFactor, rootCanvas.ReferencePixelsPerUnit, childCanvas.ReferencePixelsPerUnit));
        Assert.Equal(0, w.Count("scaleFactor: 3"));
    }

    [Fact]
    public void Properties_keep_their_values_in_range()
    {
        using var w = new ShellWorld();
        var s = new SceneObject(w.World, "Canvas").AddComponent<WorldCancasScale>();
        Assert.Equal((Mode.ConstantPixelSize, 100f, 1f, new Vector2(1280, 720), Match.MatchWidthOrHeight, 0f, Unit.Points, 96f, 96f, 1f),
            (s.uiScaleMode, s.referencePixelsPerUnit, s.scaleFactor, s.referenceResolution, s.screenMatchMode, s.matchWidthOrHeight,
                s.physicalUnit, s.fallbackScreenDPI, s.defaultSpriteDPI, s.dynamicPixelsPerUnit));
        // Zero is raised to the minimum of 0.01, so the scale factor cannot become zero.
        s.scaleFactor = 0;
        Assert.Equal(0.01f, s.scaleFactor);
        // Components nearer to zero than 0.00001 are pushed out to that size and keep their sign;
        // negative zero becomes positive. Larger magnitudes pass unchanged, even negative ones
        // such as -3, so the rule guards against division by almost nothing and not against
        // negative sizes.
        s.referenceResolution = new Vector2(0, 720);
        Assert.Equal(new Vector2(0.00001f, 720), s.referenceResolution);
        s.referenceResolution = new Vector2(-0.000001f, -0f);
        Assert.Equal(new Vector2(-0.00001f, 0.00001f), s.referenceResolution);
        s.referenceResolution = new Vector2(-3, 0.00001f);
        Assert.Equal(new Vector2(-3, 0.00001f), s.referenceResolution);
    }

    [Theory]
    [InlineData(1920, 1080)] // the reference shape
    [InlineData(2560, 1080)] // wider
    [InlineData(1280, 1024)] // narrower
    public void A_world_canvas_fills_its_camera_view(int width, int height)
    {
        using var w = new ShellWorld();
        var display = (NullDisplay)w.World.Display;
        display.Width = width;
        display.Height = height;
        var camObject = new SceneObject(w.World, "Camera");
        camObject.Transform.Position = new Vector3(1, 2, 0);
        var camera = camObject.AddComponent<WorldCamera>();
        // Half the view height is 5, so the view is 10 world units high, and its width is 10 times
        // the display's aspect ratio: 12.5 at 1280 by 1024.
        camera.HalfHeight = 5;
        var o = new SceneObject(w.World, "Canvas");
        var canvas = o.AddComponent<UICanvas>();
        // The render mode and camera are set before the first frame, so the scaler's first pass
        // already fits the canvas to this view.
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.Camera = camera;
        var scaler = o.AddComponent<WorldCancasScale>();
        scaler.dynamicPixelsPerUnit = 2;
        w.Frames(1);

        var rect = canvas.Rect;
        // The rect's size is in canvas units; multiplying by the local scale gives world units.
        // The canvas has no parent, so no other scale enters.
        var worldSize = rect.Size * rect.LocalScale.X;
        Assert.Equal(10f * width / height, worldSize.X, 3);
        Assert.Equal(10f, worldSize.Y, 3);
        // The canvas centres on the camera in x and y and sits at z -10 while the camera is at z
        // 0.
        Assert.Equal(new Vector3(1, 2, -10), rect.Position);
        // FittedSize is in canvas units, before the local scale is applied.
        Assert.Equal(rect.Size, scaler.FittedSize);
        Assert.Equal(2f, canvas.ScaleFactor); // world space takes the dynamic pixels-per-unit
    }

    [Fact]
    public void An_overlay_canvas_is_not_fitted()
    {
        var (w, canvas, scaler) = Make(1920, 1080);
        using (w)
        {
            // A zero FittedSize means no fit has taken place, and the rect keeps its unit scale
            // even though the scaler has run a frame.
            Assert.Equal(Vector2.Zero, scaler.FittedSize);
            Assert.Equal(Vector3.One, canvas.Rect.LocalScale);
        }
    }
}
