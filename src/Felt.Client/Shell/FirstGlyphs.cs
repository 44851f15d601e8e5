using System.Globalization;
using Felt.Engine;

namespace Felt.Client;

/// <summary>
/// The glyphs of the shipped font that a run put into its atlas first, kept in the data folder: the next start
/// rasterises them on a worker while it builds its first screen, so its first frames only copy them into the
/// atlas. A cache: a missing, old or damaged file costs that start the worker's head start, nothing else.
/// </summary>
internal static class FirstGlyphs
{
    public const string FileName = "first-glyphs.txt";

    public static void Prepare(Font font, string dataPath)
    {
        string[] lines;
        try { lines = File.ReadAllLines(Path.Combine(dataPath, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        var glyphs = new List<(int, int, FontStyle)>();
        foreach (var line in lines.Take(Font.MostPrepared))
        {
            var parts = line.Split(' ');
            if (parts.Length == 3 && Number(parts[0], 0x10FFFF) is { } codepoint && Number(parts[1], 512) is { } size and > 0 && Number(parts[2], 1) is { } bold)
                glyphs.Add((codepoint, size, bold == 1 ? FontStyle.Bold : FontStyle.Normal));
        }
        if (glyphs.Count > 0) font.PrepareInBackground(glyphs);
    }

    /// <summary>Writes the font's first glyphs, replacing the file in one rename.</summary>
    public static void Save(Font font, string dataPath)
    {
        var path = Path.Combine(dataPath, FileName);
        var lines = font.RequestedGlyphs().Take(Font.MostPrepared)
            .Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.Codepoint} {g.Size} {((g.Style & FontStyle.Bold) != 0 ? 1 : 0)}"));
        try
        {
            File.WriteAllLines(path + ".tmp", lines);
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Felt: could not keep the first screen's glyphs in " + path + ": " + e.Message);
        }
    }

    private static int? Number(string text, int most) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= most ? n : null;
}
