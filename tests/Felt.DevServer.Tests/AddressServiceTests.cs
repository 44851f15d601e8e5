/*
 * Sends coded requests to running dev services over HTTP and checks the addresses they answer. A
 * request is JSON, encoded by FtDes into the msg query parameter; the answer body is decoded the
 * same way and read as JSON. DevServicesHost supplies the services, their settings and the HTTP
 * client, and each class passes it the settings it wants to test: the defaults, a configured set,
 * or several game servers. The coder in a test must use the same settings as its host, or the
 * request is refused with 400.
 */
using System.Net;
using System.Text.Json;
using Framework.NetWork.Addr;
using Xunit;

namespace Felt.DevServer.Tests;

public class AddressServiceTests : DevServicesHost
{
    private readonly FtDes _client = new(new FtDesSettings());

    /// <summary>
    /// Only the challenge varies, so a test can get a different coded text from an otherwise equal
    /// request.
    /// </summary>
    private static string HelloJson(string challenge) => JsonSerializer.Serialize(new
    {
        uuid = "0123456789abcdef0123456789abcdef",
        clientId = "Android_6.100_oxGuest,facebook.googleplay.0-hall8.googleplay.texas",
        apiVersion = "5.0",
        gameId = 8,
        clientScMd5 = "D41D8CD98F00B204E9800998ECF8427E",
        nicaiCode = challenge,
        pluginsMd5 = new Dictionary<string, string> { ["chat"] = "900150983CD24FB0D6963F7D28E17F72" },
        bsdiff = 1,
        deviceId = "dev-1",
    });

    /// <summary>
    /// Returns the status without checking it, so tests of refused requests can use it too. Nothing
    /// is escaped here; a caller that wants escaping does it first.
    /// </summary>
    private async Task<(HttpStatusCode Status, string Body)> GetAsync(string path, string rawMsg)
    {
        // The Base64 text goes into the URL exactly as the client appends it.
        using HttpResponseMessage response = await Http.GetAsync(Url(path + "?msg=" + rawMsg));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    private async Task<JsonElement> AnswerAsync(string path, string json)
    {
        (HttpStatusCode status, string body) = await GetAsync(path, _client.FtEncode(json));
        Assert.Equal(HttpStatusCode.OK, status);
        using JsonDocument answer = JsonDocument.Parse(_client.FtDecode(body));
        // An element belongs to its document, which is disposed on return, so the caller needs a
        // clone.
        return answer.RootElement.Clone();
    }

    [Fact]
    public async Task Hello_answers_the_addresses_the_echoed_challenge_and_empty_updates()
    {
        JsonElement answer = await AnswerAsync("api/addr5/hello", HelloJson("123456789"));

        Assert.Equal("hello", answer.GetProperty("cmd").GetString());
        Assert.False(answer.TryGetProperty("error", out _));
        JsonElement result = answer.GetProperty("result");
        // This text ends in a slash, so the CDN folders below are joined on without one.
        string self = Services.HttpBaseUrl.ToString();
        Assert.Equal(self, result.GetProperty("sdk").GetString());
        Assert.Equal(self + "cdn0/", result.GetProperty("cdn").GetString());
        Assert.Equal([self + "cdn0/", self + "cdn1/"], result.GetProperty("cdns").EnumerateArray().Select(e => e.GetString()));
        // An array of host, game port and a third number, which is WssPort when that is set and 0
        // here.
        JsonElement conn = result.GetProperty("conn");
        Assert.Equal("127.0.0.1", conn[0].GetString());
        Assert.Equal(Services.GamePort, conn[1].GetInt32());
        Assert.Equal(0, conn[2].GetInt32());
        Assert.Equal("Android_6.100_oxGuest,facebook.googleplay.0-hall8.googleplay.texas", result.GetProperty("clientId").GetString());
        Assert.Equal(8, result.GetProperty("gameId").GetInt32());
        Assert.True(result.GetProperty("clientOk").GetBoolean());

        // The challenge is coded by itself inside an answer that is coded as a whole, so it takes
        // a second decode to read.
        string echoed = result.GetProperty("nicaiCode").GetString()!;
        Assert.Equal("123456789", _client.FtDecode(echoed));
        // Equal coded texts show that encoding has no random part: the same challenge gives the
        // same text each time.
        Assert.Equal(_client.FtEncode("123456789"), echoed);

        Assert.Equal("", result.GetProperty("scUpdate").GetString());
        // With nothing to update, these are present as empty objects, not left out or null.
        foreach (string empty in new[] { "md5Raw", "zipUpdate", "zipUpdateLen" })
            Assert.Empty(result.GetProperty(empty).EnumerateObject());
        Assert.Equal(0, result.GetProperty("zipUpdateLenTotal").GetInt64());
    }

    [Fact]
    public async Task Answers_decode_with_an_independent_DES()
    {
        FtDesSettings keys = Settings.FtDes;
        (HttpStatusCode status, string body) = await GetAsync("api/addr5/hellotcp", _client.FtEncode("{\"clientId\":\"c\",\"gameId\":8}"));
        Assert.Equal(HttpStatusCode.OK, status);
        // Decodes with a separate DES implementation, because a mistake made alike in FtDes's
        // encoder and decoder would cancel out in a round trip.
        string json = ReferenceCoding.DesDecode(body, keys.Key, keys.Prefix, keys.Suffix);
        Assert.StartsWith("{\"cmd\":\"hellotcp\",\"result\":{\"sdk\":", json);
    }

    [Fact]
    public async Task A_plus_in_the_raw_query_stays_a_plus()
    {
        // Find a challenge whose coded message carries both '+' and '/' (Base64 symbols a decoding server mangles).
        string challenge = "", msg = "";
        // Each pass changes the challenge and with it the coded text, until both symbols occur.
        // The empty start value makes the loop run at least once.
        for (int code = 100000; !msg.Contains('+') || !msg.Contains('/'); code++)
        {
            challenge = code.ToString(System.Globalization.CultureInfo.InvariantCulture);
            msg = _client.FtEncode(HelloJson(challenge));
        }

        (HttpStatusCode status, string body) = await GetAsync("api/addr5/hello", msg);
        Assert.Equal(HttpStatusCode.OK, status);
        using JsonDocument answer = JsonDocument.Parse(_client.FtDecode(body));
        // Getting the same challenge back shows that the whole message arrived unaltered.
        Assert.Equal(challenge, _client.FtDecode(answer.RootElement.GetProperty("result").GetProperty("nicaiCode").GetString()));

        // Percent-escaped symbols are accepted too; a '+' read as a space is not the same message.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("api/addr5/hello", Uri.EscapeDataString(msg))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await GetAsync("api/addr5/hello", msg.Replace("+", "%20", StringComparison.Ordinal))).Status);
    }

    [Fact]
    public async Task Hellotcp_answers_login_cdn_and_game_server_only()
    {
        // The request has no challenge and is still accepted, whereas hello demands one.
        JsonElement answer = await AnswerAsync("api/addr5/hellotcp", "{\"uuid\":\"u\",\"clientId\":\"c\",\"apiVersion\":\"5.0\",\"gameId\":8}");

        Assert.Equal("hellotcp", answer.GetProperty("cmd").GetString());
        JsonElement result = answer.GetProperty("result");
        // Compares names in order, so an extra property would fail as well.
        Assert.Equal(["sdk", "cdn", "conn"], result.EnumerateObject().Select(p => p.Name));
        Assert.Equal(Services.GamePort, result.GetProperty("conn")[1].GetInt32());
    }

    /// <summary>
    /// The rows go inwards through the layers of a request: no parameter, text that is not coded,
    /// text coded with another key, coded text that is not JSON, JSON that is not an object, and an
    /// object whose challenge is absent or a number. Member data is static, so it makes its own
    /// coders.
    /// </summary>
    public static TheoryData<string, string, string> Malformed()
    {
        var client = new FtDes(new FtDesSettings());
        var stranger = new FtDes(new FtDesSettings { Key = "0therK3y" });
        return new TheoryData<string, string, string>
        {
            { "api/addr5/hello", "", "no msg parameter" },
            { "api/addr5/hello", "%%%", "not FtDes-coded" },
            { "api/addr5/hello", "not-base64!", "not FtDes-coded" },
            { "api/addr5/hellotcp", stranger.FtEncode("{\"gameId\":8}"), "not FtDes-coded" },
            { "api/addr5/hello", client.FtEncode("not json"), "not JSON" },
            { "api/addr5/hellotcp", client.FtEncode("[1,2]"), "not a JSON object" },
            { "api/addr5/hello", client.FtEncode("{\"gameId\":8}"), "needs a \"nicaiCode\" string" },
            { "api/addr5/hello", client.FtEncode("{\"nicaiCode\":123456}"), "needs a \"nicaiCode\" string" },
        };
    }

    /// <summary>
    /// An empty msg selects a request with no query at all, not one with an empty parameter.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Malformed_requests_get_400_with_the_reason(string path, string msg, string words)
    {
        (HttpStatusCode status, string body) = msg.Length == 0
            ? await GetRawAsync(path)
            : await GetAsync(path, msg);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The reason is plain text, readable without the coder.
        Assert.Contains(words, body);

        // The service keeps answering.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync("api/addr5/hello", _client.FtEncode(HelloJson("555555")))).Status);
    }

    private async Task<(HttpStatusCode, string)> GetRawAsync(string path)
    {
        using HttpResponseMessage response = await Http.GetAsync(Url(path));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}

/// <summary>
/// Every address comes from the settings here except the game port, which stays the one the
/// services opened. "{http}" stands for the service's own scheme, host and port.
/// </summary>
public class ConfiguredAddressTests() : DevServicesHost(new DevServerSettings
{
    FtDes = new FtDesSettings { Key = "Cust0mK!", Prefix = "<<<<<<", Suffix = ">>>>>>>>>>>>>>>>>>" },
    Address = new AddressAnswerSettings
    {
        Sdk = "https://login.example/",
        Cdn = "{http}/cdn/",
        Cdns = ["{http}/cdn/", "https://mirror.example/"],
        ConnHost = "localhost",
        WssPort = 8443,
    },
})
{
    [Fact]
    public async Task Answers_come_from_the_settings_and_the_key_is_the_configured_one()
    {
        // Built from the host's settings, since the configured key is needed both to ask and to
        // read the answer.
        var client = new FtDes(Settings.FtDes);
        using HttpResponseMessage response = await Http.GetAsync(Url("api/addr5/hello?msg=" + client.FtEncode("{\"nicaiCode\":\"100001\"}")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using JsonDocument answer = JsonDocument.Parse(client.FtDecode(await response.Content.ReadAsStringAsync()));
        JsonElement result = answer.RootElement.GetProperty("result");

        // GetLeftPart leaves off the trailing slash, which matches "{http}/cdn/", where the slash
        // is part of the template.
        string self = Services.HttpBaseUrl.GetLeftPart(UriPartial.Authority);
        Assert.Equal("https://login.example/", result.GetProperty("sdk").GetString());
        Assert.Equal(self + "/cdn/", result.GetProperty("cdn").GetString());
        Assert.Equal([self + "/cdn/", "https://mirror.example/"], result.GetProperty("cdns").EnumerateArray().Select(e => e.GetString()));
        Assert.Equal("localhost", result.GetProperty("conn")[0].GetString());
        Assert.Equal(Services.GamePort, result.GetProperty("conn")[1].GetInt32());
        Assert.Equal(8443, result.GetProperty("conn")[2].GetInt32());

        // The default key no longer opens the service.
        using HttpResponseMessage stranger = await Http.GetAsync(Url("api/addr5/hello?msg=" + new FtDes(new FtDesSettings()).FtEncode("{\"nicaiCode\":\"100001\"}")));
        Assert.Equal(HttpStatusCode.BadRequest, stranger.StatusCode);
    }
}

/// <summary>
/// The own-server token becomes this host's game port. The other two addresses need no listener,
/// because the tests read the answer and never connect.
/// </summary>
public class SeveralGameServersTests() : DevServicesHost(new DevServerSettings
{
    Address = new AddressAnswerSettings { GameServers = [AddressAnswerSettings.OwnGameServerToken, "127.0.0.1:40001", "127.0.0.1:40002"] },
})
{
    private readonly FtDes _client = new(new FtDesSettings());

    // Only the device id differs between calls, so nothing else in the request can explain a
    // different server.
    private async Task<(string Host, int Port)> ConnAsync(string device)
    {
        string msg = _client.FtEncode(JsonSerializer.Serialize(new { clientId = "Android_6.100", gameId = 8, deviceId = device }));
        string body = await Http.GetStringAsync(Url("api/addr5/hellotcp?msg=" + msg));
        using JsonDocument answer = JsonDocument.Parse(_client.FtDecode(body));
        JsonElement conn = answer.RootElement.GetProperty("result").GetProperty("conn");
        return (conn[0].GetString()!, conn[1].GetInt32());
    }

    [Fact]
    public async Task Devices_spread_over_the_game_servers_and_each_keeps_its_own()
    {
        var seen = new HashSet<int>();
        for (int d = 0; d < 30; d++)
        {
            (string host, int port) = await ConnAsync("device-" + d);
            Assert.Equal((host, port), await ConnAsync("device-" + d));
            Assert.Equal("127.0.0.1", host);
            seen.Add(port);
        }
        // Set equality asks for two things: each of the three servers was given to some device,
        // and no other port was ever answered.
        Assert.Equal(new HashSet<int> { Services.GamePort, 40001, 40002 }, seen);
    }

    [Fact]
    public void A_game_server_that_is_not_host_and_port_is_refused()
    {
        // Calls Validate directly on settings of its own; "nowhere" has neither colon nor port.
        var settings = new DevServerSettings { Address = new AddressAnswerSettings { GameServers = ["nowhere"] } };
        Assert.Contains("not host:port", Assert.Throws<ArgumentException>(settings.Validate).Message);
    }
}
