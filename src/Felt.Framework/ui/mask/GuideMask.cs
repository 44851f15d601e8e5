using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// The tutorial guide's darkened overlay with one see-through window, a circle or a rectangle, over
/// a target control; with the penetration target set, touches inside the window reach the control
/// and all others are caught. The overlay is a raw image drawn with the built-in cut-out shader,
/// whose "_MaskType" and "_Origin" are given in the canvas's local coordinates; the mask keeps the
/// shader's screen-to-canvas mapping ("_ScreenToLocal") in step with the canvas.
/// </summary>
public class GuideMask : Behaviour
{
    private static readonly int MaskTypeId = Shader.PropertyToId("_MaskType");
    private static readonly int OriginId = Shader.PropertyToId("_Origin");
    private static readonly int ScreenToLocalId = Shader.PropertyToId("_ScreenToLocal");

    [StoredField("_rawImage")] public UITexture? _rawImage;
    [StoredField("_rectTrans")] public UIRect? _rectTrans;
    protected Material? _materia;
    protected UICanvas? _canvas;
    protected EventPenetrate? ev;

    public Material? Material => _materia;

    protected override void OnCreated()
    {
        _rawImage ??= GetComponent<UITexture>();
        _rectTrans ??= Transform as UIRect;
        ev = GetComponent<EventPenetrate>();
        if (_rawImage is null)
        {
            EngineLog.Error("GuideMask on '" + Owner.Name + "' has no raw image to draw its overlay with", this);
            return;
        }
        _materia = _rawImage.Material;
        if (_materia.Shader.Effect != ShaderEffect.CutoutOverlay)
        {
            // Without its overlay material the window would not be cut: the mask makes one.
            EngineLog.Warning("GuideMask on '" + Owner.Name + "' has no cut-out overlay material; the built-in one is used", this);
            _materia = new Material(Shader.Find("Felt/CutoutOverlay")!);
            _rawImage.Material = _materia;
        }
        _materia.SetFloat(MaskTypeId, 1);
        _materia.SetVector(OriginId, Vector4.Zero);
    }

    private UICanvas? Canvas => IsAlive(_canvas) ? _canvas : _canvas = Owner.GetComponentInParent<UICanvas>();

    public void CreateCircleMask(UIRect? target, float offset)
    {
        if (target is null || !target) return;
        Span<Vector3> c = stackalloc Vector3[4];
        target.GetWorldCorners(c);
        var centre = CanvasPosition(new Vector3(c[0].X + (c[3].X - c[0].X) / 2, c[0].Y + (c[1].Y - c[0].Y) / 2, 0));
        var radius = Vector2.Distance(CanvasPosition(c[0]), CanvasPosition(c[2])) / 2;
        CreateCircleMask(centre, radius + offset);
        ev?.SetTargetImage(target.Owner);
    }

    public void CreateCircleMask(Vector2 pos, float rad)
    {
        if (_rectTrans is not null) _rectTrans.SizeDelta = Vector2.Zero;
        _materia?.SetFloat(MaskTypeId, 0);
        _materia?.SetVector(OriginId, new Vector4(pos.X, pos.Y, rad, 0));
    }

    public void CreateRectangleMask(UIRect? target)
    {
        if (!RectangleOf(target)) return;
        ev?.SetTargetImage(target!.Owner);
    }

    public void CreateRectangleMask(Vector2 p1, Vector2 p2)
    {
        if (_rectTrans is not null) _rectTrans.SizeDelta = Vector2.Zero;
        _materia?.SetFloat(MaskTypeId, 1);
        _materia?.SetVector(OriginId, new Vector4(p1.X, p1.Y, p2.X, p2.Y));
    }

    /// <summary>The rectangle window without touches passing through it.</summary>
    public void CreateRectangleLight(UIRect? target)
    {
        DDebug.Log("CreateRectangleLight");
        RectangleOf(target);
    }

    private bool RectangleOf(UIRect? target)
    {
        if (target is null || !target) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        target.GetWorldCorners(c);
        CreateRectangleMask(CanvasPosition(c[0]), CanvasPosition(c[2]));
        return true;
    }

    /// <summary>A world point's x and y taken as a screen point, in the canvas rectangle's local coordinates.</summary>
    public Vector2 CanvasPosition(Vector3 world)
    {
        var canvas = Canvas;
        if (canvas is null) return new Vector2(world.X, world.Y);
        var cam = canvas.RenderMode == CanvasRenderMode.WorldSpace ? canvas.Camera : null;
        return UIRectMath.ScreenToLocal(canvas.Rect, new Vector2(world.X, world.Y), cam, out var local) ? local : Vector2.Zero;
    }

    protected override void OnLateUpdate()
    {
        // The renderer hands the shader window pixels (top-left origin); the window is in canvas units.
        var canvas = Canvas;
        if (_materia is null || canvas is null || canvas.RenderMode != CanvasRenderMode.ScreenOverlay) return;
        var m = canvas.Rect.WorldToLocal;
        var h = (float)Owner.World.Display.Height;
        var map = new Vector4(m.M11, -m.M22, m.M41, m.M22 * h + m.M42);
        if (!_materia.HasProperty(ScreenToLocalId) || _materia.GetVector(ScreenToLocalId) != map) _materia.SetVector(ScreenToLocalId, map);
    }
}

/// <summary>A mask whose hit test can be turned around: by default it catches touches outside its rectangle and lets those inside through.</summary>
public class ReversibleMask : UIMask
{
    [StoredField("reverse")] public bool reverse = true;

    public override bool IsHitValid(Vector2 screenPoint, WorldCamera? camera)
    {
        if (!IsActiveAndEnabled) return true;
        var inside = UIRectMath.ContainsScreenPoint(Rect, screenPoint, camera);
        return reverse ? !inside : inside;
    }
}

/// <summary>An image drawn only where the masks around it do not draw: it shows through the complement of the mask.</summary>
public class HoleImage : UIImage
{
    private Material? _hole;

    protected override Material GetModifiedMaterial(Material baseMaterial)
    {
        var depth = Math.Min(StencilDepth, MaxStencilDepth);
        var previous = _hole;
        _hole = null;
        if (depth >= 1 && !HasOwnActiveMask)
        {
            var bits = (1 << depth) - 1;
            _hole = StencilMaterials.Acquire(baseMaterial, bits, StencilOperation.Keep, StencilCompare.NotEqual, ColorWriteMask.All, bits, 0);
        }
        StencilMaterials.Release(previous);
        return _hole ?? baseMaterial;
    }

    protected override void OnDisabled()
    {
        StencilMaterials.Release(_hole);
        _hole = null;
        base.OnDisabled();
    }
}
