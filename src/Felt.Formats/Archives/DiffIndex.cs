using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Felt.Formats.Archives;

/// <summary>
/// "__index__.json" at the root of a diff archive. Paths are relative to the module's folder; every new
/// file and every patch is stored at the archive root under its own lower-case MD5.
/// </summary>
public sealed record DiffIndex
{
    [JsonPropertyName("addList")]
    public List<DiffAdd> AddList { get; init; } = [];

    [JsonPropertyName("deleteList")]
    public List<DiffDelete> DeleteList { get; init; } = [];

    [JsonPropertyName("patchList")]
    public List<DiffPatch> PatchList { get; init; } = [];

    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        AllowTrailingCommas = true,
    };

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Options);

    /// <summary>Reads an index; arrays left out are empty. Not JSON, or not an object, throws <see cref="JsonException"/>.</summary>
    public static DiffIndex Parse(ReadOnlySpan<byte> json)
    {
        DiffIndex? index = JsonSerializer.Deserialize<DiffIndex>(json, Options);
        if (index is null) return new DiffIndex();
        return index with
        {
            AddList = index.AddList ?? [],
            DeleteList = index.DeleteList ?? [],
            PatchList = index.PatchList ?? [],
        };
    }
}

public sealed record DiffAdd(
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("md5")] string Md5);

public sealed record DiffDelete(
    [property: JsonPropertyName("path")] string Path);

public sealed record DiffPatch(
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("srcMD5")] string SrcMd5,
    [property: JsonPropertyName("dstMD5")] string DstMd5,
    [property: JsonPropertyName("diffMD5")] string DiffMd5);
