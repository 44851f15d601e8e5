using System.Numerics;

namespace Felt.Engine;

/// <summary>
/// What a built-in shader does; the renderer implements each one. The clip and cut-out effects
/// work in a local space given by the float4 "_ScreenToLocal" (sx, sy, ox, oy): local =
/// (screen x * sx + ox, screen y * sy + oy); without it, local is screen pixels from the lower-left corner.
/// </summary>
public enum ShaderEffect : byte
{
    /// <summary>Texture times vertex colour times "_Color".</summary>
    Default,
    /// <summary>As default, then the colour turned to its luminance.</summary>
    Grayscale,
    /// <summary>
    /// An overlay with a see-through window: "_MaskType" 0 cuts a circle, "_Origin" = (centre x,
    /// centre y, radius, 0); 1 cuts a rectangle, "_Origin" = (x-min, y-min, x-max, y-max), in local space.
    /// </summary>
    CutoutOverlay,
    /// <summary>As default, with the pixels whose local y is below "_YClip" left out.</summary>
    YClip,
    /// <summary>As default, but where a vertex's second uv set is not (0, 0) the pixel comes from "_SecondTex" at that uv.</summary>
    SecondUv,
}

/// <summary>A built-in shader, found by name. There are no shader files: the renderer knows each effect.</summary>
public sealed class Shader : EngineObject
{
    private static readonly Shader[] BuiltIn =
    [
        new("Felt/Default", ShaderEffect.Default),
        new("Felt/Grayscale", ShaderEffect.Grayscale),
        new("Felt/CutoutOverlay", ShaderEffect.CutoutOverlay),
        new("Felt/YClip", ShaderEffect.YClip),
        new("Felt/SecondUv", ShaderEffect.SecondUv),
    ];

    private static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> PropertyNames = [];

    private Shader(string name, ShaderEffect effect)
    {
        Name = name;
        Effect = effect;
    }

    public ShaderEffect Effect { get; }

    public static Shader Default => BuiltIn[0];

    /// <summary>The built-in shader of that name, or null.</summary>
    public static Shader? Find(string name)
    {
        foreach (var s in BuiltIn)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    /// <summary>A stable id for a property name, so per-frame code sets properties without string lookups.</summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (PropertyIds)
        {
            if (PropertyIds.TryGetValue(name, out var id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds.Add(name, id);
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (PropertyIds) return id >= 0 && id < PropertyNames.Count ? PropertyNames[id] : string.Empty;
    }
}

public enum MaterialPropertyKind : byte
{
    Float,
    Vector,
    Color,
    Texture,
}

/// <summary>A shader with named property values (floats, vectors, colours, textures).</summary>
public sealed class Material : EngineObject
{
    public static readonly int MainTextureId = Shader.PropertyToId("_MainTex");
    public static readonly int ColorId = Shader.PropertyToId("_Color");

    private struct Property
    {
        public int Id;
        public MaterialPropertyKind Kind;
        public Vector4 Value;
        public Texture? Texture;
    }

    private Property[] _properties = new Property[4];
    private int _count;

    public Material(Shader shader)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        SetColor(ColorId, Color.White);
    }

    /// <summary>A copy with the same shader and property values (used for per-object variants).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        _properties = (Property[])source._properties.Clone();
        _count = source._count;
        RenderOrder = source.RenderOrder;
    }

    public Shader Shader { get; set; }

    /// <summary>Draw-order hint among materials; lower draws first.</summary>
    public int RenderOrder { get; set; }

    /// <summary>Bumped on every change; renderers use it to know when cached state is stale.</summary>
    public int Version { get; private set; }

    public int PropertyCount => _count;

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureId);
        set => SetTexture(MainTextureId, value);
    }

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public bool HasProperty(string name) => IndexOf(Shader.PropertyToId(name)) >= 0;
    public bool HasProperty(int id) => IndexOf(id) >= 0;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToId(name), value);
    public void SetFloat(int id, float value) => Set(id, MaterialPropertyKind.Float, new Vector4(value, 0, 0, 0), null);
    public float GetFloat(string name) => GetFloat(Shader.PropertyToId(name));
    public float GetFloat(int id) => IndexOf(id) is var i and >= 0 ? _properties[i].Value.X : 0f;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToId(name), value);
    public void SetVector(int id, Vector4 value) => Set(id, MaterialPropertyKind.Vector, value, null);
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToId(name));
    public Vector4 GetVector(int id) => IndexOf(id) is var i and >= 0 ? _properties[i].Value : Vector4.Zero;

    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToId(name), value);
    public void SetColor(int id, Color value) => Set(id, MaterialPropertyKind.Color, new Vector4(value.R, value.G, value.B, value.A), null);
    public Color GetColor(string name) => GetColor(Shader.PropertyToId(name));

    public Color GetColor(int id)
    {
        var i = IndexOf(id);
        if (i < 0) return Color.White;
        var v = _properties[i].Value;
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToId(name), value);
    public void SetTexture(int id, Texture? value) => Set(id, MaterialPropertyKind.Texture, Vector4.Zero, value);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToId(name));
    public Texture? GetTexture(int id) => IndexOf(id) is var i and >= 0 && IsAlive(_properties[i].Texture) ? _properties[i].Texture : null;

    /// <summary>The property at <paramref name="index"/> (0..<see cref="PropertyCount"/>).</summary>
    public (int Id, MaterialPropertyKind Kind, Vector4 Value, Texture? Texture) GetProperty(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        var p = _properties[index];
        return (p.Id, p.Kind, p.Value, p.Texture);
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < _count; i++)
        {
            if (_properties[i].Id == id) return i;
        }
        return -1;
    }

    private void Set(int id, MaterialPropertyKind kind, Vector4 value, Texture? texture)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            if (_count == _properties.Length) Array.Resize(ref _properties, _count * 2);
            i = _count++;
            _properties[i].Id = id;
        }
        ref var p = ref _properties[i];
        p.Kind = kind;
        p.Value = value;
        p.Texture = texture;
        Version++;
    }
}
