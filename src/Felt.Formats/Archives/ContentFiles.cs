using System.Security.Cryptography;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Felt.Formats.Archives;

/// <summary>
/// The update state files of a content tree: "DTGEN/cgen/version.json" (module key -> version id) and,
/// in the packaged tree only, "DTGEN/cgen/check.json" (path -> MD5 of each file the first-start copy puts in
/// place). Both are flat JSON objects of texts.
/// </summary>
public static class ContentFiles
{
    public const string VersionFile = "DTGEN/cgen/version.json";

    public const string CheckFile = "DTGEN/cgen/check.json";

    /// <summary>What the first-start copy takes from the packaged tree: two files and three folders.</summary>
    public static IReadOnlyList<string> CopiedFolders { get; } = ["core", "xframework", "games"];

    private static readonly JsonWriterOptions Indented = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Reads a flat object of texts; members that are not texts are a format error.</summary>
    public static SortedDictionary<string, string> ReadMap(ReadOnlySpan<byte> json)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        using JsonDocument doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
        foreach (JsonProperty p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new InvalidDataException($"member \"{p.Name}\" is not a text");
            map[p.Name] = p.Value.GetString()!;
        }
        return map;
    }

    /// <summary>The map as an indented JSON object, members in ordinal key order, so equal maps give equal bytes.</summary>
    public static byte[] WriteMap(IEnumerable<KeyValuePair<string, string>> map)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Indented))
        {
            w.WriteStartObject();
            foreach (var (key, value) in map.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(key, value);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Lower-case MD5 of the version map's canonical JSON: what the address service answers as "scUpdate"
    /// and what a client may send as "clientScMd5", so one comparison says whether anything changed.
    /// </summary>
    public static string VersionDigest(IEnumerable<KeyValuePair<string, string>> versions) => Md5Hex(WriteMap(versions));

    /// <summary>
    /// The check list of a packaged tree: every file the first-start copy puts in place ("Android",
    /// "Android.manifest" named after the platform, and everything under <see cref="CopiedFolders"/>).
    /// The update state folder is not copied, so it is never listed.
    /// </summary>
    public static SortedDictionary<string, string> BuildCheckList(string packagedRoot, string platform = "Android")
    {
        var list = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string name in new[] { platform, platform + ".manifest" })
        {
            string file = Path.Combine(packagedRoot, name);
            if (File.Exists(file)) list[name] = Md5OfFile(file);
        }
        foreach (string folder in CopiedFolders)
        {
            string full = Path.Combine(packagedRoot, folder);
            if (!Directory.Exists(full)) continue;
            foreach (string file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
                list[Path.GetRelativePath(packagedRoot, file).Replace('\\', '/')] = Md5OfFile(file);
        }
        return list;
    }

    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static string Md5OfFile(string path)
    {
        using FileStream file = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(file));
    }

    /// <summary>Writes through a temporary file in the same folder and a rename, so a crash leaves the old or the new file.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string tmp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var file = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
