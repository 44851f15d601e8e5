/*
 * Sorts content files by the ending of their name into asset kinds, and strips that ending to give
 * the asset's name. The lookup uses the name alone, so no file is opened and the folder part of
 * the path plays no role.
 */
namespace Felt.Content.Bundles;

/// <summary>What a content source file is, told by its name.</summary>
internal enum SourceKind
{
    Image,
    Atlas,
    Audio,
    Font,
    Text,
    Data,
    Template,
    Scene,
    Material,
    Animation,
    Controller,
    Particles,
}

internal static class SourceKinds
{
    /// <summary>
    /// Order matters because the first match wins: the compound endings must stand before ".json",
    /// or "table.atlas.json" would come out as Text named "table.atlas" instead of Atlas named
    /// "table".
    /// </summary>
    private static readonly (string Suffix, SourceKind Kind)[] Suffixes =
    [
        (".atlas.json", SourceKind.Atlas),
        (".data.json", SourceKind.Data),
        (".template.json", SourceKind.Template),
        (".scene.json", SourceKind.Scene),
        (".material.json", SourceKind.Material),
        (".anim.json", SourceKind.Animation),
        (".controller.json", SourceKind.Controller),
        (".particles.json", SourceKind.Particles),
        (".png", SourceKind.Image),
        (".jpg", SourceKind.Image),
        (".jpeg", SourceKind.Image),
        (".wav", SourceKind.Audio),
        (".ogg", SourceKind.Audio),
        (".ttf", SourceKind.Font),
        (".otf", SourceKind.Font),
        (".txt", SourceKind.Text),
        (".json", SourceKind.Text),
        (".bytes", SourceKind.Text),
        (".csv", SourceKind.Text),
    ];

    /// <summary>Side files that describe another source (image settings); never built on their own.</summary>
    public const string MetaSuffix = ".meta.json";

    public static bool TryGet(string path, out SourceKind kind, out string assetName)
    {
        var file = Path.GetFileName(path);
        foreach (var (suffix, k) in Suffixes)
        {
            // A side file such as "card.png.meta.json" also ends in ".json", so without the second
            // test it would pass as Text.
            if (!file.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) || file.EndsWith(MetaSuffix, StringComparison.OrdinalIgnoreCase)) continue;
            kind = k;
            assetName = file[..^suffix.Length];
            return assetName.Length > 0;
        }
        kind = default;
        assetName = string.Empty;
        return false;
    }
}
