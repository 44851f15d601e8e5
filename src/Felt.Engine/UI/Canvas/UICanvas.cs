using System.Numerics;

namespace Felt.Engine.UI;

public enum CanvasRenderMode : byte
{
    /// <summary>Drawn over everything in screen pixels; the canvas fills the screen.</summary>
    ScreenOverlay,
    /// <summary>A rectangle in the world, drawn through an orthographic camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A root canvas draws every graphic below it (nested canvases included)
/// in hierarchy order, batched by texture, material, clip and stencil state, and only re-batches
/// when something in it changed. Overlay roots size themselves to the screen divided by
/// <see cref="ScaleFactor"/>; world-space roots keep their rectangle and are drawn through
/// <see cref="Camera"/> (or the main camera). Roots draw by <see cref="SortingOrder"/>.
/// </summary>
public sealed class UICanvas : Behaviour
{
    [StoredField("renderMode")] private CanvasRenderMode _renderMode;
    [StoredField("camera")] private WorldCamera? _camera;
    [StoredField("sortingOrder")] private int _sortingOrder;
    [StoredField("overrideSorting")] private bool _overrideSorting;
    [StoredField("scaleFactor")] private float _scaleFactor = 1f;
    [StoredField("referencePixelsPerUnit")] private float _referencePixelsPerUnit = 100f;
    [StoredField("targetDisplay")] private int _targetDisplay;

    private readonly CanvasBatcher _batcher = new();
    private bool _registeredRoot;
    private UICanvas? _rootCache;

    public CanvasRenderMode RenderMode
    {
        get => RootCanvas._renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            MarkGeometryChanged();
        }
    }

    /// <summary>The camera of a world-space canvas; null uses the main camera. Overlays have none.</summary>
    public WorldCamera? Camera
    {
        get
        {
            var root = RootCanvas;
            if (root._renderMode == CanvasRenderMode.ScreenOverlay) return null;
            return IsAlive(root._camera) ? root._camera : WorldCamera.Main;
        }
        set
        {
            _camera = value;
            MarkGeometryChanged();
        }
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            if (!IsRootCanvas && _overrideSorting) MarkGeometryChanged();
        }
    }

    /// <summary>
    /// A nested canvas that keeps its own <see cref="SortingOrder"/>: its subtree is drawn and hit
    /// after its root's other content, ranked with the root's other such canvases by sorting order
    /// (ties in hierarchy order). A root canvas always sorts by its own order.
    /// </summary>
    public bool OverrideSorting
    {
        get => _overrideSorting;
        set
        {
            if (_overrideSorting == value) return;
            _overrideSorting = value;
            MarkGeometryChanged();
        }
    }

    /// <summary>True for a nested canvas that sorts by its own order.</summary>
    internal bool SortsOnItsOwn => _overrideSorting && !IsRootCanvas;

    /// <summary>The order this canvas's content sorts by: its own when it overrides, else that of the canvas it belongs to.</summary>
    public int EffectiveSortingOrder
    {
        get
        {
            if (SortsOnItsOwn || IsRootCanvas) return _sortingOrder;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.Owner.GetComponent<UICanvas>();
                if (c is { IsActiveAndEnabled: true } && (c.SortsOnItsOwn || c.IsRootCanvas)) return c._sortingOrder;
            }
            return RootCanvas._sortingOrder;
        }
    }

    /// <summary>Canvas units to screen pixels for an overlay (at least 0.0001).</summary>
    public float ScaleFactor
    {
        get => RootCanvas._scaleFactor;
        set
        {
            value = MathF.Max(value, 0.0001f);
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            MarkGeometryChanged();
        }
    }

    /// <summary>Sprite pixels per canvas unit at which images are drawn at their native size.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set
        {
            if (_referencePixelsPerUnit == value) return;
            _referencePixelsPerUnit = value;
            MarkGeometryChanged();
        }
    }

    /// <summary>The display an overlay canvas is meant for; the desktop window is display 0, and an overlay for another is neither drawn nor hit.</summary>
    public int TargetDisplay
    {
        get => _targetDisplay;
        set => _targetDisplay = value;
    }

    /// <summary>False for an overlay whose root targets a display the window does not show.</summary>
    internal bool OnShownDisplay => RootCanvas is var root && (root.RenderMode != CanvasRenderMode.ScreenOverlay || root._targetDisplay == 0);

    public UIRect Rect => Transform as UIRect ?? Owner.AddComponent<UIRect>();

    /// <summary>True when no active canvas is above this one.</summary>
    public bool IsRootCanvas => ReferenceEquals(RootCanvas, this);

    /// <summary>The outermost active canvas at or above this one.</summary>
    public UICanvas RootCanvas
    {
        get
        {
            if (_rootCache is not null && IsAlive(_rootCache)) return _rootCache;
            UICanvas root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.Owner.GetComponent<UICanvas>();
                if (c is { IsActiveAndEnabled: true }) root = c;
            }
            return _rootCache = root;
        }
    }

    /// <summary>On-screen pixels per canvas unit (for text rasterised at the size it is seen).</summary>
    public float PixelScale
    {
        get
        {
            var root = RootCanvas;
            if (root._renderMode == CanvasRenderMode.ScreenOverlay) return root._scaleFactor;
            var cam = Camera;
            var h = World.HasCurrent ? World.Current.Display.Height : 720;
            var ppu = cam is null ? 1f : h / (2f * MathF.Max(cam.HalfHeight, 1e-4f));
            return MathF.Abs(root.Transform.LossyScale.Y) * ppu;
        }
    }

    /// <summary>Draw calls the last time this canvas was drawn.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>How many times this canvas re-batched (for tests and measurements).</summary>
    public int BatchBuilds => _batcher.Builds;

    /// <summary>How many changed meshes were patched into their batch without re-batching.</summary>
    public int BatchPatches => _batcher.Patches;

    protected internal override void OnCreated()
    {
        if (Transform is not UIRect) Owner.AddComponent<UIRect>();
    }

    protected internal override void OnEnabled()
    {
        ForgetRoots(Owner);
        Rect.ForgetCanvas();
        Register();
        MarkGeometryChanged();
    }

    protected internal override void OnDisabled()
    {
        ForgetRoots(Owner);
        Rect.ForgetCanvas();
        if (_registeredRoot) UISystem.For(Owner.World).RemoveRoot(this);
        _registeredRoot = false;
        RootCanvas.MarkGeometryChanged();
    }

    private void Register()
    {
        var ui = UISystem.For(Owner.World);
        var root = IsRootCanvas;
        if (root && !_registeredRoot) ui.AddRoot(this);
        else if (!root && _registeredRoot) ui.RemoveRoot(this);
        _registeredRoot = root;
    }

    /// <summary>Canvases below <paramref name="o"/> may have another root now.</summary>
    internal static void ForgetRoots(SceneObject o)
    {
        var c = o.GetComponent<UICanvas>();
        if (c is not null)
        {
            c._rootCache = null;
            if (c.Live && o.World.Service<UISystem>() is { } ui)
            {
                var root = c.IsRootCanvas;
                if (root && !c._registeredRoot) ui.AddRoot(c);
                else if (!root && c._registeredRoot) ui.RemoveRoot(c);
                c._registeredRoot = root;
            }
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) ForgetRoots(t.GetChild(i).Owner);
    }

    /// <summary>Something drawn by this canvas moved, changed or was reordered: re-batch before the next draw.</summary>
    public void MarkGeometryChanged()
    {
        var root = RootCanvas;
        root._batcher.Dirty = true;
    }

    /// <summary>Only the mesh of <paramref name="graphic"/> changed: patched into its batch when it can be.</summary>
    internal void MarkMeshChanged(UIGraphic graphic) => RootCanvas._batcher.MeshChanged(graphic);

    internal void UpdateRootPlacement(int width, int height, bool resized)
    {
        if (_renderMode != CanvasRenderMode.ScreenOverlay || !IsActiveAndEnabled) return;
        var r = Rect;
        var s = _scaleFactor;
        var size = new Vector2(width / s, height / s);
        if (r.AnchorMin != Vector2.Zero || r.AnchorMax != Vector2.Zero) { r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.Zero; }
        if (r.Pivot != new Vector2(0.5f, 0.5f)) r.Pivot = new Vector2(0.5f, 0.5f);
        if (r.SizeDelta != size) r.SizeDelta = size;
        var pos = new Vector3(width * 0.5f, height * 0.5f, 0f);
        if (r.LocalPosition != pos) r.LocalPosition = pos;
        if (r.LocalScale != new Vector3(s, s, s)) r.LocalScale = new Vector3(s, s, s);
        if (r.LocalRotation != Quaternion.Identity) r.LocalRotation = Quaternion.Identity;
        if (resized) _batcher.Dirty = true;
    }

    internal int Draw(IRenderer renderer)
    {
        if (!_batcher.Dirty && !_batcher.ApplyPatches()) _batcher.Dirty = true;
        if (_batcher.Dirty) _batcher.Build(this, renderer.Width, renderer.Height);
        LastDrawCalls = _batcher.Submit(renderer);
        return LastDrawCalls;
    }
}
