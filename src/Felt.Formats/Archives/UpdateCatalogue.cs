using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Felt.Formats.Archives;

/// <summary>An archive on the CDN: its path below <see cref="ArchiveNames.ServedFolder"/> and its size in bytes.</summary>
public sealed record ArchiveRef(
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("size")] long Size);

/// <summary>One module in the catalogue: its current version, the full archive of it, and a diff to it from each earlier version.</summary>
public sealed class CatalogueModule
{
    [JsonPropertyName("current")]
    public string Current { get; set; } = "";

    [JsonPropertyName("full")]
    public ArchiveRef? Full { get; set; }

    /// <summary>Source version id -> diff archive from that version to <see cref="Current"/>.</summary>
    [JsonPropertyName("diffs")]
    public SortedDictionary<string, ArchiveRef> Diffs { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Every version id published, oldest first; the current one is last.</summary>
    [JsonPropertyName("history")]
    public List<string> History { get; set; } = [];
}

/// <summary>What the address service tells one client to fetch, in the members of its hello answer.</summary>
public sealed record UpdatePlan(
    IReadOnlyList<KeyValuePair<string, string>> ZipUpdate,
    IReadOnlyList<KeyValuePair<string, long>> ZipUpdateLen,
    long ZipUpdateLenTotal,
    IReadOnlyList<KeyValuePair<string, string>> Md5Raw,
    string ScUpdate);

/// <summary>
/// "catalogue.json" beside the served folder: per module the current version id and its archives. Written
/// by the content build's archive stage, read by the dev address service.
/// </summary>
public sealed class UpdateCatalogue
{
    public const string FileName = "catalogue.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    [JsonPropertyName("modules")]
    public SortedDictionary<string, CatalogueModule> Modules { get; set; } = new(StringComparer.Ordinal);

    public static UpdateCatalogue Parse(ReadOnlySpan<byte> json)
    {
        UpdateCatalogue catalogue = JsonSerializer.Deserialize<UpdateCatalogue>(json, Options) ?? new UpdateCatalogue();
        // The deserialiser builds its own dictionaries; keep every lookup ordinal.
        catalogue.Modules = new SortedDictionary<string, CatalogueModule>(catalogue.Modules ?? [], StringComparer.Ordinal);
        foreach (CatalogueModule module in catalogue.Modules.Values)
        {
            module.Diffs = new SortedDictionary<string, ArchiveRef>(module.Diffs ?? [], StringComparer.Ordinal);
            module.History ??= [];
            module.Current ??= "";
        }
        return catalogue;
    }

    /// <summary>The catalogue in a folder, or an empty one when there is none yet.</summary>
    public static UpdateCatalogue Load(string folder)
    {
        string path = Path.Combine(folder, FileName);
        return File.Exists(path) ? Parse(File.ReadAllBytes(path)) : new UpdateCatalogue();
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    public void Save(string folder) => ContentFiles.WriteAtomically(Path.Combine(folder, FileName), ToJson());

    /// <summary>Module key -> current version id: the version map a client holds once it is up to date.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> CurrentVersions() =>
        Modules.Where(m => m.Value.Current.Length > 0).Select(m => KeyValuePair.Create(m.Key, m.Value.Current)).ToList();

    /// <summary>
    /// What a client holding <paramref name="clientVersions"/> must fetch: for each module whose current
    /// version it lacks, the diff from its version when there is one, <paramref name="allowDiff"/> is set and
    /// the diff is the smaller download, else the full archive. Modules the catalogue does not know are left
    /// alone. "scUpdate" is empty when nothing is to be fetched, else the digest of the target version map.
    /// </summary>
    public UpdatePlan Plan(IReadOnlyDictionary<string, string> clientVersions, bool allowDiff)
    {
        ArgumentNullException.ThrowIfNull(clientVersions);
        var zips = new List<KeyValuePair<string, string>>();
        var sizes = new List<KeyValuePair<string, long>>();
        long total = 0;
        foreach (var (key, module) in Modules)
        {
            if (module.Current.Length == 0 || module.Full is null) continue;
            clientVersions.TryGetValue(key, out string? have);
            if (have == module.Current) continue;
            ArchiveRef pick = module.Full;
            if (allowDiff && have is not null && module.Diffs.TryGetValue(have, out ArchiveRef? diff) && diff.Size < pick.Size) pick = diff;
            zips.Add(KeyValuePair.Create(key, pick.Path));
            sizes.Add(KeyValuePair.Create(key, pick.Size));
            total += pick.Size;
        }
        IReadOnlyList<KeyValuePair<string, string>> target = CurrentVersions();
        return new UpdatePlan(zips, sizes, total, target, zips.Count == 0 ? "" : ContentFiles.VersionDigest(target));
    }
}
