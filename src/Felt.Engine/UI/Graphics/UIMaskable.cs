namespace Felt.Engine.UI;

/// <summary>
/// A graphic that masks can clip. Its stencil depth is the number of active masks on its object
/// and above it within its canvas (0 when not maskable); it is recomputed when the engine marks it
/// stale. Inside masks it draws with a shared stencil material: reference and read mask
/// (1 &lt;&lt; depth) − 1, operation keep, compare equal, write mask 0.
/// </summary>
public abstract class UIMaskable : UIGraphic
{
    /// <summary>The stencil buffer has eight bits: masks deeper than this do not clip further.</summary>
    public const int MaxStencilDepth = 8;

    [StoredField("maskable")] private bool _maskable = true;
    private int _stencilDepth;
    private bool _stencilStale = true;
    private Material? _stencilMaterial;

    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            RecalculateMasking();
        }
    }

    /// <summary>Enclosing active masks, this object's own included.</summary>
    public int StencilDepth
    {
        get
        {
            if (_stencilStale)
            {
                _stencilStale = false;
                _stencilDepth = _maskable ? UIMask.DepthOf(Transform) : 0;
            }
            return _stencilDepth;
        }
    }

    /// <summary>True when its own object carries an active mask (it writes the stencil rather than testing it).</summary>
    public bool HasOwnActiveMask => GetComponent<UIMask>() is { IsActiveAndEnabled: true };

    /// <summary>Marks the stencil depth stale and the material dirty.</summary>
    public void RecalculateMasking()
    {
        _stencilStale = true;
        SetMaterialDirty();
    }

    internal override void OnAncestryChanged()
    {
        _stencilStale = true;
        base.OnAncestryChanged();
    }

    protected override Material GetModifiedMaterial(Material baseMaterial)
    {
        var depth = Math.Min(StencilDepth, MaxStencilDepth);
        var previous = _stencilMaterial;
        _stencilMaterial = null;
        if (depth > 0 && !HasOwnActiveMask)
        {
            var bits = (1 << depth) - 1;
            _stencilMaterial = StencilMaterials.Acquire(baseMaterial, bits, StencilOperation.Keep, StencilCompare.Equal, ColorWriteMask.All, bits, 0);
        }
        StencilMaterials.Release(previous);
        return _stencilMaterial ?? baseMaterial;
    }

    private protected override void ReleaseMaterial()
    {
        StencilMaterials.Release(_stencilMaterial);
        _stencilMaterial = null;
        _stencilStale = true;
        SetMaterialDirty();
    }
}
