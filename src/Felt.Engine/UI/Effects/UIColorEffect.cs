namespace Felt.Engine.UI;

public enum ColorEffectMode : byte
{
    None,
    Grayscale,
}

/// <summary>
/// Turns its graphic grey: with <see cref="Mode"/> grayscale the vertex colours are blended toward
/// their luminance by <see cref="Factor"/>, and at a factor of one half or more the texture is drawn
/// through the grayscale shader too.
/// </summary>
public sealed class UIColorEffect : MeshEffect, IMaterialModifier
{
    [StoredField("mode")] private ColorEffectMode _mode;
    [StoredField("factor")] private float _factor = 1f;

    private Material? _gray;
    private Material? _grayBase;

    public ColorEffectMode Mode
    {
        get => _mode;
        set
        {
            if (_mode == value) return;
            _mode = value;
            Changed();
        }
    }

    public float Factor
    {
        get => _factor;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_factor == value) return;
            _factor = value;
            Changed();
        }
    }

    private bool Active => IsActiveAndEnabled && _mode == ColorEffectMode.Grayscale && _factor > 0;

    private void Changed()
    {
        var g = Graphic;
        g?.SetVerticesDirty();
        g?.SetMaterialDirty();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        Graphic?.SetMaterialDirty();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Graphic?.SetMaterialDirty();
    }

    protected override void Modify(MeshBuilder mesh)
    {
        if (!Active) return;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            var v = mesh.GetVertex(i);
            var c = v.Color;
            var l = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
            v.Color = new Color32(Mix(c.R, l), Mix(c.G, l), Mix(c.B, l), c.A);
            mesh.SetVertex(i, v);
        }
    }

    private byte Mix(byte c, float l) => (byte)Math.Clamp(MathF.Round(c + (l - c) * _factor), 0, 255);

    private int _baseVersion;

    public Material ModifyMaterial(Material baseMaterial)
    {
        if (!Active || _factor < 0.5f) return baseMaterial;
        // One grey copy per base material, made again when the base changes.
        if (_gray is null || !ReferenceEquals(_grayBase, baseMaterial) || _baseVersion != baseMaterial.Version)
        {
            _grayBase = baseMaterial;
            _baseVersion = baseMaterial.Version;
            _gray = new Material(baseMaterial) { Name = baseMaterial.Name + " (grayscale)", Shader = Shader.Find("Felt/Grayscale") ?? Shader.Default };
        }
        return _gray;
    }
}
