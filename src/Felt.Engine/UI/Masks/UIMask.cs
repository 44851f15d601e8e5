using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>
/// Clips its object's subtree to the shape of its own graphic through the stencil buffer: the
/// graphic writes the mask's bit (drawn, or invisible with <see cref="ShowGraphic"/> off), the
/// subtree tests it, and after the subtree the bit is cleared again. Masks nest up to eight deep.
/// It is also a hit filter: points outside its rectangle do not reach the subtree.
/// </summary>
public class UIMask : Behaviour, IMaterialModifier, IHitFilter
{
    [StoredField("showGraphic")] private bool _showGraphic = true;
    private Material? _writeMaterial, _clearMaterial;
    private int _depth;
    private static bool _tooDeepLogged;

    public bool ShowGraphic
    {
        get => _showGraphic;
        set
        {
            if (_showGraphic == value) return;
            _showGraphic = value;
            Graphic?.SetMaterialDirty();
        }
    }

    public UIGraphic? Graphic => GetComponent<UIGraphic>();
    public UIRect Rect => Transform as UIRect ?? Owner.AddComponent<UIRect>();

    /// <summary>Its nesting depth as of the last material update (1 for an outermost mask).</summary>
    public int Depth => _depth;

    /// <summary>The material that clears this mask's bit after its subtree is drawn.</summary>
    internal Material? ClearMaterial => _clearMaterial;

    /// <summary>Active masks from <paramref name="t"/> up to its root canvas.</summary>
    internal static int DepthOf(Transform t)
    {
        var depth = 0;
        for (var x = (Transform?)t; x != null; x = x.Parent)
        {
            if (x.Owner.GetComponent<UIMask>() is { IsActiveAndEnabled: true }) depth++;
            if (x.Owner.GetComponent<UICanvas>() is { IsRootCanvas: true }) break;
        }
        return depth;
    }

    protected internal override void OnEnabled() => Changed();
    protected internal override void OnDisabled()
    {
        Changed();
        Release();
    }

    private void Changed()
    {
        Graphic?.SetMaterialDirty();
        // Every maskable below now counts one mask more or less.
        MarkBelow(Owner);
        Rect.Canvas?.MarkGeometryChanged();
    }

    private static void MarkBelow(SceneObject o)
    {
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIMaskable m) m.RecalculateMasking();
        }
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++) MarkBelow(t.GetChild(i).Owner);
    }

    /// <summary>The mask graphic's material: writes bit (depth − 1) where the enclosing masks' bits are all set.</summary>
    public virtual Material ModifyMaterial(Material baseMaterial)
    {
        if (!IsActiveAndEnabled || Graphic is null) return baseMaterial;
        var depth = DepthOf(Transform);
        if (depth > UIMaskable.MaxStencilDepth)
        {
            if (!_tooDeepLogged)
            {
                _tooDeepLogged = true;
                EngineLog.Warning("mask '" + Name + "' is nested deeper than " + UIMaskable.MaxStencilDepth + " masks; it does not clip further", this);
            }
            Release();
            _depth = UIMaskable.MaxStencilDepth;
            return baseMaterial;
        }
        var bit = 1 << (depth - 1);
        var outer = bit - 1;
        var previousWrite = _writeMaterial;
        var previousClear = _clearMaterial;
        var colour = _showGraphic ? ColorWriteMask.All : ColorWriteMask.None;
        _writeMaterial = StencilMaterials.Acquire(baseMaterial, bit | outer, StencilOperation.Replace, StencilCompare.Equal, colour, outer, bit);
        _clearMaterial = StencilMaterials.Acquire(baseMaterial, bit | outer, StencilOperation.Zero, StencilCompare.Equal, ColorWriteMask.None, bit | outer, bit);
        StencilMaterials.Release(previousWrite);
        StencilMaterials.Release(previousClear);
        _depth = depth;
        return _writeMaterial;
    }

    private void Release()
    {
        StencilMaterials.Release(_writeMaterial);
        StencilMaterials.Release(_clearMaterial);
        _writeMaterial = _clearMaterial = null;
    }

    /// <summary>Inside the mask's rectangle (screen point, with the event's camera; none for an overlay).</summary>
    public virtual bool IsHitValid(Vector2 screenPoint, WorldCamera? camera)
    {
        if (!IsActiveAndEnabled) return true;
        return UIRectMath.ContainsScreenPoint(Rect, screenPoint, camera);
    }
}
