using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Felt.Formats.Archives;

namespace Felt.Formats.Bundles;

/// <summary>One bundle of a module's manifest: its name, its data's content hash (MD5, lower-case hex) and the bundles it needs.</summary>
public sealed record BundleRow(string Name, string Hash, IReadOnlyList<string> Dependencies);

/// <summary>Where a bundle's file is in a content tree, relative to the tree's root ("/"-separated), with its manifest row.</summary>
public sealed record BundlePlace(string RelativePath, BundleRow Row);

/// <summary>
/// Where bundles sit in a content tree, for the content build that writes them, the stores that publish
/// them and the client that reads them. A bundle owned by an update module is the file
/// <c>&lt;module folder&gt;/AssetBundles/&lt;name&gt;</c> (core/AssetBundles/common, games/table/AssetBundles/game),
/// listed with its content hash and dependencies in the module's own manifest
/// <c>&lt;module folder&gt;/AssetBundles/&lt;platform&gt;.manifest</c>; so an update of the module brings its bundles
/// and their manifest rows together, and the module's switch replaces them together. A bundle of no module
/// stays at the root of the packaged tree (not updated). The whole build's manifest bundle and its side file
/// stay at the root, named after the platform.
/// </summary>
/// <remarks>Bundle names are global: a name is looked up in every module, and the content build refuses one name in two places.</remarks>
public static class BundleLayout
{
    public const string Folder = "AssetBundles";

    /// <summary>The manifest format; a reader refuses another one.</summary>
    public const int FormatVersion = 1;

    // A module's manifest is a short list; a larger file is not ours.
    private const int MaxManifestBytes = 4 * 1024 * 1024;

    public static string ManifestFileName(string platform) => platform + ".manifest";

    /// <summary>The manifest of the bundles a module folder carries ("games/table" -> "games/table/AssetBundles/Android.manifest").</summary>
    public static string ManifestPath(string moduleFolder, string platform) => Path.Combine(moduleFolder, Folder, ManifestFileName(platform));

    /// <summary>The folder of a module's bundles, relative to the tree root ("core/AssetBundles", "games/table/AssetBundles").</summary>
    public static string FolderOf(ContentModule module) =>
        string.Join('/', new[] { module.BaseFolder, module.OwnedFolder, Folder }.Where(p => p.Length > 0));

    /// <summary>
    /// Every module bundle of a tree by name: the folders a module can own (each lower-case top-level folder,
    /// and each folder under "games") that hold a bundle manifest, in ordinal order. A name listed twice keeps
    /// its first place and is reported to <paramref name="warn"/>; a manifest that cannot be read is reported and skipped.
    /// </summary>
    public static Dictionary<string, BundlePlace> Index(string treeRoot, string platform, Action<string>? warn = null)
    {
        var places = new Dictionary<string, BundlePlace>(StringComparer.Ordinal);
        if (!Directory.Exists(treeRoot)) return places;
        foreach (string folder in ModuleFolders(treeRoot))
        {
            string manifest = ManifestPath(Path.Combine(treeRoot, folder), platform);
            if (!File.Exists(manifest)) continue;
            IReadOnlyList<BundleRow> rows;
            try
            {
                rows = ReadManifestFile(manifest, out _);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                warn?.Invoke("bundle manifest " + manifest + " cannot be read, its bundles are skipped: " + e.Message);
                continue;
            }
            foreach (BundleRow row in rows)
            {
                string relative = folder + "/" + Folder + "/" + row.Name;
                if (!places.TryAdd(row.Name, new BundlePlace(relative, row)))
                    warn?.Invoke("bundle '" + row.Name + "' is in " + places[row.Name].RelativePath + " and in " + relative + "; the first is used");
            }
        }
        return places;
    }

    /// <summary>The keys of the modules whose manifests a tree holds (the modules that carry bundles), each once, sorted.</summary>
    public static IReadOnlyList<ContentModule> Modules(string treeRoot, string platform)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        if (!Directory.Exists(treeRoot)) return [];
        foreach (string folder in ModuleFolders(treeRoot))
        {
            string manifest = ManifestPath(Path.Combine(treeRoot, folder), platform);
            if (!File.Exists(manifest)) continue;
            ReadManifestFile(manifest, out string? module);
            if (module is null) throw new InvalidDataException(manifest + ": names no module");
            ContentModule parsed = ContentModule.Parse(module);
            if (FolderOf(parsed) != folder + "/" + Folder) throw new InvalidDataException(manifest + ": module " + module + " does not own the folder " + folder);
            keys.Add(module);
        }
        return keys.Select(ContentModule.Parse).ToList();
    }

    /// <summary>The file of a bundle in a tree: its module's place when a module lists it, else the root (a bundle of no module).</summary>
    public static string PathOf(string treeRoot, string name, string platform = "Android") => PathOf(Index(treeRoot, platform), treeRoot, name);

    /// <summary>The same from an index read once (<see cref="Index"/>): a loop over many bundles reads the manifests once.</summary>
    public static string PathOf(IReadOnlyDictionary<string, BundlePlace> index, string treeRoot, string name) =>
        index.TryGetValue(name, out BundlePlace? place) ? Path.Combine(treeRoot, place.RelativePath) : Path.Combine(treeRoot, name);

    /// <summary>Lower-case top-level folders other than "games", then "games/&lt;g&gt;", each sorted; hidden and update-state folders are skipped.</summary>
    private static IEnumerable<string> ModuleFolders(string treeRoot)
    {
        static bool Owned(string name) => name.Length > 0 && name[0] != '.' && name == name.ToLowerInvariant();
        var top = Directory.GetDirectories(treeRoot).Select(Path.GetFileName).OfType<string>().Where(Owned).Order(StringComparer.Ordinal).ToList();
        foreach (string name in top)
        {
            if (name != "games") yield return name;
        }
        string games = Path.Combine(treeRoot, "games");
        if (!Directory.Exists(games)) yield break;
        foreach (string game in Directory.GetDirectories(games).Select(Path.GetFileName).OfType<string>().Where(Owned).Order(StringComparer.Ordinal))
            yield return "games/" + game;
    }

    /// <summary>Reads a manifest side file from disk; one larger than a manifest can be is refused unread.</summary>
    public static IReadOnlyList<BundleRow> ReadManifestFile(string path, out string? module)
    {
        var info = new FileInfo(path);
        if (info.Length > MaxManifestBytes) throw new InvalidDataException($"it has {info.Length} bytes, more than {MaxManifestBytes}");
        return ReadManifest(File.ReadAllBytes(path), out module);
    }

    /// <summary>
    /// Reads a manifest side file: {"format": 1, "bundles": [{"name", "hash", "dependencies": [...]}]}. Names
    /// are checked to be relative names inside the folder, so a row can never point a loader outside its folder.
    /// </summary>
    public static IReadOnlyList<BundleRow> ReadManifest(ReadOnlySpan<byte> json) => ReadManifest(json, out _);

    /// <summary>As <see cref="ReadManifest(ReadOnlySpan{byte})"/>; <paramref name="module"/> is the key of the module that owns the bundles, or null in the whole build's manifest.</summary>
    public static IReadOnlyList<BundleRow> ReadManifest(ReadOnlySpan<byte> json, out string? module)
    {
        module = null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json.ToArray());
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("not a JSON object");
            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number || format.GetInt32() != FormatVersion)
                throw new InvalidDataException("its \"format\" is not " + FormatVersion);
            if (!root.TryGetProperty("bundles", out JsonElement bundles) || bundles.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException("it has no \"bundles\" list");
            if (root.TryGetProperty("module", out JsonElement key) && key.ValueKind == JsonValueKind.String) module = key.GetString();
            var rows = new List<BundleRow>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement b in bundles.EnumerateArray())
            {
                string name = b.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                if (!IsRelativeName(name)) throw new InvalidDataException("bundle name '" + name + "' is not a relative name inside its folder");
                if (!names.Add(name)) throw new InvalidDataException("bundle '" + name + "' is listed twice");
                string hash = b.TryGetProperty("hash", out JsonElement h) && h.ValueKind == JsonValueKind.String ? h.GetString()! : "";
                if (!ArchiveNames.IsMd5(hash))
                    throw new InvalidDataException("bundle '" + name + "' has no content hash");
                var deps = new List<string>();
                if (b.TryGetProperty("dependencies", out JsonElement d) && d.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement dep in d.EnumerateArray())
                    {
                        if (dep.ValueKind == JsonValueKind.String && dep.GetString() is { Length: > 0 } depName) deps.Add(depName);
                    }
                }
                rows.Add(new BundleRow(name, hash, deps));
            }
            return rows;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(e.Message);
        }
    }

    /// <summary>The manifest side file of the rows, indented, "\n" line ends, in the given order; with the owning module's key, or none for the whole build.</summary>
    public static byte[] WriteManifest(string? module, IEnumerable<BundleRow> rows)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            if (module is not null) w.WriteString("module", module);
            w.WriteStartArray("bundles");
            foreach (BundleRow row in rows)
            {
                w.WriteStartObject();
                w.WriteString("name", row.Name);
                w.WriteString("hash", row.Hash);
                w.WriteStartArray("dependencies");
                foreach (string d in row.Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n");
    }

    /// <summary>
    /// Null when the file holds bundle data with the listed content hash (MD5 of what follows the name's data
    /// offset), else why not. Files only: any thread may call it.
    /// </summary>
    public static string? CheckFile(string path, BundleRow row)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
            int offset = DataOffset.For(row.Name);
            if (file.Length <= offset) return "bundle file [" + path + "] is shorter than its data offset";
            file.Position = offset;
            Span<byte> digest = stackalloc byte[16];
            MD5.HashData(file, digest);
            string actual = Convert.ToHexStringLower(digest);
            return actual == row.Hash ? null : "bundle file [" + path + "] content hash " + actual + " is not its manifest's " + row.Hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "bundle file [" + path + "] cannot be read: " + e.Message;
        }
    }

    /// <summary>"/"-separated parts, none empty, "." or "..", and no "\\", ":" or NUL: a name that stays in its folder.</summary>
    private static bool IsRelativeName(string name) =>
        name.Length > 0 && name.IndexOfAny(['\\', ':', '\0']) < 0 && name.Split('/').All(part => part.Length > 0 && part is not ("." or ".."));
}
