/*
 * Checks how bundle manifests are written, read and indexed over module folders, and how a bundle
 * file is compared with its manifest row. xUnit creates a new instance for each test, so every
 * test has its own temporary _root, which Dispose removes. Module writes a manifest where
 * BundleLayout expects it but creates no bundle files, so the index tests rest on manifests alone.
 * Problems surface in three ways: ReadManifest throws, Index passes a warning to its callback, and
 * CheckFile returns a message, or null when the file matches.
 */
using System.Security.Cryptography;
using System.Text;
using Felt.Formats.Archives;
using Felt.Formats.Bundles;
using Xunit;

namespace Felt.Formats.Tests.Bundles;

public sealed class BundleLayoutTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("felt-layout-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Repeats the first character 32 times, the length of an MD5 digest in hex, so each row gets a
    /// recognisable hash.
    /// </summary>
    private static string Hash(string c) => new(c[0], 32);

    /// <summary>
    /// The folder is derived from the key: "games/Table" gives games/table/AssetBundles under
    /// _root. It is returned so that a test can overwrite the manifest afterwards.
    /// </summary>
    private string Module(string key, params BundleRow[] rows)
    {
        string folder = Path.Combine(_root, BundleLayout.FolderOf(ContentModule.Parse(key)));
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, BundleLayout.ManifestFileName("Android")), BundleLayout.WriteManifest(key, rows));
        return folder;
    }

    [Fact]
    public void The_index_finds_each_module_bundle_in_its_folder_and_keeps_the_first_of_a_name_listed_twice()
    {
        Module("common/XFramework", new BundleRow("common", Hash("a"), []), new BundleRow("ui_high", Hash("b"), ["common"]));
        Module("games/Table", new BundleRow("game", Hash("c"), []), new BundleRow("common", Hash("d"), []));
        // Not module folders: the update state, an upper-case folder (the download cache), a hidden one.
        foreach (string other in new[] { "DTGEN", "Cache", ".git" })
        {
            // These folders hold well-formed manifests, so only their names can keep "stray" out
            // of the index.
            Directory.CreateDirectory(Path.Combine(_root, other, BundleLayout.Folder));
            File.WriteAllBytes(Path.Combine(_root, other, BundleLayout.Folder, "Android.manifest"), BundleLayout.WriteManifest(null, [new BundleRow("stray", Hash("e"), [])]));
        }
        var warnings = new List<string>();

        var index = BundleLayout.Index(_root, "Android", warnings.Add);

        Assert.Equal(["common", "game", "ui_high"], index.Keys.Order(StringComparer.Ordinal));
        // Both modules list "common". The common module wins although "games" sorts before
        // "xframework", so the order is not simply that of the folder names.
        Assert.Equal("xframework/AssetBundles/common", index["common"].RelativePath);
        Assert.Equal("games/table/AssetBundles/game", index["game"].RelativePath);
        Assert.Equal(["common"], index["ui_high"].Row.Dependencies);
        Assert.Contains(warnings, w => w.Contains("bundle 'common' is in xframework/AssetBundles/common and in games/table/AssetBundles/common", StringComparison.Ordinal));
        Assert.Equal(Path.Combine(_root, "games/table/AssetBundles/game"), BundleLayout.PathOf(_root, "game"));
        // A name that no manifest lists resolves to a file directly under the root.
        Assert.Equal(Path.Combine(_root, "loose"), BundleLayout.PathOf(_root, "loose"));
        Assert.Equal(["common/XFramework", "games/Table"], BundleLayout.Modules(_root, "Android").Select(m => m.Key));
    }

    /// <summary>
    /// Names must stay relative: a parent step, a leading slash and a backslash are all refused. In
    /// the raw string, a\\b is JSON escaping for a single backslash.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { """{ "format": 2, "bundles": [] }""", "\"format\" is not 1" },
        { """{ "format": 1 }""", "no \"bundles\" list" },
        { """[1]""", "not a JSON object" },
        { """{ "format": 1, "bundles": [ { "name": "../../evil", "hash": "00000000000000000000000000000000" } ] }""", "'../../evil' is not a relative name" },
        { """{ "format": 1, "bundles": [ { "name": "/etc/x", "hash": "00000000000000000000000000000000" } ] }""", "is not a relative name" },
        { """{ "format": 1, "bundles": [ { "name": "a\\b", "hash": "00000000000000000000000000000000" } ] }""", "is not a relative name" },
        { """{ "format": 1, "bundles": [ { "name": "a", "hash": "XYZ" } ] }""", "bundle 'a' has no content hash" },
        { """{ "format": 1, "bundles": [ { "name": "a", "hash": "00000000000000000000000000000000" }, { "name": "a", "hash": "00000000000000000000000000000000" } ] }""", "bundle 'a' is listed twice" },
        { """{ "format": 1, "bundles": [ """, "" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_is_refused_with_the_reason(string json, string expected)
    {
        // Assert.Throws wants this exact type, so JSON that breaks off, as in the last row, must
        // also surface as InvalidDataException and not as the parser's own exception.
        var e = Assert.Throws<InvalidDataException>(() => BundleLayout.ReadManifest(Encoding.UTF8.GetBytes(json)));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_module_whose_manifest_cannot_be_read_is_skipped_with_a_warning()
    {
        string folder = Module("games/Table", new BundleRow("game", Hash("c"), []));
        // Replaces the good manifest that Module has just written. Index must not throw: it leaves
        // the module out and warns once.
        File.WriteAllText(Path.Combine(folder, "Android.manifest"), "{ not json");
        var warnings = new List<string>();
        Assert.Empty(BundleLayout.Index(_root, "Android", warnings.Add));
        Assert.Single(warnings);
    }

    [Fact]
    public void The_file_check_hashes_the_data_after_the_name_offset_and_catches_one_changed_byte()
    {
        byte[] data = RandomNumberGenerator.GetBytes(5000);
        // The data starts at an offset that depends on the bundle's name, and the row's hash
        // covers only the data, not the filler before it.
        byte[] file = [.. new byte[DataOffset.For("game")], .. data];
        string path = Path.Combine(_root, "game");
        File.WriteAllBytes(path, file);
        var row = new BundleRow("game", Convert.ToHexStringLower(MD5.HashData(data)), []);

        Assert.Null(BundleLayout.CheckFile(path, row));
        // The hundredth byte from the end lies within the 5000 data bytes, so flipping one bit
        // there must change the digest.
        file[^100] ^= 1;
        File.WriteAllBytes(path, file);
        Assert.Contains("is not its manifest's " + row.Hash, BundleLayout.CheckFile(path, row));
        // Three bytes end before the data of "game" begins, so there is nothing to hash and the
        // length is reported instead.
        File.WriteAllBytes(path, new byte[3]);
        Assert.Contains("shorter than its data offset", BundleLayout.CheckFile(path, row));
        Assert.Contains("cannot be read", BundleLayout.CheckFile(Path.Combine(_root, "missing"), row));
    }
}
