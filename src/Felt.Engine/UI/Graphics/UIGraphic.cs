using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>A component that rewrites a graphic's finished mesh; effects on an object run in component order.</summary>
public interface IMeshEffect
{
    void ModifyMesh(MeshBuilder mesh);
}

/// <summary>A component that replaces the material a graphic on its object draws with.</summary>
public interface IMaterialModifier
{
    Material ModifyMaterial(Material baseMaterial);
}

/// <summary>A component that decides whether a screen point may hit the UI on or under its object.</summary>
public interface IHitFilter
{
    bool IsHitValid(Vector2 screenPoint, WorldCamera? camera);
}

/// <summary>A graphic's mesh as last moved to screen pixels, reused while nothing it depends on changed.</summary>
internal sealed class ScreenMeshCache
{
    public MeshVertex[] Vertices = [];
    public int Count;
    public int MeshVersion = -1;
    public System.Numerics.Matrix4x4 Matrix;
    public int Tint;
    public float MinX, MinY, MaxX, MaxY;
    // Where the last full batching put the graphic: its item there, or -1 (with why it was left out).
    public CanvasBatcher? Batcher;
    public int Build;
    public int Item = -1;
    public bool Invisible;
}

/// <summary>Base of mesh effects: marks the graphic dirty when it is switched on or off and runs only while active.</summary>
public abstract class MeshEffect : Behaviour, IMeshEffect
{
    public UIGraphic? Graphic => GetComponent<UIGraphic>();

    protected internal override void OnEnabled() => Graphic?.SetVerticesDirty();
    protected internal override void OnDisabled() => Graphic?.SetVerticesDirty();

    /// <summary>Call after changing a setting.</summary>
    public void Refresh() => Graphic?.SetVerticesDirty();

    void IMeshEffect.ModifyMesh(MeshBuilder mesh)
    {
        if (IsActiveAndEnabled) Modify(mesh);
    }

    protected abstract void Modify(MeshBuilder mesh);
}

/// <summary>
/// Base of everything a canvas draws: a colour, a material (with a hook that may replace it), a
/// raycast target flag and a mesh in the local space of its rectangle. Every change that affects
/// the mesh marks it dirty; the canvas rebuilds dirty meshes once, before drawing. The builder
/// (<see cref="BuildMesh"/>) gets an empty buffer, then every active mesh effect on the object
/// rewrites the result in order.
/// </summary>
public abstract class UIGraphic : Behaviour, IRectChangeListener
{
    private static Material? _defaultMaterial;

    [StoredField("color")] private Color _color = Color.White;
    [StoredField("material")] private Material? _material;
    [StoredField("raycastTarget")] private bool _raycastTarget = true;

    private readonly MeshBuilder _mesh = new();
    private Material? _renderMaterial;
    private bool _verticesDirty = true;
    private bool _materialDirty = true;
    private bool _colorOnly;
    private Color _tint = Color.White;
    private Color _fadeFrom, _fadeTo;
    private float _fadeTime, _fadeDuration;
    private bool _fadeUnscaled, _fading;
    internal bool QueuedForRebuild;
    /// <summary>Bumped by every rebuild; the canvas keeps screen-space copies of meshes per version.</summary>
    internal int MeshVersion;
    internal readonly ScreenMeshCache ScreenCache = new();
    internal bool FadeRegistered;

    /// <summary>The material graphics draw with when none is set: the default shader, white.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material(Shader.Default) { Name = "UI Default" };

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            _colorOnly = !_verticesDirty || _colorOnly;
            SetVerticesDirtyCore(colourOnly: true);
        }
    }

    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The material set on this graphic, or the default one.</summary>
    public virtual Material Material
    {
        get => IsAlive(_material) ? _material! : DefaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material as drawn: after <see cref="GetModifiedMaterial"/> and every material modifier on the object.</summary>
    public Material MaterialForRendering
    {
        get
        {
            if (_materialDirty || _renderMaterial is null) UpdateMaterial();
            return _renderMaterial!;
        }
    }

    /// <summary>The texture drawn; null draws plain white.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>
    /// While on (the default for sprites and textures), a colour-only change recolours the last
    /// mesh without calling the builder, unless a mesh effect is present. Off: the builder always runs.
    /// </summary>
    protected bool LegacyMeshPath { get; set; } = true;

    public UIRect Rect => Transform as UIRect ?? Owner.AddComponent<UIRect>();

    public UICanvas? Canvas => Rect.Canvas;

    /// <summary>The colour multiplier that cross-fades animate (kept apart from <see cref="Color"/>).</summary>
    public Color Tint => _tint;

    /// <summary>Where the graphic sits in its canvas's hierarchy order after the last batching (-1: not drawn).</summary>
    public int DrawOrder { get; internal set; } = -1;

    internal MeshBuilder BuiltMesh => _mesh;

    /// <summary>The built mesh, in the local space of the rectangle (valid after the render phase).</summary>
    public ReadOnlySpan<MeshVertex> MeshVertices => _mesh.Vertices;
    public ReadOnlySpan<ushort> MeshIndices => _mesh.Indices;

    public void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public void SetVerticesDirty() => SetVerticesDirtyCore(colourOnly: false);

    private void SetVerticesDirtyCore(bool colourOnly)
    {
        if (!colourOnly) _colorOnly = false;
        _verticesDirty = true;
        Queue();
    }

    public void SetMaterialDirty()
    {
        _materialDirty = true;
        Queue();
    }

    /// <summary>The preferred sizes may have changed: the enclosing layout runs again.</summary>
    public void SetLayoutDirty()
    {
        if (OwnerOrNull is null || Transform is not UIRect r) return;
        LayoutPass.MarkForRebuild(r);
    }

    private void Queue()
    {
        if (OwnerOrNull is null || !Live) return;
        UISystem.For(Owner.World).MarkDirty(this);
    }

    protected internal override void OnCreated()
    {
        if (Transform is not UIRect) Owner.AddComponent<UIRect>();
        _mesh.Owner = Owner.Name;
    }

    protected internal override void OnEnabled()
    {
        Rect.EnsureValid();
        _verticesDirty = _materialDirty = true;
        _colorOnly = false;
        Queue();
        SetLayoutDirty();
        Canvas?.MarkGeometryChanged();
    }

    protected internal override void OnDisabled()
    {
        Canvas?.MarkGeometryChanged();
        SetLayoutDirty();
        ReleaseMaterial();
    }

    protected internal override void OnDestroyed() => ReleaseMaterial();

    void IRectChangeListener.OnRectChanged()
    {
        SetVerticesDirty();
        OnRectSizeChanged();
    }

    /// <summary>The rectangle changed size or shape.</summary>
    protected virtual void OnRectSizeChanged() { }

    /// <summary>Its object moved in the hierarchy: masks, clips and the canvas may differ.</summary>
    internal virtual void OnAncestryChanged()
    {
        SetMaterialDirty();
        Canvas?.MarkGeometryChanged();
    }

    /// <summary>Builds the mesh into an empty buffer. The default is the rectangle in the graphic's colour.</summary>
    protected virtual void BuildMesh(MeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        mesh.AddRect(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), Vector2.Zero, Vector2.One, Color);
    }

    /// <summary>The hook through which a graphic replaces its material (masking uses it).</summary>
    protected virtual Material GetModifiedMaterial(Material baseMaterial) => baseMaterial;

    /// <summary>The rectangle the mesh covers (the rectangle itself; pixel snapping is not applied).</summary>
    public RectF GetPixelAdjustedRect() => Rect.Rect;

    internal void Rebuild()
    {
        if (_materialDirty) UpdateMaterial();
        if (!_verticesDirty) return;
        _verticesDirty = false;
        if (_colorOnly && LegacyMeshPath && _mesh.VertexCount > 0 && !HasMeshEffect())
        {
            Color32 c = _color;
            var v = _mesh.Vertices;
            for (var i = 0; i < v.Length; i++)
            {
                var x = v[i];
                x.Color = c;
                _mesh.SetVertex(i, x);
            }
        }
        else
        {
            _mesh.Clear();
            BuildMesh(_mesh);
            var comps = Owner.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is IMeshEffect e && !comps[i].IsDestroyed) e.ModifyMesh(_mesh);
            }
        }
        _colorOnly = false;
        MeshVersion++;
        Canvas?.MarkMeshChanged(this);
    }

    private bool HasMeshEffect()
    {
        var comps = Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IMeshEffect) return true;
        }
        return false;
    }

    private void UpdateMaterial()
    {
        _materialDirty = false;
        var m = GetModifiedMaterial(Material);
        var comps = Owner.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IMaterialModifier mod && comps[i] is not Behaviour { IsActiveAndEnabled: false } && !comps[i].IsDestroyed)
                m = mod.ModifyMaterial(m) ?? m;
        }
        if (!ReferenceEquals(m, _renderMaterial)) Canvas?.MarkGeometryChanged();
        _renderMaterial = m;
    }

    private protected virtual void ReleaseMaterial() { }

    /// <summary>
    /// The graphic's test for a screen point: inside its rectangle, and every hit filter on it and
    /// its ancestors (up to the canvas) agrees. Canvas groups that do not block raycasts let it pass.
    /// </summary>
    public virtual bool IsHit(Vector2 screenPoint, WorldCamera? camera)
    {
        if (!IsActiveAndEnabled) return false;
        var groupsDone = false;
        for (var t = (Transform?)Transform; t != null; t = t.Parent)
        {
            var comps = t.Owner.ComponentList;
            var ignoreAbove = false;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!groupsDone && c is UIGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.BlocksRaycasts) return false;
                    if (g.IgnoreParentGroups) ignoreAbove = true;
                }
                if (c is IHitFilter f && c is not Behaviour { IsActiveAndEnabled: false } && !f.IsHitValid(screenPoint, camera)) return false;
            }
            if (ignoreAbove) groupsDone = true;
            if (t.Owner.GetComponent<UICanvas>() is { IsRootCanvas: true }) break;
        }
        return true;
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds (0: at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        if (!useRgb && !useAlpha) return;
        var to = new Color(useRgb ? target.R : _tint.R, useRgb ? target.G : _tint.G, useRgb ? target.B : _tint.B, useAlpha ? target.A : _tint.A);
        if (duration <= 0f || OwnerOrNull is null)
        {
            _fading = false;
            SetTint(to);
            return;
        }
        _fadeFrom = _tint;
        _fadeTo = to;
        _fadeTime = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        _fading = true;
        if (!FadeRegistered)
        {
            FadeRegistered = true;
            UISystem.For(Owner.World).Fades.Add(this);
        }
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    /// <summary>Advances a running fade; false once it is over.</summary>
    internal bool StepFade(float scaled, float unscaled)
    {
        if (!_fading || !IsAlive(this)) return false;
        _fadeTime += _fadeUnscaled ? unscaled : scaled;
        var t = Math.Clamp(_fadeTime / _fadeDuration, 0f, 1f);
        SetTint(Color.Lerp(_fadeFrom, _fadeTo, t));
        if (t >= 1f) _fading = false;
        return _fading;
    }

    private void SetTint(Color c)
    {
        if (_tint == c) return;
        _tint = c;
        Canvas?.MarkGeometryChanged();
    }
}
