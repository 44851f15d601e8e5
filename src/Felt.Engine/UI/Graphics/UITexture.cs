using System.Numerics;

namespace Felt.Engine.UI;

/// <summary>A whole texture (or the part <see cref="UvRect"/> names) on a rectangle; none draws plain white.</summary>
public class UITexture : UIMaskable
{
    [StoredField("texture")] private Texture? _texture;
    [StoredField("uvRect")] private RectF _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetAllDirty();
        }
    }

    /// <summary>Texture coordinates shown: x, y of the lower-left corner, width and height.</summary>
    public RectF UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => IsAlive(_texture) ? _texture : null;

    protected override void BuildMesh(MeshBuilder mesh)
    {
        var r = GetPixelAdjustedRect();
        var uv = _uvRect;
        mesh.AddRect(new Vector2(r.X, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(uv.X, uv.Y), new Vector2(uv.XMax, uv.YMax), Color);
    }

    public void SetNativeSize()
    {
        if (!IsAlive(_texture)) return;
        Rect.AnchorMax = Rect.AnchorMin;
        Rect.SizeDelta = new Vector2(_texture!.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }
}
