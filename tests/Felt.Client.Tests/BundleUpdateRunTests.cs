/*
 * Publishes an edited table module from a private copy of the content and store, lets a real
 * headless client update itself from it, and looks at what the client then shows and has on disk.
 * The constructor prepares the edits, Start publishes and serves them, and RunClient plays one
 * session until a script condition holds. Values that live in the session are captured just before
 * it closes; version maps and files are read from disk afterwards. The data folder lasts for the
 * whole test, so a second RunClient continues from what the first installed.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Felt.DevServer;
using Felt.Engine;
using Felt.Formats.Signing;
using Framework;
using XFramework;
using Xunit;

namespace Felt.Client.Tests;

/// <summary>
/// The headless client, packaged with the demo (version 1), against dev services that publish version 2 of
/// the table module from an edited content folder: a changed picture in the "game" bundle and a changed
/// table script, both brought by the normal update, with archives and scripts checked against the
/// development signing key.
/// </summary>
public sealed class BundleUpdateRunTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(45);
    /// <summary>
    /// Compared for exact equality after a PNG round trip, which is lossless.
    /// </summary>
    private static readonly Color32 Marker = new(1, 254, 3, 255);
    /// <summary>
    /// The module's key both in the store's catalogue and in the version maps, so versions from
    /// either can be compared directly.
    /// </summary>
    private const string Table = "games/Table";

    private readonly string _dir = Directory.CreateTempSubdirectory("felt-bundles-").FullName;
    /// <summary>
    /// Collects the lines of all sessions in a test. The recorder adds to it under a lock, so
    /// readers take the same lock.
    /// </summary>
    private readonly List<string> _log = [];
    private readonly DevServices _services = new();
    /// <summary>
    /// One key serves both sides: it signs the rebuilt archive and catalogue here, and its public
    /// half goes to the client in RunClient.
    /// </summary>
    private readonly ContentSigner _signer = ContentSigner.Load(Path.Combine(UpdateCdnSettings.RepositoryRoot, "content", "signing", "development.key"));

    public BundleUpdateRunTests()
    {
        // Work on copies: the tests edit the content and rewrite the store, and the build output
        // and repository must stay as they are for other tests.
        ClientRuns.CopyFolder(Path.Combine(AppContext.BaseDirectory, "cdn"), Store);
        ClientRuns.CopyFolder(Path.Combine(UpdateCdnSettings.RepositoryRoot, "content"), Content);
        // Version 2: the table picture's corner pixel, and a line of the table module's scripts.
        string picture = Path.Combine(Content, "images", "table", "table.png");
        var image = new Texture(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(picture)));
        image.SetPixel(0, image.Height - 1, Marker);
        File.WriteAllBytes(picture, image.EncodeToPng());
        string script = Path.Combine(Content, "lua", "Games", "Table", "TableGame.lua");
        string text = File.ReadAllText(script);
        // Replace returns the text unchanged when nothing matches, so without this check a
        // reworded script would only show up as a timeout waiting for EDITION.
        Assert.Contains("    current = nil,\n", text);
        File.WriteAllText(script, text.Replace("    current = nil,\n", "    current = nil,\n    EDITION = 2,\n", StringComparison.Ordinal));
    }

    private string Store => Path.Combine(_dir, "store");
    private string Content => Path.Combine(_dir, "content");
    private string Data => Path.Combine(_dir, "data");
    private string Packaged => Path.Combine(AppContext.BaseDirectory, "content");

    public void Dispose()
    {
        // The services go first, because their store and event log lie in the folder about to be
        // deleted.
        Stop();
        TestFolders.Delete(_dir);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_picture_and_table_script_reach_the_client_by_the_normal_update(bool diffs)
    {
        Start();
        string served = CurrentVersion(Table);
        // If publishing gave the packaged version again, the client would have nothing to fetch
        // and the rest would prove nothing.
        Assert.NotEqual(PackagedVersions()[Table], served);

        Color32? corner = null;
        string? location = null;
        // The && order matters: the test requires TableGame only once the update reports
        // "current", so it does not itself load the old script early. Script integers arrive as
        // long, hence 2L.
        RunClient(started: () => Eval("Core.Update.BSDIFF = " + (diffs ? 1 : 0)),
            until: () => Text("Core.Update.result") == "current" && Eval("return require('Games.Table.TableGame').EDITION") is 2L, "version 2 of the table",
            atEnd: () => (corner, location) = TablePicture());

        Assert.Equal(Marker, corner);
        // The picture must come from the client's data folder, not from the packaged content.
        Assert.Equal(Path.Combine(Data, "games", "table", "AssetBundles", "game"), location);
        Assert.Equal(served, InstalledVersions()[Table]);
        lock (_log)
        {
            Assert.Contains(_log, l => l.Contains("Update: bundles changed, restarting", StringComparison.Ordinal));
            // The download path tells which route was taken: with BSDIFF 1 a line must name the
            // diff folder, with 0 the uploaded one.
            Assert.Contains(_log, l => l.Contains((diffs ? "updateserver5/diff/" : "updateserver5/uploaded/") + "games-Table/", StringComparison.Ordinal));
        }

        // The next start reads the updated tree as it is.
        corner = null;
        // The corner was cleared first, so the check below cannot pass on the first session's
        // value.
        RunClient(started: null, until: () => Text("Core.Update.result") == "current", "a second start", atEnd: () => (corner, location) = TablePicture());
        Assert.Equal(Marker, corner);
        Assert.Equal(Path.Combine(Data, "games", "table", "AssetBundles", "game"), location);
    }

    [Fact]
    public void A_damaged_bundle_in_a_signed_archive_fails_the_merge_and_the_table_keeps_its_old_picture()
    {
        // The order is needed: the first start publishes version 2, the archive is damaged while
        // the services are stopped, and the second start serves the store without publishing from
        // the content again.
        Start();
        Stop();
        DamageGameBundleInTheFullArchive();
        Start(publish: false);

        Color32? corner = null;
        // Waits for any non-empty result, so an unexpected outcome fails at the assertion below
        // instead of running into the timeout.
        RunClient(started: () => Eval("Core.Update.BSDIFF = 0"), until: () => Text("Core.Update.result") is { Length: > 0 }, "the end of the update",
            atEnd: () => (corner, _) = TablePicture());

        Assert.Equal("failed: merge", RunningResult);
        lock (_log) Assert.Contains(_log, l => l.Contains("Bundle [game] of games/Table is damaged", StringComparison.Ordinal));
        Assert.Equal(PackagedVersions()[Table], InstalledVersions()[Table]);
        Assert.NotEqual(Marker, corner);
        string live = Path.Combine(Data, "games", "table", "AssetBundles", "game");
        Assert.Equal(Md5(File.ReadAllBytes(Path.Combine(Packaged, "games", "table", "AssetBundles", "game"))), Md5(File.ReadAllBytes(live)));
    }

    /// <summary>The "game" bundle's table picture as the bundle manager gives it: its corner pixel and the file it came from.</summary>
    private static (Color32?, string?) TablePicture()
    {
        // Needs a live session, so it is called from atEnd. A missing bundle or texture gives
        // nulls, which the callers' assertions then report.
        var bundle = GameManager.AssetBundleManager.Instance.LoadSync("game");
        var texture = bundle?.Load<Texture>("table");
        return (texture?.GetPixel(0, texture.Height - 1), bundle?.Location);
    }

    /// <summary>
    /// Replaces the table module's current full archive by one whose "game" bundle has a flipped byte, signed
    /// with the same key: only the bundle's own check can tell.
    /// </summary>
    private void DamageGameBundleInTheFullArchive()
    {
        var json = JsonNode.Parse(File.ReadAllText(Path.Combine(Store, "catalogue.json")))!.AsObject();
        var module = json["modules"]![Table]!;
        // With no diffs listed, the full archive is the only way to the new version.
        module["diffs"] = new JsonObject();
        string served = Path.Combine(Store, "updateserver5");
        string oldPath = (string)module["full"]!["path"]!;
        var entries = new List<KeyValuePair<string, byte[]>>();
        byte[] original = File.ReadAllBytes(Path.Combine(served, oldPath));
        // The old signature covers the undamaged bytes, so it is taken off here and a new one made
        // after the change.
        Assert.True(Signatures.TrySplitArchive(original, out byte[] unsigned, out _));
        using (var zip = new ZipArchive(new MemoryStream(unsigned), ZipArchiveMode.Read))
        {
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                byte[] bytes = m.ToArray();
                // XOR with a non-zero value is certain to change the byte (0x00 becomes 0x5A) and
                // keeps the length.
                if (e.FullName == "AssetBundles/game") bytes[bytes.Length / 2] ^= 0x5A;
                entries.Add(KeyValuePair.Create(e.FullName, bytes));
            }
        }
        // Had the entry another name, nothing would have been damaged and the archive would be
        // good.
        Assert.Contains(entries, e => e.Key == "AssetBundles/game");
        byte[] archive = Signatures.SignArchive(Felt.Formats.Archives.ArchiveStore.WriteZip(entries), _signer);
        // The archive's hash is both its file name and the module's current version, so path, size
        // and current must change together.
        string md5 = Md5(archive);
        string newPath = Path.GetDirectoryName(oldPath)!.Replace('\\', '/') + "/" + md5 + ".zip";
        File.WriteAllBytes(Path.Combine(served, newPath), archive);
        module["full"] = new JsonObject { ["path"] = newPath, ["size"] = archive.Length };
        module["current"] = md5;
        string catalogue = Path.Combine(Store, "catalogue.json");
        File.WriteAllText(catalogue, json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // Signed last, over the bytes as written: any later edit of the catalogue would invalidate
        // the signature.
        File.WriteAllBytes(catalogue + Signatures.FileSuffix, _signer.Sign(File.ReadAllBytes(catalogue)));
    }

    // --- the client ---

    private object? Eval(string chunk) => XManager.GetOxQuickEnv()?.Run(chunk).FirstOrDefault();

    /// <summary>
    /// Null when there is no script environment yet or the value is not a string, so conditions may
    /// poll it from the first frame.
    /// </summary>
    private string? Text(string expression) => Eval("return " + expression) as string;

    private string? RunningResult { get; set; }

    private void RunClient(Action? started, Func<bool> until, string what, Action atEnd)
    {
        var settings = new ClientSettings
        {
            DataPath = Data,
            ServerUrl = _services.HttpBaseUrl.ToString(),
            Framework = new FrameworkSettings { UpdatePublicKey = _signer.PublicKey },
        };
        // Runs before the session is disposed, also after a timeout, while scripts can still be
        // asked.
        ClientRuns.Run(settings, _log, started, until, what, Patience, beforeQuit: () =>
        {
            RunningResult = Text("Core.Update.result");
            atEnd();
        });
    }

    private Dictionary<string, string> InstalledVersions() => ClientRuns.VersionMap(Data);

    private Dictionary<string, string> PackagedVersions() => ClientRuns.VersionMap(Packaged);

    /// <summary>
    /// Reads the store's catalogue from disk, so call it after Start has published.
    /// </summary>
    private string CurrentVersion(string key) =>
        (string)JsonNode.Parse(File.ReadAllText(Path.Combine(Store, "catalogue.json")))!["modules"]![key]!["current"]!;

    // --- the services ---

    private void Start(bool publish = true) => _services.StartAsync(new DevServerSettings
    {
        HttpPort = 0,
        GamePort = 0,
        EventLogPath = Path.Combine(_dir, "events.jsonl"),
        UpdateCdn = publish
            ? new UpdateCdnSettings { StoreRoot = Store, ScriptSource = Path.Combine(Content, "lua"), ContentSource = Content }
            : new UpdateCdnSettings { StoreRoot = Store },
    }).GetAwaiter().GetResult();

    private void Stop() => _services.StopAsync().GetAwaiter().GetResult();

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
