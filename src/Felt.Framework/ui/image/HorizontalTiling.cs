using System.Numerics;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>
/// The mesh of a horizontally tiled image whose end caps scale with the image's height: the
/// sprite is stretched to the drawing height, the caps keep their aspect, and the centre repeats
/// the sprite's inner part (the last tile cut, texture and all). Shared by the three tiled images,
/// which differ in the rules <see cref="Rules"/> names.
/// </summary>
internal static class HorizontalTiling
{
    /// <summary>The engine's limit on vertices per mesh, with room to spare.</summary>
    public const int MaxVertices = 65000;

    public enum Rules : byte
    {
        /// <summary>Limit test, then width test; adjusted borders size the tiles; too many tiles give one stretched quad.</summary>
        Tiled,
        /// <summary>Width test first, caps, then the limit: raw borders size the tiles, and too many tiles make them larger.</summary>
        Super,
    }

    public static void Build(MeshBuilder mesh, UIImage image, Vector4 outer, Rules rules)
    {
        var sprite = image.Sprite!;
        var r = image.GetPixelAdjustedRect();
        var own = image.Rect.Rect;
        float x = r.X, y = r.Y, w = r.Width, h = r.Height;
        var k = image.PixelsPerUnit;
        var border = sprite.Border;
        float sw = sprite.Rect.Width, sh = sprite.Rect.Height;
        var color = (Color32)image.Color;
        var inner = sprite.InnerUv;

        // Adjusted borders: to the drawing rectangle, then shrunk to fit it.
        float aL = border.X / k, aB = border.Y / k, aR = border.Z / k, aT = border.W / k;
        if (own.Width != 0) { aL *= w / own.Width; aR *= w / own.Width; }
        if (aL + aR != 0 && aL + aR > w) { var f = w / (aL + aR); aL *= f; aR *= f; }
        if (own.Height != 0) { aB *= h / own.Height; aT *= h / own.Height; }
        if (aB + aT != 0 && aB + aT > h) { var f = h / (aB + aT); aB *= f; aT *= f; }

        var s = h / sh;
        var lw = aL * s;
        var rw = aR * s;
        var ce = w - rw;
        var t = rules == Rules.Super ? (sw - border.X - border.Z) / k * s : (sw - aL - aR) / k * s;
        var n = t > 0 ? (int)MathF.Ceiling((ce - lw) / t) : 0;
        var hasBorder = border != Vector4.Zero;

        mesh.Clear();
        var tooWide = w <= lw + rw + (sw - aL - aR) * s;
        if (rules == Rules.Tiled)
        {
            if ((long)(n + 2) * 4 > MaxVertices || tooWide)
            {
                Quad(mesh, x, y, x + w, y + h, outer.X, outer.Y, outer.Z, outer.W, color);
                return;
            }
        }
        else if (tooWide)
        {
            Quad(mesh, x, y, x + w, y + h, outer.X, outer.Y, outer.Z, outer.W, color);
            return;
        }

        Quad(mesh, x, y, x + lw, y + h, outer.X, outer.Y, outer.X + (outer.Z - outer.X) * aL / sw, outer.W, color);
        Quad(mesh, x + w - rw, y, x + w, y + h, outer.X + (outer.Z - outer.X) * (1 - aR / sw), outer.Y, outer.Z, outer.W, color);

        if (rules == Rules.Super)
        {
            var count = hasBorder ? (long)(n + 2) * 4 : (long)n * 4;
            if (count > MaxVertices)
            {
                DDebug.LogError("Too many sprite tiles on Image \"" + image.Owner.Name + "\". The tile size will be increased. To remove the limit on the number of tiles, convert the Sprite to an Advanced texture, remove the borders, clear the Packing tag and set the Wrap mode to Repeat.", image);
                // Tiles grow so that caps and tiles together stay within the limit.
                var maxTiles = MaxVertices / 4 - (hasBorder ? 2 : 0);
                t = (ce - lw) / maxTiles;
                n = (int)MathF.Ceiling((ce - lw) / t);
                if (n > maxTiles) n = maxTiles;
            }
        }

        if (!image.FillCenter || n <= 0) return;
        for (var i = 0; i < n; i++)
        {
            var a = lw + t * i;
            var b = a + t;
            var c = inner.Z;
            if (b > ce)
            {
                c = inner.X + (ce - a) * (inner.Z - inner.X) / (b - a);
                b = ce;
            }
            Quad(mesh, x + a, y + aB, x + b, y + h - aT, inner.X, inner.Y, c, inner.W, color);
        }
    }

    /// <summary>Four vertices (lower-left, upper-left, upper-right, lower-right) and two triangles.</summary>
    public static void Quad(MeshBuilder mesh, float x0, float y0, float x1, float y1, float s0, float t0, float s1, float t1, Color32 color)
    {
        var n = mesh.VertexCount;
        mesh.AddVertex(new Vector3(x0, y0, 0), color, new Vector2(s0, t0));
        mesh.AddVertex(new Vector3(x0, y1, 0), color, new Vector2(s0, t1));
        mesh.AddVertex(new Vector3(x1, y1, 0), color, new Vector2(s1, t1));
        mesh.AddVertex(new Vector3(x1, y0, 0), color, new Vector2(s1, t0));
        mesh.AddTriangle(n, n + 1, n + 2);
        mesh.AddTriangle(n + 2, n + 3, n);
    }
}

/// <summary>An image tiled horizontally with caps that scale with its height (sprites with a border; otherwise the standard mesh).</summary>
public class HorizontalTiledImage : UIImage
{
    protected override void OnEnabled()
    {
        if (Type != ImageKind.Tiled) Type = ImageKind.Tiled;
        base.OnEnabled();
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        var sprite = Sprite;
        if (IsActiveAndEnabled && IsAlive(sprite) && sprite!.Rect.Height > 0 && HasBorder && Type == ImageKind.Tiled)
            HorizontalTiling.Build(mesh, this, sprite.OuterUv, HorizontalTiling.Rules.Tiled);
        else BuildStandardMesh(mesh);
    }
}

/// <summary>The horizontal tiling as a mesh modifier on an ordinary image.</summary>
public class ImageHorizontalTileEffect : MeshEffect
{
    protected UIImage? image;

    protected override void OnEnabled()
    {
        image = GetComponent<UIImage>();
        if (image is null)
        {
            DDebug.LogError("ImageHorizontalTileEffect on '" + Owner.Name + "' needs an image on the same object", this);
            return;
        }
        if (image.Type != ImageKind.Tiled) image.Type = ImageKind.Tiled;
        base.OnEnabled();
    }

    protected override void Modify(MeshBuilder mesh)
    {
        var img = image;
        if (!IsAlive(img) || !IsAlive(img!.Sprite)) return;
        var sprite = img.Sprite!;
        var tex = sprite.Texture;
        if (sprite.Rect.Height <= 0 || !img.HasBorder || img.Type != ImageKind.Tiled || tex is null || tex.Width == 0 || tex.Height == 0) return;
        var pr = sprite.Rect;
        var outer = new Vector4(pr.X / tex.Width, pr.Y / tex.Height, (pr.X + pr.Width) / tex.Width, (pr.Y + pr.Height) / tex.Height);
        HorizontalTiling.Build(mesh, img, outer, HorizontalTiling.Rules.Tiled);
    }
}

/// <summary>
/// An image whose tiled mode tiles horizontally with height-scaled caps for any sprite that can be
/// tiled from its rectangle (bordered, packed in an atlas, or on a texture that does not repeat).
/// </summary>
public class SuperImage : UIImage
{
    protected override void BuildMesh(MeshBuilder mesh)
    {
        var sprite = Sprite;
        if (!IsAlive(sprite) || Type != ImageKind.Tiled)
        {
            BuildStandardMesh(mesh);
            return;
        }
        var tex = sprite!.Texture;
        if (!(HasBorder || sprite.IsPacked || (tex is not null && tex.WrapMode != TextureWrap.Repeat)) || sprite.Rect.Height <= 0) return;
        HorizontalTiling.Build(mesh, this, sprite.OuterUv, HorizontalTiling.Rules.Super);
    }
}
