/*
 * Follows edited scripts from publishing to what a client is told to download. The first class
 * publishes a file tree into the host's store, asks hello as a client with given module versions,
 * and fetches the named archive from the CDN. The second starts DevServices itself on Lua sources
 * and checks the catalogue after restarts, edits and republishing. The store on disk is the shared
 * state: each publish adds to what earlier ones left there, so the order of edits and publishes in
 * a test matters.
 */
using System.Text.Json;
using Felt.Formats.Archives;
using Framework.NetWork.Addr;
using Xunit;

namespace Felt.DevServer.Tests.Cdn;

public class UpdateAnswerTests : DevServicesHost
{
    private readonly FtDes _client = new(new FtDesSettings());

    private string Tree => Path.Combine(Folder, "tree");

    private void Put(string relative, string text)
    {
        string p = Path.Combine(Tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// Results come in the order of the modules asked for: Core is 0 and XFramework is 1, as the
    /// test's indexing relies on.
    /// </summary>
    private IReadOnlyList<PublishedModule> Publish() =>
        new ArchiveStore(StoreRoot).Publish(Tree, [ContentModule.Parse("common/Core"), ContentModule.Parse("common/XFramework")]);

    /// <summary>
    /// The client's versions travel in pluginsMd5, keyed by module name; bsdiff 1 says that it
    /// takes diffs and 0 that it does not.
    /// </summary>
    private async Task<JsonElement> HelloAsync(IReadOnlyDictionary<string, string> versions, int bsdiff = 1)
    {
        string json = JsonSerializer.Serialize(new
        {
            uuid = "u", clientId = "c", apiVersion = "5.0", gameId = 8, clientScMd5 = "",
            nicaiCode = "123456", pluginsMd5 = versions, bsdiff, deviceId = "d",
        });
        string body = await Http.GetStringAsync(Url("api/addr5/hello?msg=" + _client.FtEncode(json)));
        using JsonDocument answer = JsonDocument.Parse(_client.FtDecode(body));
        return answer.RootElement.GetProperty("result").Clone();
    }

    /// <summary>
    /// Makes a dictionary of the whole object, so a comparison also fails on a module that should
    /// not be there.
    /// </summary>
    private static Dictionary<string, T> Map<T>(JsonElement o, Func<JsonElement, T> value) =>
        o.EnumerateObject().ToDictionary(p => p.Name, p => value(p.Value));

    [Fact]
    public async Task A_client_at_version_1_is_told_the_diff_to_version_2_which_the_cdn_serves_under_its_md5()
    {
        // Each file holds about 3,800 characters that stay the same, so the one script edited
        // later is a small part of the module.
        for (int i = 0; i < 20; i++) Put($"core/file{i}.oxq.data", string.Concat(Enumerable.Repeat($"unchanged script {i} ", 200)));
        Put("core/main.oxq.data", "print('v1')");
        Put("xframework/x.oxq.data", "xframework");
        IReadOnlyList<PublishedModule> first = Publish();
        string core1 = first[0].Version, xframework = first[1].Version;
        Put("core/main.oxq.data", "print('v2')");
        string core2 = Publish()[0].Version;

        // The client is one version behind on Core and current on XFramework, so only Core may
        // appear among the downloads.
        JsonElement result = await HelloAsync(new Dictionary<string, string> { ["common/Core"] = core1, ["common/XFramework"] = xframework });

        CatalogueModule core = UpdateCatalogue.Load(StoreRoot).Modules["common/Core"];
        ArchiveRef diff = core.Diffs[core1];
        Assert.Equal(new Dictionary<string, string> { ["common/Core"] = diff.Path }, Map(result.GetProperty("zipUpdate"), v => v.GetString()!));
        Assert.StartsWith($"diff/common-Core/{core1}/{core2}/", diff.Path);
        Assert.Equal(new Dictionary<string, long> { ["common/Core"] = diff.Size }, Map(result.GetProperty("zipUpdateLen"), v => v.GetInt64()));
        Assert.Equal(diff.Size, result.GetProperty("zipUpdateLenTotal").GetInt64());
        // The answer lists the versions the client will have afterwards, including the module that
        // did not change, and scUpdate is the digest of that whole set.
        var target = new Dictionary<string, string> { ["common/Core"] = core2, ["common/XFramework"] = xframework };
        Assert.Equal(target, Map(result.GetProperty("md5Raw"), v => v.GetString()!));
        Assert.Equal(ContentFiles.VersionDigest(target), result.GetProperty("scUpdate").GetString());

        // What the client then fetches: the answer's CDN + "updateserver5/" + the path, named by its MD5.
        string url = ArchiveNames.Url(result.GetProperty("cdns")[1].GetString()!, diff.Path);
        byte[] archive = await Http.GetByteArrayAsync(url);
        // The range cuts the file name out of the URL, from after the last slash to before the
        // last dot: ".../abc.zip" gives "abc".
        Assert.Equal(url[(url.LastIndexOf('/') + 1)..url.LastIndexOf('.')], ContentFiles.Md5Hex(archive));
        Assert.Equal(diff.Size, archive.Length);

        // A client that takes no diffs gets the full archive; one that is up to date gets nothing.
        JsonElement fullOnly = await HelloAsync(new Dictionary<string, string> { ["common/Core"] = core1, ["common/XFramework"] = xframework }, bsdiff: 0);
        Assert.Equal(core.Full!.Path, fullOnly.GetProperty("zipUpdate").GetProperty("common/Core").GetString());
        JsonElement current = await HelloAsync(target);
        Assert.Empty(current.GetProperty("zipUpdate").EnumerateObject());
        Assert.Equal(0, current.GetProperty("zipUpdateLenTotal").GetInt64());
        Assert.Equal("", current.GetProperty("scUpdate").GetString());
    }
}

/// <summary>
/// Starts the services itself instead of deriving from the host, because its tests need several
/// starts, or a failed one, over the same folder.
/// </summary>
public sealed class PublishAtStartTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("felt-publish-").FullName;

    private string Lua => Path.Combine(_folder, "lua");

    /// <summary>
    /// Each read builds a new object, but the paths stay the same, so a later start finds the store
    /// an earlier one filled.
    /// </summary>
    private DevServerSettings Settings => new()
    {
        EventLogPath = Path.Combine(_folder, "events.jsonl"),
        UpdateCdn = new UpdateCdnSettings { StoreRoot = Path.Combine(_folder, "cdn"), ScriptSource = Lua },
    };

    public Task InitializeAsync()
    {
        Script("Core/Main.lua", "return 1");
        Script("XFramework/Http.lua", "return {}");
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        Directory.Delete(_folder, recursive: true);
        return Task.CompletedTask;
    }

    private void Script(string relative, string text)
    {
        string p = Path.Combine(Lua, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>
    /// The services are disposed before the caller gets the catalogue, so only the store on disk
    /// carries over to the next start.
    /// </summary>
    private async Task<UpdateCatalogue> StartAndStopAsync()
    {
        await using var services = new DevServices();
        await services.StartAsync(Settings);
        return services.Catalogue.Current;
    }

    [Fact]
    public async Task Edited_scripts_become_a_new_version_with_a_diff_from_the_last_and_unchanged_ones_keep_theirs()
    {
        UpdateCatalogue first = await StartAndStopAsync();
        Assert.Equal(["common/Core", "common/XFramework"], first.Modules.Keys);
        string core1 = first.Modules["common/Core"].Current, xframework1 = first.Modules["common/XFramework"].Current;

        // A restart with the same sources publishes nothing new, though each build encrypts afresh.
        UpdateCatalogue same = await StartAndStopAsync();
        Assert.Equal([core1, xframework1], same.Modules.Values.Select(m => m.Current));

        Script("Core/Main.lua", "return 2");
        UpdateCatalogue edited = await StartAndStopAsync();
        CatalogueModule core = edited.Modules["common/Core"];
        Assert.NotEqual(core1, core.Current);
        // History runs from oldest to newest and includes the current version.
        Assert.Equal([core1, core.Current], core.History);
        Assert.StartsWith($"diff/common-Core/{core1}/{core.Current}/", core.Diffs[core1].Path);
        Assert.Equal(xframework1, edited.Modules["common/XFramework"].Current);

        // A script that does not compile is not published: the store keeps serving the last good version.
        Script("Core/Main.lua", "return (");
        // The start itself succeeds despite the script error; only the publish is skipped.
        UpdateCatalogue broken = await StartAndStopAsync();
        Assert.Equal(core.Current, broken.Modules["common/Core"].Current);
    }

    [Fact]
    public async Task A_republish_while_running_serves_the_edit_as_an_update()
    {
        await using var services = new DevServices();
        await services.StartAsync(Settings);
        string core1 = services.Catalogue.Current.Modules["common/Core"].Current;

        Script("Core/Main.lua", "return 3");
        // The catalogue is already replaced when the call returns true, so it can be read on the
        // next line without waiting.
        Assert.True(services.RepublishScripts());
        CatalogueModule core = services.Catalogue.Current.Modules["common/Core"];
        Assert.NotEqual(core1, core.Current);
        Assert.True(core.Diffs.ContainsKey(core1));

        Script("Core/Main.lua", "return (");
        // A failed build returns false instead of throwing, and the catalogue keeps the version
        // from the edit before.
        Assert.False(services.RepublishScripts());
        Assert.Equal(core.Current, services.Catalogue.Current.Modules["common/Core"].Current);
    }

    [Fact]
    public async Task A_hello_sent_as_soon_as_the_port_is_bound_waits_for_the_publish_and_the_game_server()
    {
        await using var services = new DevServices();
        // Begin returns while the start is still under way, and the test deliberately does not
        // wait for it here.
        services.Begin(Settings);
        // The address is known before the services have started, and a request may be sent at once.
        var coding = new FtDes(new FtDesSettings());
        string hello = coding.FtEncode("""{"uuid":"u","clientId":"c","apiVersion":"5.0","gameId":8,"nicaiCode":"1","pluginsMd5":{},"deviceId":"d"}""");
        using var http = new HttpClient();
        string body = await http.GetStringAsync(new Uri(services.HttpBaseUrl, "api/addr5/hello?msg=" + hello));

        using JsonDocument answer = JsonDocument.Parse(coding.FtDecode(body));
        JsonElement result = answer.RootElement.GetProperty("result");
        // Awaited only once the answer is in; waiting earlier would remove the very race this test
        // is about.
        await services.Started;
        Assert.Equal(services.Catalogue.Current.Modules["common/Core"].Current, result.GetProperty("md5Raw").GetProperty("common/Core").GetString());
        Assert.Equal(services.GamePort, result.GetProperty("conn")[1].GetInt32());
    }

    [Fact]
    public async Task A_taken_http_port_fails_the_call_at_once_and_the_services_can_start_again()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        await using var services = new DevServices();

        // The exception comes out of Begin itself, so a caller learns of the taken port without
        // awaiting Started.
        var failure = Assert.Throws<PortInUseException>(() => services.Begin(Settings with { HttpPort = port, GamePort = 0 }));
        Assert.Equal(port, failure.Port);
        // Uses the same instance again, so the failed Begin must have left nothing behind that
        // stops a second start.
        await services.StartAsync(Settings);
        Assert.NotEqual(port, services.HttpPort);
    }
}
