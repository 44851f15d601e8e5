using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Felt.Engine;
using Felt.Engine.UI;

namespace Framework.UI;

/// <summary>Where one emoji sits in the emoji atlas: lower-left corner and side, in texture coordinates.</summary>
public struct EmojiInfo
{
    public float x;
    public float y;
    public float size;
}

/// <summary>
/// A text that shows emoji tags such as "[smile]" as square pictures from the emoji atlas. Each
/// known tag is laid out as "%%" and the two glyph quads are replaced by one emoji quad whose
/// second texture coordinates address the atlas (the material reads them from there). Tags that
/// are not in the emoji table stay as typed.
/// </summary>
public partial class EmojiText : UILabel
{
    public const float ICON_SCALE_OF_DOUBLE_SYMBOLE = 0.7f;
    private const string PLACEHOLDER = "%%";
    private const float LAYOUT_HEIGHT_WIDTH = 266f;

    private static Dictionary<string, EmojiInfo>? m_EmojiIndexDict;
    private readonly MeshVertex[] m_TempVerts = new MeshVertex[4];
    private readonly Dictionary<int, EmojiInfo> _emojiAt = [];

    /// <summary>Reads the emoji table's text; by default the built-in text resource "emoji".</summary>
    public static Func<string?> TableSource { get; set; } = static () => BuiltInResources.Load<TextAsset>("emoji")?.Text;

    [GeneratedRegex(@"\[[a-z0-9A-Z-]+\]")]
    private static partial Regex TagPattern();

    /// <summary>The table parsed from <paramref name="text"/>: header line and empty lines skipped, tab-separated fields 1 (tag), 3, 4, 5 (x, y, size).</summary>
    public static Dictionary<string, EmojiInfo> ParseTable(string? text)
    {
        var dict = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text)) return dict;
        var lines = text.Split('\n');
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            if (f.Length < 6 || !Num(f[3], out var x) || !Num(f[4], out var y) || !Num(f[5], out var size)) continue;
            dict[f[1]] = new EmojiInfo { x = x, y = y, size = size };
        }
        return dict;
    }

    private static bool Num(string s, out float v) => float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    private static Dictionary<string, EmojiInfo> ReadTable() => ParseTable(TableSource());

    /// <summary>Forgets the loaded table, so the next mesh build reads it again.</summary>
    public static void ReloadTable() => m_EmojiIndexDict = null;

    /// <summary>The text with every known tag replaced by "%%" (reads the emoji table each time).</summary>
    public string emojiText => Replace(Text, ReadTable());

    private static string Replace(string text, Dictionary<string, EmojiInfo> table)
    {
        if (table.Count == 0 || text.IndexOf('[') < 0) return text;
        return TagPattern().Replace(text, m => table.ContainsKey(m.Value) ? PLACEHOLDER : m.Value);
    }

    public override float PreferredWidth
    {
        get
        {
            if (Font is null) return 0;
            var r = Rect.Rect;
            return GeneratorForLayout.GetPreferredWidth(emojiText, GetGenerationSettings(new Vector2(r.Width, r.Height)));
        }
    }

    public override float PreferredHeight
    {
        get
        {
            if (Font is null) return 0;
            var r = Rect.Rect;
            return GeneratorForLayout.GetPreferredHeight(emojiText, GetGenerationSettings(new Vector2(r.Width, r.Height)));
        }
    }

    /// <summary>The height the tag-replaced text needs at a width of 266.</summary>
    public float GotPreferredHeight()
    {
        if (Font is null) return 0;
        return GeneratorForLayout.GetPreferredHeight(emojiText, GetGenerationSettings(new Vector2(LAYOUT_HEIGHT_WIDTH, 0)));
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        if (Font is null) return;
        var table = m_EmojiIndexDict ??= ReadTable();
        _emojiAt.Clear();
        var source = Text;
        var replaced = Replace(source, table);
        if (RichText && !ReferenceEquals(replaced, source))
        {
            // Each earlier tag of length L became two characters, moving later ones back by L - 2.
            var removed = 0;
            foreach (Match m in TagPattern().Matches(source))
            {
                if (!table.TryGetValue(m.Value, out var info)) continue;
                _emojiAt[m.Index - removed] = info;
                removed += m.Length - PLACEHOLDER.Length;
            }
        }
        if (replaced.Length == 0) return;
        var r = Rect.Rect;
        var settings = GetGenerationSettings(new Vector2(r.Width, r.Height));
        SuppressFontRebuilt = true;
        try { Generator.Populate(replaced, settings); }
        finally { SuppressFontRebuilt = false; }
        var verts = Generator.Vertices;
        var count = verts.Count - verts.Count % 4;
        if (count == 0) return;

        // The generator already gives text units (its pixels divided by pixels-per-unit).
        var first = new Vector2(verts[0].Position.X, verts[0].Position.Y);
        var offset = PixelAdjustPoint(first) - first;
        if (offset != Vector2.Zero)
        {
            // Off the pixel grid: the text is snapped and drawn without emoji.
            var shift = new Vector3(offset, 0);
            for (var i = 0; i < count; i += 4)
            {
                for (var k = 0; k < 4; k++)
                {
                    m_TempVerts[k] = verts[i + k];
                    m_TempVerts[k].Position += shift;
                }
                mesh.AddQuad(m_TempVerts);
            }
            return;
        }

        for (var i = 0; i < count; i += 4)
        {
            if (_emojiAt.Count > 0 && _emojiAt.TryGetValue(i / 4, out var info) && i + 8 <= count)
            {
                AddEmoji(mesh, verts, i, info);
                i += 4; // with the loop's step: past both "%" quads
                continue;
            }
            for (var k = 0; k < 4; k++) m_TempVerts[k] = verts[i + k];
            mesh.AddQuad(m_TempVerts);
        }
    }

    /// <summary>
    /// Where a point of the mesh lands once snapped to the pixel grid. UI here is drawn unsnapped, so
    /// the point stays; a text whose owner snaps it gets its whole mesh moved with the first vertex.
    /// </summary>
    protected virtual Vector2 PixelAdjustPoint(Vector2 point) => point;

    private void AddEmoji(MeshBuilder mesh, List<MeshVertex> verts, int i, EmojiInfo info)
    {
        var a = verts[i];
        var b = verts[i + 1];
        var c = verts[i + 2];
        var d = verts[i + 3];
        var cw = b.Position.X - a.Position.X;
        var ch = b.Position.Y - c.Position.Y;
        var e = cw * 2 * ICON_SCALE_OF_DOUBLE_SYMBOLE;
        var h = (e - ch) * 0.5f;
        a.Position += new Vector3(0.3f * e, h, 0);
        b.Position += new Vector3(1.3f * e - cw, h, 0);
        c.Position += new Vector3(1.3f * e - cw, -h, 0);
        d.Position += new Vector3(0.3f * e, -h, 0);
        // Inset by a 32nd of half the cell so neighbouring atlas pictures do not bleed in.
        var inset = info.size * 0.03125f * 0.5f;
        a.Uv1 = new Vector2(info.x + inset, info.y + info.size - inset);
        b.Uv1 = new Vector2(info.x + info.size - inset, info.y + info.size - inset);
        c.Uv1 = new Vector2(info.x + info.size - inset, info.y + inset);
        d.Uv1 = new Vector2(info.x + inset, info.y + inset);
        m_TempVerts[0] = d;
        m_TempVerts[1] = c;
        m_TempVerts[2] = b;
        m_TempVerts[3] = a;
        mesh.AddQuad(m_TempVerts);
    }
}
