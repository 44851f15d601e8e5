using System.Text.RegularExpressions;

namespace Framework;

/// <summary>Path text helpers. Results use "/" as the folder separator.</summary>
public static partial class PathUtil
{
    [GeneratedRegex("((http|ftp|https)://)(([a-zA-Z0-9\\._-]+\\.[a-zA-Z]{2,6})|([0-9]{1,3}\\.[0-9]{1,3}\\.[0-9]{1,3}\\.[0-9]{1,3}))(:[0-9]{1,4})*(/[a-zA-Z0-9\\&%_\\./-~-]*)?")]
    private static partial Regex RemotePattern();

    /// <summary>True when the text contains an http, https or ftp address anywhere in it.</summary>
    public static bool IsRemote(string? url) => !string.IsNullOrEmpty(url) && RemotePattern().IsMatch(url);

    /// <summary>The folder part, or null when the platform gives none (a root or an empty path).</summary>
    public static string? GetDirectoryName(string? path) => Path.GetDirectoryName(Normalize(path))?.Replace('\\', '/');

    public static string? GetFileName(string? path) => Path.GetFileName(Normalize(path));

    public static string? GetFileNameWithoutExtension(string? path) => Path.GetFileNameWithoutExtension(Normalize(path));

    /// <summary>The text before the last "/"; a bare name gives empty text.</summary>
    public static string GetFolderPath(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath)) return string.Empty;
        var cut = Math.Clamp(assetPath.LastIndexOf('/'), 0, assetPath.Length - 1);
        return assetPath[..cut];
    }

    /// <summary>
    /// Joins the parts with the platform's rules (a rooted later part replaces what stands before it);
    /// null parts count as empty text. Null for an empty list.
    /// </summary>
    public static string? Combine(params string?[]? parts)
    {
        if (parts is null || parts.Length == 0) return null;
        var clean = new string[parts.Length];
        for (var i = 0; i < parts.Length; i++) clean[i] = Normalize(parts[i]) ?? string.Empty;
        return Path.Combine(clean).Replace('\\', '/');
    }

    /// <summary>Turns every backslash into "/".</summary>
    internal static string? Normalize(string? path) => path?.Replace('\\', '/');
}
