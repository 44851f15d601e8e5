namespace Felt.Engine;

/// <summary>
/// The list of a build's bundles: each bundle's direct dependencies and content hash. Stored as the
/// asset "AssetBundleManifest" in the bundle named after the platform folder.
/// </summary>
public sealed class BundleManifest : EngineObject
{
    public const string AssetName = "AssetBundleManifest";

    private readonly string[] _names;
    private readonly Dictionary<string, (ContentHash Hash, string[] Direct)> _bundles;
    private readonly Dictionary<string, string[]> _closure = new(StringComparer.Ordinal);

    public BundleManifest(IEnumerable<(string Name, ContentHash Hash, string[] Dependencies)> bundles)
    {
        _bundles = new Dictionary<string, (ContentHash, string[])>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var (name, hash, deps) in bundles)
        {
            if (!_bundles.TryAdd(name, (hash, deps))) throw new ArgumentException("bundle '" + name + "' is listed twice");
            names.Add(name);
        }
        _names = [.. names];
        Name = AssetName;
    }

    public string[] GetAllBundles() => (string[])_names.Clone();

    /// <summary>Bundles whose name has a variant part ("base.variant").</summary>
    public string[] GetAllBundlesWithVariant() => _names.Where(n => n.Contains('.')).ToArray();

    public string[] GetDirectDependencies(string bundle) =>
        _bundles.TryGetValue(bundle, out var b) ? (string[])b.Direct.Clone() : [];

    /// <summary>
    /// Every bundle the named one needs, directly or through others, each once, never itself:
    /// breadth first from its direct dependencies in their stored order (cycles are cut).
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        if (_closure.TryGetValue(bundle, out var known)) return (string[])known.Clone();
        var result = new List<string>();
        if (_bundles.ContainsKey(bundle))
        {
            var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
            var queue = new Queue<string>();
            queue.Enqueue(bundle);
            while (queue.Count > 0)
            {
                var current = queue.Dequeue();
                if (!_bundles.TryGetValue(current, out var b)) continue;
                foreach (var d in b.Direct)
                {
                    if (!seen.Add(d)) continue;
                    result.Add(d);
                    queue.Enqueue(d);
                }
            }
        }
        var array = result.ToArray();
        _closure[bundle] = array;
        return (string[])array.Clone();
    }

    /// <summary>The content hash of a bundle; not valid for an unknown name.</summary>
    public ContentHash GetHash(string bundle) => _bundles.TryGetValue(bundle, out var b) ? b.Hash : default;

    public DataValue ToData()
    {
        var list = DataValue.List();
        foreach (var n in _names)
        {
            var (hash, deps) = _bundles[n];
            list.Items.Add(DataValue.NewMap().With("name", n).With("hash", hash.ToString())
                .With("deps", DataValue.List(deps.Select(DataValue.Str).ToList())));
        }
        return DataValue.NewMap().With("bundles", list);
    }

    internal static BundleManifest Read(DataValue d, MapContext ctx)
    {
        if (d["bundles"] is not { Kind: DataKind.Array } list) throw ctx.Fail("bundles", "is missing");
        var rows = new List<(string, ContentHash, string[])>();
        for (var i = 0; i < list.Items.Count; i++)
        {
            var b = list.Items[i];
            var name = b.GetString("name");
            if (name.Length == 0) throw ctx.Fail("bundles[" + i + "]", "has no name");
            if (!ContentHash.TryParse(b.GetString("hash"), out var hash)) throw ctx.Fail("bundles[" + i + "].hash", "is not a content hash");
            var deps = (string[])ValuePlan.MakeValue(DataMapper.Convert(b["deps"] ?? DataValue.List(), typeof(string[]), ctx, "bundles[" + i + "].deps"), null)!;
            rows.Add((name, hash, deps));
        }
        try { return new BundleManifest(rows); }
        catch (ArgumentException e) { throw ctx.Fail("bundles", e.Message); }
    }
}
