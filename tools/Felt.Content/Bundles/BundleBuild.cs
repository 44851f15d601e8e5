/*
 * Turns the project file into bundle files, manifests and a resource pack. The constructor plans:
 * it reads the platform, bundles, modules and resources in that order, expands folders into file
 * lists and then claims an owner for each source, so a missing or doubly listed source stops the
 * build before Write touches the output. Write compiles the bundles first, because the manifests
 * and the packaged bundle list need their names, hashes and dependencies. OwnerOf answers, from
 * the tables the constructor filled, where a referenced source went; those tables do not change
 * after construction.
 */
using Felt.Formats.Archives;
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
    /// <summary>
    /// Bundle name to its sources. Write walks this map, so the ordinal order of the names is also
    /// the order of the manifest rows.
    /// </summary>
    private readonly SortedDictionary<string, List<string>> _bundles = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _resources = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept apart from the resource owners, so one source may go both into a bundle and into the
    /// resources, but only once into each side.
    /// </summary>
    private readonly Dictionary<string, Owner> _bundleOwners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Owner> _resourceOwners = new(StringComparer.Ordinal);
    // Bundle -> the update module whose folder it goes into; a bundle of none stays at the output's root.
    private readonly Dictionary<string, ContentModule> _bundleModules = new(StringComparer.Ordinal);

    /// <summary>
    /// The platform argument wins over the project's "platform" entry; with neither, it is
    /// "Android".
    /// </summary>
    public BundleBuild(string sourceRoot, string? platform)
    {
        _root = Path.GetFullPath(sourceRoot);
        var projectPath = Path.Combine(_root, ProjectFile);
        if (!File.Exists(projectPath)) throw new ContentBuildException(projectPath + ": not found");
        JsonDocument doc;
        // Comments and trailing commas are allowed because the project file is edited by hand; a
        // syntax error is reported with the file's path.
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
                    // Write puts the manifest bundle at the output's root under the platform's
                    // name. Bundle names are lower case, so the lowered platform name is refused:
                    // on a file system that ignores case, "android" and "Android" would be the
                    // same file.
                    if (!ValidBundleName(b.Name) || b.Name == Platform.ToLowerInvariant())
                        throw new ContentBuildException(ProjectFile + ": bundle name '" + b.Name + "' must be lower case letters, digits, '_', '-', '.' and '/'-separated folders, and not the platform name");
                    var files = new List<string>();
                    foreach (var item in b.Value.EnumerateArray()) files.AddRange(Expand(item.GetString() ?? string.Empty));
                    // A source named both directly and through its folder counts once within a
                    // bundle. Between two bundles nothing is merged; Claim refuses the second
                    // listing.
                    _bundles[b.Name] = files.Distinct(StringComparer.Ordinal).ToList();
                }
            }
            // Must come after "bundles", since each name listed here is looked up among the
            // bundles already read.
            if (r.TryGetProperty("modules", out var modules))
            {
                foreach (var m in modules.EnumerateObject())
                {
                    ContentModule module;
                    try { module = ContentModule.Parse(m.Name); }
                    catch (ArgumentException e) { throw new ContentBuildException(ProjectFile + ": modules: " + e.Message); }
                    foreach (var item in m.Value.EnumerateArray())
                    {
                        var bundle = item.GetString() ?? string.Empty;
                        if (!_bundles.ContainsKey(bundle))
                            throw new ContentBuildException(ProjectFile + ": module '" + m.Name + "' lists bundle '" + bundle + "', which is not in \"bundles\"");
                        // A bundle has one home folder, so a second listing is refused, even by
                        // the same module.
                        if (_bundleModules.TryGetValue(bundle, out var other))
                            throw new ContentBuildException(ProjectFile + ": bundle '" + bundle + "' is in module '" + other.Key + "' and in module '" + m.Name + "'");
                        _bundleModules[bundle] = module;
                    }
                }
            }
            if (r.TryGetProperty("resources", out var resources))
            {
                foreach (var res in resources.EnumerateObject())
                {
                    var key = BuiltInResources.Normalize(res.Name);
                    var src = res.Value.GetString() ?? string.Empty;
                    if (key.Length == 0) throw new ContentBuildException(ProjectFile + ": empty resource path");
                    // A folder gives one resource per source below it, named by its place in the
                    // folder; a single file takes the key itself as its path.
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
                        // For a path that is not a folder, Expand returns exactly one entry or
                        // throws.
                        _resources[key] = Expand(src).Single();
                    }
                }
            }
        }
        // Claims wait until the whole project is read. Bundle sources pass no resource path, so
        // their assets are named by the file's stem; resources are named by their full path.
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
        // Also catches an image listed on its own after an atlas that holds it has claimed it; the
        // check in the loop below catches the opposite order.
        if (owners.TryGetValue(source, out var existing))
            throw new ContentBuildException(source + ": listed twice (in '" + existing.Container + "' and '" + container + "')");
        owners[source] = new Owner(container, name, string.Empty);
        if (kind != SourceKind.Atlas) return;
        // An atlas brings its images along: they get owners of their own, so a reference to an
        // image resolves although the project lists only the atlas.
        var atlas = AtlasSource.Read(this, source);
        foreach (var image in atlas.Images)
        {
            if (owners.TryGetValue(image, out var other))
                throw new ContentBuildException(image + ": is in atlas '" + source + "' and also in '" + (other.Container.Length > 0 ? other.Container : "resources") + "'");
            SourceKinds.TryGet(image, out _, out var imageStem);
            // In a bundle an image is called by its own stem; in the resources it sits below the
            // atlas, so image "coin" of atlas "ui/main" becomes "ui/main/coin". The last value
            // names the atlas only when the atlas is bound late.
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
            // Files of no known kind are passed over in a folder, while one listed by name is
            // refused later by Claim. The sort is needed because the file system promises no
            // order, and this order decides the order of compiling.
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
        // The separator at the end keeps a sibling out: with root "/work/content", the path
        // "/work/content2/a" would otherwise pass as inside. Parts such as ".." are already
        // resolved by GetFullPath.
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal) && full != _root)
            throw new ContentBuildException(relative + ": is outside the content folder");
        return full;
    }

    /// <summary>
    /// The path below the folder with the file name replaced by the stem: folder "ui/", file
    /// "ui/icons/coin.png" and stem "coin" give "icons/coin", while "ui/coin.png" gives "coin". The
    /// file must start with the folder's text, as the paths from Expand do.
    /// </summary>
    private static string RelativeStem(string folder, string file, string stem)
    {
        var inner = file[folder.Length..];
        var dir = Path.GetDirectoryName(inner)?.Replace('\\', '/');
        return string.IsNullOrEmpty(dir) ? stem : dir + "/" + stem;
    }

    /// <summary>Finds where a referenced source went, seen from a bundle or from the resources.</summary>
    internal Owner OwnerOf(string referencedSource, bool fromResources, string from)
    {
        // The two sides do not see each other: a resource can refer only to resources, and a
        // bundled source only to bundled ones.
        var owners = fromResources ? _resourceOwners : _bundleOwners;
        if (owners.TryGetValue(referencedSource.Replace('\\', '/'), out var o)) return o;
        throw new ContentBuildException(from + ": refers to '" + referencedSource + "', which is not in " + (fromResources ? "the resources" : "any bundle"));
    }

    /// <summary>
    /// Bundles are in ordinal order of name; ResourceCount includes the bundle list that Write adds
    /// to the pack.
    /// </summary>
    public sealed record Result(List<(string Name, ContentHash Hash, string[] Dependencies)> Bundles, int ResourceCount);

    /// <summary>
    /// Writes bundles, then manifests, then clears stale files, then writes the resource pack. An
    /// exception while compiling a bundle therefore leaves the stale files of the last build in
    /// place.
    /// </summary>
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
            // References between sources of the same bundle are no dependency, so a bundle never
            // lists itself. The set is read only now, after the last source has been compiled with
            // it.
            deps.Remove(name);
            var path = Path.Combine(output, RelativePathOf(name));
            var hash = writer.WriteFile(path, DataOffset.For(name));
            rows.Add((name, hash, deps.ToArray()));
        }
        var manifest = new BundleManifest(rows);
        var manifestWriter = new BundleWriter(Platform);
        manifestWriter.Add(BundleManifest.AssetName, AssetKind.Manifest, manifest.ToData());
        manifestWriter.WriteFile(Path.Combine(output, Platform), DataOffset.For(Platform));
        // The root manifest lists every bundle, including those that belong to a module.
        WriteBytes(Path.Combine(output, BundleLayout.ManifestFileName(Platform)), BundleLayout.WriteManifest(null, rows.Select(Row)));
        // Each module's bundles get their rows in the module's own manifest, so they travel with it.
        foreach (var group in rows.Where(r => _bundleModules.ContainsKey(r.Item1)).GroupBy(r => _bundleModules[r.Item1].Key, StringComparer.Ordinal))
        {
            // Bundles of one group share the module key, so the module of the first one serves for
            // all.
            var module = _bundleModules[group.First().Item1];
            WriteBytes(Path.Combine(output, BundleLayout.FolderOf(module), BundleLayout.ManifestFileName(Platform)), BundleLayout.WriteManifest(module.Key, group.Select(Row)));
        }
        // Runs after the new files are written, and is given the names just built so that it can
        // tell them from leftovers.
        RemoveStale(output, rows.Select(r => r.Item1).ToHashSet(StringComparer.Ordinal));

        var pack = new BundleWriter("resources");
        // The dependency set is thrown away: references from resources resolve only within the
        // resources, and the pack gets no manifest row.
        var resourceCompiler = new SourceCompiler(this, ResourcesContainer, fromResources: true, new SortedSet<string>());
        foreach (var (path, f) in _resources) resourceCompiler.Compile(f, path, pack);
        // A project that supplies its own resource under this name keeps it; otherwise the list is
        // made from the rows, which is why the pack comes after the bundles.
        if (!_resources.ContainsKey("AssetBundleInfo"))
        {
            // The packaged bundle list the client reads at start-up.
            var names = DataValue.List(rows.Select(r => DataValue.Str(r.Item1)).ToList());
            pack.Add("AssetBundleInfo", AssetKind.Data, DataValue.NewMap().With("type", "InnerAssetBundleInfo")
                .With("fields", DataValue.NewMap().With("assetBundleNames", names)));
        }
        // The resource pack starts at offset 0, unlike the bundles, whose offset is derived from
        // their name.
        pack.WriteFile(resourcesFile, 0);
        return new Result(rows, pack.Count);
    }

    private static BundleRow Row((string Name, ContentHash Hash, string[] Deps) r) => new(r.Name, r.Hash.ToString(), r.Deps);

    /// <summary>Where a bundle's file goes in the output: its module's bundle folder, or the root for a bundle of no module.</summary>
    internal string RelativePathOf(string bundle) =>
        _bundleModules.TryGetValue(bundle, out var module) ? BundleLayout.FolderOf(module) + "/" + bundle : bundle;

    /// <summary>The update modules that own bundles, each once.</summary>
    internal IReadOnlyList<ContentModule> Modules => _bundleModules.Values.DistinctBy(m => m.Key).OrderBy(m => m.Key, StringComparer.Ordinal).ToList();

    /// <summary>The bundles that go into a module.</summary>
    internal IEnumerable<string> ModuleBundles => _bundleModules.Keys;

    /// <summary>
    /// A bundle that moved (into a module, out of one, or between modules) or left the project must not stay
    /// behind in an output that is built again: a module's folder would carry it into the module's archive.
    /// </summary>
    private void RemoveStale(string output, HashSet<string> built)
    {
        // At the output's root only the old copy of a bundle that now belongs to a module is
        // deleted; other files there are left alone.
        foreach (var name in built)
        {
            var root = Path.Combine(output, name);
            if (_bundleModules.ContainsKey(name) && File.Exists(root)) File.Delete(root);
        }
        var wanted = new HashSet<string>(built.Select(n => Path.GetFullPath(Path.Combine(output, RelativePathOf(n)))), StringComparer.Ordinal);
        // Inside the bundle folders the rule is the reverse: what this build did not put there is
        // deleted. That covers a bundle moved back to the root, since its wanted path is now the
        // root one.
        foreach (var folder in BundleFolders(output))
        {
            var manifestName = BundleLayout.ManifestFileName(Platform);
            // False for the folder of a module that no longer owns a bundle, so its old manifest
            // goes too.
            var keepManifest = _bundleModules.Values.Any(m => Path.GetFullPath(Path.Combine(output, BundleLayout.FolderOf(m))) == Path.GetFullPath(folder));
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                // Only a file directly in the bundle folder counts as the manifest; one of the
                // same name deeper down is judged like a bundle file.
                var isManifest = Path.GetFileName(file) == manifestName && Path.GetDirectoryName(file) == Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);
                if (isManifest ? keepManifest : wanted.Contains(Path.GetFullPath(file))) continue;
                File.Delete(file);
            }
        }
    }

    /// <summary>
    /// Folders are found on disk rather than from the project, so those of modules since removed
    /// from it are cleaned as well. Two places are searched: directly below each top folder, and
    /// below each folder in "games".
    /// </summary>
    private static IEnumerable<string> BundleFolders(string output)
    {
        foreach (var top in Directory.GetDirectories(output))
        {
            var direct = Path.Combine(top, BundleLayout.Folder);
            if (Directory.Exists(direct)) yield return direct;
        }
        var games = Path.Combine(output, "games");
        if (!Directory.Exists(games)) yield break;
        foreach (var game in Directory.GetDirectories(games))
        {
            var folder = Path.Combine(game, BundleLayout.Folder);
            if (Directory.Exists(folder)) yield return folder;
        }
    }

    private static void WriteBytes(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The bytes go to a temporary file beside the target, which then replaces it, so a write
        // that fails halfway leaves the old manifest whole.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
