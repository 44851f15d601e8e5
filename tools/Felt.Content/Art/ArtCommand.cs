namespace Felt.Content.Art;

/// <summary>
/// <c>art --out content/images</c>: draws the game's pictures (table, chips, card back, avatars,
/// the white shapes that panels, buttons, card faces and rings tint). Deterministic: the same
/// program writes the same files, so they are kept in the repository and redrawn when the recipe
/// below changes. Card faces are not pictures: the table lays them out from the shipped font's rank
/// and suit glyphs at the size they are shown, so they stay crisp at every window size.
/// </summary>
internal static class ArtCommand
{
    public const string Usage = "art --out <images folder> (writes game/ for the atlas and table/ for the large pictures)";

    public static int Run(string[] args)
    {
        if (args.Length != 2 || args[0] != "--out")
        {
            Console.Error.WriteLine("usage: Felt.Content " + Usage);
            return 2;
        }
        var outDir = args[1];
        Directory.CreateDirectory(outDir);
        foreach (var (name, draw) in Pictures) draw().SavePng(Path.Combine(outDir, name + ".png"));
        // The nine-slice borders of the rounded shapes: their radius and a little more. The part
        // between the borders is only a few pixels, so the middle slices are stretched, never
        // shrunk: a shrunk slice samples a smaller mipmap than the corners beside it, which mixes in
        // the atlas's transparent padding and shows as a notch in the middle of each edge.
        File.WriteAllText(Path.Combine(outDir, "game", "round.png.meta.json"), "{ \"border\": [20, 20, 20, 20] }\n");
        File.WriteAllText(Path.Combine(outDir, "game", "round_small.png.meta.json"), "{ \"border\": [8, 8, 8, 8] }\n");
        Console.WriteLine("art: " + Pictures.Length + " pictures in " + outDir);
        return 0;
    }

    private static readonly (string Name, Func<Canvas> Draw)[] Pictures =
    [
        ("game/round", () => RoundShape(44, 16)),
        ("game/round_small", () => RoundShape(20, 6)),
        ("game/circle", Circle),
        ("game/ring", Ring),
        ("table/table", Table),
        ("table/backdrop", Backdrop),
        ("game/card_back", CardBack),
        ("game/chip_white", () => Chip(0xECECEC, 0x3B6FD0)),
        ("game/chip_red", () => Chip(0xC0392B, 0xFFFFFF)),
        ("game/chip_blue", () => Chip(0x2E66C8, 0xFFFFFF)),
        ("game/chip_green", () => Chip(0x1E8E4E, 0xFFFFFF)),
        ("game/chip_black", () => Chip(0x24272B, 0xF2C14E)),
        ("game/glow", Glow),
        ("game/avatar_1", () => Avatar(0x3B82F6, 0xF2C9A0, 0x4A2F1B, 0)),
        ("game/avatar_2", () => Avatar(0xE67E22, 0xE0AC80, 0x1B1B1B, 1)),
        ("game/avatar_3", () => Avatar(0x9B59B6, 0xC68A5E, 0xD9B45A, 2)),
        ("game/avatar_4", () => Avatar(0x16A085, 0xF5D1B0, 0x8E3B1F, 3)),
        ("game/avatar_5", () => Avatar(0xC0392B, 0x8D5A3B, 0x121212, 0)),
        ("game/avatar_6", () => Avatar(0x2C3E50, 0xF0C8A8, 0xB0B0B0, 1)),
        ("game/avatar_7", () => Avatar(0xD4AC0D, 0xB97A57, 0x2E1A0E, 2)),
        ("game/avatar_8", () => Avatar(0x27AE60, 0xFAD7B5, 0x5A3A22, 3)),
    ];

    /// <summary>A white rounded square for nine-slicing (border = radius + 4 in the meta file, the middle 4 pixels).</summary>
    private static Canvas RoundShape(int size, float radius)
    {
        var c = new Canvas(size, size);
        c.Fill((x, y) => Shapes.RoundRect(x, y, 0, 0, size, size, radius), new Rgba(1, 1, 1));
        return c;
    }

    private static Canvas Circle()
    {
        var c = new Canvas(128, 128);
        c.Fill((x, y) => Shapes.Circle(x, y, 64, 64, 63), new Rgba(1, 1, 1));
        return c;
    }

    private static Canvas Ring()
    {
        var c = new Canvas(160, 160);
        c.Fill((x, y) => Shapes.Ring(Shapes.Circle(x, y, 80, 80, 79), 9), new Rgba(1, 1, 1));
        return c;
    }

    /// <summary>A soft white spot for glows and highlights (tinted at run time).</summary>
    private static Canvas Glow()
    {
        var c = new Canvas(128, 128);
        c.Fill((x, y) => Shapes.Circle(x, y, 64, 64, 63), (x, y) =>
        {
            var t = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) / 64f;
            return new Rgba(1, 1, 1, MathF.Pow(Math.Clamp(1 - t, 0, 1), 2));
        });
        return c;
    }

    /// <summary>The room behind the table: dark, lighter towards the middle.</summary>
    private static Canvas Backdrop()
    {
        var c = new Canvas(256, 256);
        Rgba centre = Rgba.Hex(0x1B2A36), edge = Rgba.Hex(0x070B0F);
        c.Fill((_, _) => -1, (x, y) =>
        {
            float dx = (x - 128) / 128f, dy = (y - 128) / 128f;
            return Rgba.Lerp(centre, edge, MathF.Sqrt(dx * dx + dy * dy) * 0.8f);
        });
        return c;
    }

    /// <summary>The oval table: a dark wooden rail with a thin gold line, then the felt, lit from the middle.</summary>
    private static Canvas Table()
    {
        const int w = 1600, h = 860;
        const float cx = w / 2f, cy = h / 2f, rx = w / 2f - 8, ry = h / 2f - 8;
        var c = new Canvas(w, h);
        // A stadium (a rectangle with round ends), inset by `inset` pixels.
        static float Stadium(float x, float y, float inset) => Shapes.RoundRect(x, y, 8 + inset, 8 + inset, w - 8 - inset, h - 8 - inset, h / 2f - 8 - inset);
        // Drop shadow under the rail.
        c.Fill((x, y) => Stadium(x, y - 6, 0) - 2, (x, y) => new Rgba(0, 0, 0, 0.45f));
        Rgba railLight = Rgba.Hex(0x4A3020), railDark = Rgba.Hex(0x2B1B12);
        c.Fill((x, y) => Stadium(x, y, 0), (x, y) => Rgba.Lerp(railLight, railDark, (y / h) * 0.9f + 0.1f));
        const float rail = 46;
        c.Fill((x, y) => Shapes.Ring(Stadium(x, y, rail - 4), 3), Rgba.Hex(0xF2C14E, 0.85f));
        Rgba feltLight = Rgba.Hex(0x12774A), feltMid = Rgba.Hex(0x0E5E3A), feltDark = Rgba.Hex(0x0A4A2E);
        c.Fill((x, y) => Stadium(x, y, rail), (x, y) =>
        {
            float dx = (x - cx) / (rx - rail), dy = (y - cy) / (ry - rail);
            var t = MathF.Sqrt(dx * dx + dy * dy);
            var felt = t < 0.5f ? Rgba.Lerp(feltLight, feltMid, t / 0.5f) : Rgba.Lerp(feltMid, feltDark, (t - 0.5f) / 0.5f);
            // A faint weave keeps the felt from looking like flat paint.
            var weave = ((((int)x + (int)y) & 3) == 0 ? 0.012f : 0f) - ((((int)x - (int)y) & 3) == 0 ? 0.008f : 0f);
            return new Rgba(felt.R + weave, felt.G + weave, felt.B + weave);
        });
        // The betting line, a faint inner oval.
        c.Fill((x, y) => Shapes.Ring(Stadium(x, y, rail + 100), 2.5f), new Rgba(1, 1, 1, 0.10f));
        return c;
    }

    /// <summary>A card back: white border, deep blue field with a diamond lattice and an inner frame.</summary>
    private static Canvas CardBack()
    {
        const int w = 140, h = 196;
        var c = new Canvas(w, h);
        c.Fill((x, y) => Shapes.RoundRect(x, y, 0, 0, w, h, 14), new Rgba(1, 1, 1));
        Rgba deep = Rgba.Hex(0x163A7A), light = Rgba.Hex(0x2756A8);
        c.Fill((x, y) => Shapes.RoundRect(x, y, 8, 8, w - 8, h - 8, 9), (x, y) =>
        {
            var u = (x + y) / 14f; var v = (x - y) / 14f;
            var lattice = MathF.Min(MathF.Abs(u - MathF.Round(u)), MathF.Abs(v - MathF.Round(v)));
            return lattice < 0.12f ? light : deep;
        });
        c.Fill((x, y) => Shapes.Ring(Shapes.RoundRect(x, y, 16, 16, w - 16, h - 16, 6), 2.5f), Rgba.Hex(0xF2C14E, 0.9f));
        c.Fill((x, y) => Shapes.Circle(x, y, w / 2f, h / 2f, 20), deep);
        c.Fill((x, y) => Shapes.Ring(Shapes.Circle(x, y, w / 2f, h / 2f, 20), 3), Rgba.Hex(0xF2C14E, 0.9f));
        return c;
    }

    /// <summary>A chip seen from above: body colour, six edge stripes, an inner ring and a lighter top.</summary>
    private static Canvas Chip(uint body, uint stripe)
    {
        const int s = 96; const float r = 46, cx = 48, cy = 48;
        var c = new Canvas(s, s);
        Rgba bodyColour = Rgba.Hex(body), stripeColour = Rgba.Hex(stripe);
        c.Fill((x, y) => Shapes.Circle(x, y, cx, cy + 2, r), new Rgba(0, 0, 0, 0.4f));
        c.Fill((x, y) => Shapes.Circle(x, y, cx, cy, r), (x, y) =>
        {
            var angle = MathF.Atan2(y - cy, x - cx);
            var dist = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            var sector = (angle / (MathF.PI * 2) * 6 + 6.25f) % 1f;
            return dist > r - 11 && sector < 0.5f ? stripeColour : bodyColour;
        });
        c.Fill((x, y) => Shapes.Ring(Shapes.Circle(x, y, cx, cy, r - 13), 2.5f), stripeColour.WithAlpha(0.85f));
        c.Fill((x, y) => Shapes.Circle(x, y, cx, cy, r - 16), (x, y) => Rgba.Lerp(new Rgba(1, 1, 1, 0.18f), new Rgba(1, 1, 1, 0f), (y - (cy - r)) / (2 * r)));
        return c;
    }

    /// <summary>A bot's face: a coloured disc, shoulders, a head, hair in one of four cuts, eyes and a smile.</summary>
    private static Canvas Avatar(uint background, uint skin, uint hair, int cut)
    {
        const int s = 128; const float cx = 64;
        var c = new Canvas(s, s);
        Rgba bg = Rgba.Hex(background), bgDark = Rgba.Lerp(Rgba.Hex(background), new Rgba(0, 0, 0), 0.45f);
        c.Fill((x, y) => Shapes.Circle(x, y, cx, 64, 63), (x, y) => Rgba.Lerp(bg, bgDark, y / s));
        Func<float, float, float> inside = (x, y) => Shapes.Circle(x, y, cx, 64, 63);
        Rgba shirt = Rgba.Lerp(Rgba.Hex(background), new Rgba(1, 1, 1), 0.25f);
        c.Fill((x, y) => MathF.Max(Shapes.Ellipse(x, y, cx, 134, 46, 36), inside(x, y)), shirt);
        Rgba skinColour = Rgba.Hex(skin), hairColour = Rgba.Hex(hair);
        c.Fill((x, y) => MathF.Max(Shapes.RoundRect(x, y, cx - 9, 78, cx + 9, 100, 4), inside(x, y)), Rgba.Lerp(skinColour, new Rgba(0, 0, 0), 0.12f));
        if (cut == 2) c.Fill((x, y) => Shapes.Ellipse(x, y, cx, 70, 32, 40), hairColour); // long hair behind the head
        c.Fill((x, y) => Shapes.Ellipse(x, y, cx, 58, 24, 28), skinColour);
        switch (cut)
        {
            case 0: c.Fill((x, y) => MathF.Max(Shapes.Ellipse(x, y, cx, 44, 26, 18), y - 46), hairColour); break;
            case 1: c.Fill((x, y) => MathF.Max(Shapes.Ellipse(x, y, cx, 40, 25, 14), y - 44), hairColour); c.Fill((x, y) => Shapes.Circle(x, y, cx + 14, 30, 9), hairColour); break;
            case 2: c.Fill((x, y) => MathF.Max(Shapes.Ellipse(x, y, cx, 44, 27, 20), y - 42), hairColour); break;
            default: c.Fill((x, y) => MathF.Max(Shapes.Ellipse(x, y, cx, 36, 30, 9), y - 40), Rgba.Hex(0x222222)); c.Fill((x, y) => Shapes.RoundRect(x, y, cx - 18, 18, cx + 18, 36, 5), Rgba.Hex(0x222222)); break;
        }
        Rgba eye = Rgba.Hex(0x1A1A1A);
        c.Fill((x, y) => Shapes.Circle(x, y, cx - 9, 58, 3.2f), eye);
        c.Fill((x, y) => Shapes.Circle(x, y, cx + 9, 58, 3.2f), eye);
        c.Fill((x, y) => MathF.Max(Shapes.Ring(Shapes.Circle(x, y, cx, 66, 9), 2.5f), 68 - y), Rgba.Hex(0x7A2E2E));
        return c;
    }
}
