using Felt.Formats.Bundles;
using System.Text;
using System.Text.Json;
using Felt.Engine;

namespace Felt.Content.Bundles;

/// <summary>Where a source's assets end up: a bundle (or the resource pack) and the asset name.</summary>
internal readonly record struct Owner(string Container, string AssetName, string LateAtlas);

/// <summary>
/// One build of "bundles.json": which sources go to which bundle, which to the built-in resources,
/// and the writing of bundle files (each with its data-offset prefix), the manifest bundle and its
/// side file, and the resource pack. Every list is sorted, so the same sources give the same bytes.
/// </summary>
internal sealed class BundleBuild
{
    public const string ProjectFile = "bundles.json";
    public const string ResourcesContainer = "";

    private readonly string _root;
    private readonly SortedDictionary<string, List<string>> _bundles = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _resources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Owner> _bundleOwners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Owner> _resourceOwners = new(StringComparer.Ordinal);

    public BundleBuild(string sourceRoot, string? platform)
    {
        _root = Path.GetFullPath(sourceRoot);
        var projectPath = Path.Combine(_root, ProjectFile);
        if (!File.Exists(projectPath)) throw new ContentBuildException(projectPath + ": not found");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllBytes(projectPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentBuildException(projectPath + ": " + e.Message); }
        using (doc)
        {
            var r = doc.RootElement;
            Platform = platform ?? (r.TryGetProperty("platform", out var p) ? p.GetString() ?? "Android" : "Android");
            if (r.TryGetProperty("bundles", out var bundles))
            {
                foreach (var b in bundles.EnumerateObject())
                {
                    if (!ValidBundleName(b.Name) || b.Name == Platform.ToLowerInvariant())
                        throw new ContentBuildException(ProjectFile + ": bundle name '" + b.Name + "' must be lower case letters, digits, '_', '-', '.' and '/'-separated folders, and not the platform name");
                    var files = new List<string>();
                    foreach (var item in b.Value.EnumerateArray()) files.AddRange(Expand(item.GetString() ?? string.Empty));
                    _bundles[b.Name] = files.Distinct(StringComparer.Ordinal).ToList();
                }
            }
            if (r.TryGetProperty("resources", out var resources))
            {
                foreach (var res in resources.EnumerateObject())
                {
                    var key = BuiltInResources.Normalize(res.Name);
                    var src = res.Value.GetString() ?? string.Empty;
                    if (key.Length == 0) throw new ContentBuildException(ProjectFile + ": empty resource path");
                    if (src.EndsWith('/'))
                    {
                        foreach (var f in Expand(src))
                        {
                            SourceKinds.TryGet(f, out _, out var stem);
                            _resources[key + "/" + RelativeStem(src, f, stem)] = f;
                        }
                    }
                    else
                    {
                        _resources[key] = Expand(src).Single();
                    }
                }
            }
        }
        foreach (var (bundle, files) in _bundles)
        {
            foreach (var f in files) Claim(_bundleOwners, f, bundle, null);
        }
        foreach (var (path, f) in _resources) Claim(_resourceOwners, f, ResourcesContainer, path);
    }

    public string Platform { get; }

    /// <summary>Lower case, and a relative path that stays inside the output folder.</summary>
    private static bool ValidBundleName(string name) =>
        name.Length > 0 && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' or '.' or '/') &&
        name.Split('/').All(part => part.Length > 0 && part != "." && part != "..");

    public string SourceRoot => _root;

    /// <summary>Registers what a source (and for an atlas, each of its images) is called where it goes.</summary>
    private void Claim(Dictionary<string, Owner> owners, string source, string container, string? resourcePath)
    {
        if (!SourceKinds.TryGet(source, out var kind, out var stem)) throw new ContentBuildException(source + ": unknown kind of source");
        var name = resourcePath ?? stem;
        if (owners.TryGetValue(source, out var existing))
            throw new ContentBuildException(source + ": listed twice (in '" + existing.Container + "' and '" + container + "')");
        owners[source] = new Owner(container, name, string.Empty);
        if (kind != SourceKind.Atlas) return;
        var atlas = AtlasSource.Read(this, source);
        foreach (var image in atlas.Images)
        {
            if (owners.TryGetValue(image, out var other))
                throw new ContentBuildException(image + ": is in atlas '" + source + "' and also in '" + (other.Container.Length > 0 ? other.Container : "resources") + "'");
            SourceKinds.TryGet(image, out _, out var imageStem);
            owners[image] = new Owner(container, resourcePath is null ? imageStem : resourcePath + "/" + imageStem, atlas.BindLate ? stem : string.Empty);
        }
    }

    /// <summary>A source path, or every source below a folder path ending in "/", content-relative with "/".</summary>
    internal IEnumerable<string> Expand(string item)
    {
        var rel = item.Replace('\\', '/');
        var full = Resolve(rel);
        if (rel.EndsWith('/'))
        {
            if (!Directory.Exists(full)) throw new ContentBuildException(item + ": folder not found");
            return Directory.GetFiles(full, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
                .Where(f => SourceKinds.TryGet(f, out _, out _))
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList();
        }
        if (!File.Exists(full)) throw new ContentBuildException(item + ": not found");
        return [rel];
    }

    /// <summary>The full path of a content-relative path, which must stay inside the content folder.</summary>
    internal string Resolve(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != _root)
            throw new ContentBuildException(relative + ": is outside the content folder");
        return full;
    }

    private static string RelativeStem(string folder, string file, string stem)
    {
        var inner = file[folder.Length..];
        var dir = Path.GetDirectoryName(inner)?.Replace('\\', '/');
        return string.IsNullOrEmpty(dir) ? stem : dir + "/" + stem;
    }

    /// <summary>Finds where a referenced source went, seen from a bundle or from the resources.</summary>
    internal Owner OwnerOf(string referencedSource, bool fromResources, string from)
    {
        var owners = fromResources ? _resourceOwners : _bundleOwners;
        if (owners.TryGetValue(referencedSource.Replace('\\', '/'), out var o)) return o;
        throw new ContentBuildException(from + ": refers to '" + referencedSource + "', which is not in " + (fromResources ? "the resources" : "any bundle"));
    }

    public sealed record Result(List<(string Name, ContentHash Hash, string[] Dependencies)> Bundles, int ResourceCount);

    public Result Write(string outputDir, string resourcesFile)
    {
        var output = Path.GetFullPath(outputDir);
        Directory.CreateDirectory(output);
        var rows = new List<(string, ContentHash, string[])>();
        foreach (var (name, files) in _bundles)
        {
            var writer = new BundleWriter(name);
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            var compiler = new SourceCompiler(this, name, fromResources: false, deps);
            foreach (var f in files) compiler.Compile(f, _bundleOwners[f].AssetName, writer);
            deps.Remove(name);
            var path = Path.Combine(output, name);
            var hash = writer.WriteFile(path, DataOffset.For(name));
            rows.Add((name, hash, deps.ToArray()));
        }
        var manifest = new BundleManifest(rows);
        var manifestWriter = new BundleWriter(Platform);
        manifestWriter.Add(BundleManifest.AssetName, AssetKind.Manifest, manifest.ToData());
        manifestWriter.WriteFile(Path.Combine(output, Platform), DataOffset.For(Platform));
        WriteText(Path.Combine(output, Platform + ".manifest"), ManifestText(rows));

        var pack = new BundleWriter("resources");
        var resourceCompiler = new SourceCompiler(this, ResourcesContainer, fromResources: true, new SortedSet<string>());
        foreach (var (path, f) in _resources) resourceCompiler.Compile(f, path, pack);
        if (!_resources.ContainsKey("AssetBundleInfo"))
        {
            // The packaged bundle list the client reads at start-up.
            var names = DataValue.List(rows.Select(r => DataValue.Str(r.Item1)).ToList());
            pack.Add("AssetBundleInfo", AssetKind.Data, DataValue.NewMap().With("type", "InnerAssetBundleInfo")
                .With("fields", DataValue.NewMap().With("assetBundleNames", names)));
        }
        pack.WriteFile(resourcesFile, 0);
        return new Result(rows, pack.Count);
    }

    private static string ManifestText(List<(string Name, ContentHash Hash, string[] Deps)> rows)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", BundleFormat.Version);
            w.WriteStartArray("bundles");
            foreach (var (name, hash, deps) in rows)
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteString("hash", hash.ToString());
                w.WriteStartArray("dependencies");
                foreach (var d in deps) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()).Replace("\r\n", "\n") + "\n";
    }

    private static void WriteText(string path, string text)
    {
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text, new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
    }
}
