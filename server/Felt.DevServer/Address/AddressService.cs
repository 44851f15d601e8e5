/*
 * Answers the two address requests of a client with server addresses and, for hello, an update
 * plan. AnswerAsync takes msg from the raw query, decodes and parses it, lets HelloAnswer or
 * HelloTcpAnswer build the JSON, and sends that encoded. Both answers go through Write for the
 * outer object and WriteAddresses for the hosts. A request that fails a check ends in RefuseAsync
 * with an unencoded reason. The only state the service changes is the counter that hands out game
 * servers in turn, which concurrent requests share.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Felt.Formats.Archives;
using Framework.NetWork.Addr;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Address;

/// <summary>
/// "api/addr5/hello" and "api/addr5/hellotcp": the request's msg is FtDes-coded JSON, and so is the answer.
/// Requests that cannot be read get 400 with a plain-text reason. The hello answer's update members come
/// from the catalogue: the client reports its version map as "pluginsMd5" and whether it takes diffs as
/// "bsdiff" (0 = full archives only).
/// </summary>
internal sealed class AddressService(FtDes ftDes, AddressAnswerSettings answers, Func<string> httpBase, Func<string> connHost, Func<int> gamePort,
    Func<UpdateCatalogue> catalogue, ILogger log)
{
    public const string HelloPath = "api/addr5/hello";
    public const string HelloTcpPath = "api/addr5/hellotcp";

    /// <summary>
    /// The default encoder would write "+" as an escape sequence; this one leaves it and most
    /// non-ASCII text as they are. The JSON is encoded and sent as plain text, not placed in HTML.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public Task HelloAsync(HttpContext context) => AnswerAsync(context, tcp: false);

    public Task HelloTcpAsync(HttpContext context) => AnswerAsync(context, tcp: true);

    /// <summary>
    /// The msg parameter as sent. Clients append the Base64 text unescaped, so the framework's decoded
    /// query (which turns "+" into a space) would corrupt it; percent escapes are still undone.
    /// </summary>
    internal static string? RawQueryValue(string? rawQuery, string name)
    {
        // Null means the parameter is absent; "msg=" gives an empty string, and AnswerAsync
        // refuses both. The first match wins, and names are compared as sent, with case and
        // without unescaping.
        if (string.IsNullOrEmpty(rawQuery)) return null;
        ReadOnlySpan<char> query = rawQuery.AsSpan().TrimStart('?');
        foreach (Range part in query.Split('&'))
        {
            ReadOnlySpan<char> pair = query[part];
            // Only the first "=" separates name and value, so Base64 padding survives:
            // "msg=ab+c==" gives "ab+c==". A part without "=" is skipped.
            int eq = pair.IndexOf('=');
            if (eq < 0 || !pair[..eq].SequenceEqual(name)) continue;
            return Uri.UnescapeDataString(pair[(eq + 1)..].ToString());
        }
        return null;
    }

    private async Task AnswerAsync(HttpContext context, bool tcp)
    {
        string cmd = tcp ? "hellotcp" : "hello";
        string? msg = RawQueryValue(context.Request.QueryString.Value, "msg");
        if (string.IsNullOrEmpty(msg))
        {
            await RefuseAsync(context, cmd, "the query has no msg parameter").ConfigureAwait(false);
            return;
        }
        // An empty result is taken as a failed decoding, so a message that decodes to empty text
        // is refused in the same way.
        string json = ftDes.FtDecode(msg);
        if (json.Length == 0)
        {
            await RefuseAsync(context, cmd, "msg is not FtDes-coded with this service's key, prefix and suffix").ConfigureAwait(false);
            return;
        }

        string answer;
        // The answer is built as a finished string inside the try because the JSON elements it
        // reads are valid only until the document is disposed.
        try
        {
            using JsonDocument request = JsonDocument.Parse(json);
            // Valid JSON such as "[]" passes the parser, but TryGetProperty throws
            // InvalidOperationException on anything but an object, which the catch below does not
            // handle.
            if (request.RootElement.ValueKind != JsonValueKind.Object)
            {
                await RefuseAsync(context, cmd, "msg is not a JSON object").ConfigureAwait(false);
                return;
            }
            JsonElement root = request.RootElement;
            string? challenge = null;
            // Only hello needs the code. After this block challenge is non-null whenever tcp is
            // false, which the "challenge!" below depends on.
            if (!tcp)
            {
                if (!root.TryGetProperty("nicaiCode", out JsonElement code) || code.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(code.GetString()))
                {
                    await RefuseAsync(context, cmd, "hello needs a \"nicaiCode\" string").ConfigureAwait(false);
                    return;
                }
                challenge = code.GetString()!;
            }
            answer = tcp ? HelloTcpAnswer(root) : HelloAnswer(root, challenge!);
        }
        catch (JsonException)
        {
            await RefuseAsync(context, cmd, "msg is not JSON").ConfigureAwait(false);
            return;
        }

        log.LogDebug("{Cmd} answered", cmd);
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(ftDes.FtEncode(answer), context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Turn counter for requests without a device id. Interlocked gives concurrent requests
    /// different values, and the cast to uint keeps the index from going negative once the counter
    /// passes int.MaxValue. The first increment returns 1, so three servers are used in the order
    /// 1, 2, 0.
    /// </summary>
    private int _nextServer;

    private string HelloAnswer(JsonElement request, string challenge) => Write("hello", w =>
    {
        WriteAddresses(w, DeviceOf(request));
        WriteCdns(w);
        w.WritePropertyName("clientId");
        // The name is already written, so each branch must write exactly one value. A text is
        // echoed back; anything else, or nothing, becomes an empty text.
        if (request.TryGetProperty("clientId", out JsonElement clientId) && clientId.ValueKind == JsonValueKind.String) clientId.WriteTo(w);
        else w.WriteStringValue("");
        w.WritePropertyName("gameId");
        // The number is copied as JSON without converting it, so its size does not matter here; a
        // missing or non-numeric gameId becomes 0.
        if (request.TryGetProperty("gameId", out JsonElement gameId) && gameId.ValueKind == JsonValueKind.Number) gameId.WriteTo(w);
        else w.WriteNumberValue(0);
        // The challenge is encoded on its own here, then once more as part of the whole answer in
        // AnswerAsync.
        w.WriteString("nicaiCode", ftDes.FtEncode(challenge));
        w.WriteBoolean("clientOk", answers.ClientOk);
        WriteAny(w, "clientFlags", answers.ClientFlags);
        WriteAny(w, "clientPayChannel", answers.ClientPayChannel);
        WriteAny(w, "clientLogin", answers.ClientLogin);
        // The catalogue is asked once per answer, so the update members below describe the same
        // plan even if a later call returns another catalogue.
        UpdatePlan plan = catalogue().Plan(ClientVersions(request), AllowsDiffs(request));
        w.WriteString("scUpdate", plan.ScUpdate);
        w.WriteStartObject("md5Raw");
        foreach (var (key, version) in plan.Md5Raw) w.WriteString(key, version);
        w.WriteEndObject();
        w.WriteStartObject("zipUpdate");
        foreach (var (key, path) in plan.ZipUpdate) w.WriteString(key, path);
        w.WriteEndObject();
        w.WriteStartObject("zipUpdateLen");
        foreach (var (key, size) in plan.ZipUpdateLen) w.WriteNumber(key, size);
        w.WriteEndObject();
        w.WriteNumber("zipUpdateLenTotal", plan.ZipUpdateLenTotal);
        if (plan.ZipUpdate.Count > 0) log.LogInformation("hello: {Count} archives to fetch, {Bytes} bytes", plan.ZipUpdate.Count, plan.ZipUpdateLenTotal);
    });

    /// <summary>The client's "pluginsMd5": module key -> version id; members that are not texts are ignored.</summary>
    private static Dictionary<string, string> ClientVersions(JsonElement request)
    {
        // A missing or non-object "pluginsMd5" gives an empty map, not a refusal. Keys differ by
        // case, and the last of two equal keys wins.
        var versions = new Dictionary<string, string>(StringComparer.Ordinal);
        if (request.TryGetProperty("pluginsMd5", out JsonElement plugins) && plugins.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty p in plugins.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) versions[p.Name] = p.Value.GetString()!;
            }
        }
        return versions;
    }

    /// <summary>
    /// Only a JSON number that reads as the integer 0 turns diffs off. A missing member, the text
    /// "0" or 0.5 all leave them on.
    /// </summary>
    private static bool AllowsDiffs(JsonElement request) =>
        !request.TryGetProperty("bsdiff", out JsonElement bsdiff) || bsdiff.ValueKind != JsonValueKind.Number || !bsdiff.TryGetInt64(out long value) || value != 0;

    private string HelloTcpAnswer(JsonElement request) =>
        Write("hellotcp", w => WriteAddresses(w, DeviceOf(request)));

    /// <summary>What tells one player's device from another: "deviceId", else "uuid" ("clientId" names the build, not the device).</summary>
    private static string? DeviceOf(JsonElement request)
    {
        // The order is the priority. An empty or non-text "deviceId" falls through to "uuid";
        // null, when neither is usable, makes GameServerFor take the next server in turn.
        foreach (string name in (ReadOnlySpan<string>)["deviceId", "uuid"])
            if (request.TryGetProperty(name, out JsonElement id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 } text) return text;
        return null;
    }

    private void WriteAddresses(Utf8JsonWriter w, string? device)
    {
        w.WriteString("sdk", Resolve(answers.Sdk));
        w.WriteString("cdn", Resolve(answers.Cdn));
        (string host, int port) = GameServerFor(device);
        // An array of mixed types in fixed order: host text, game port, then WssPort, which comes
        // from the settings whichever server was chosen.
        w.WriteStartArray("conn");
        w.WriteStringValue(host);
        w.WriteNumberValue(port);
        w.WriteNumberValue(answers.WssPort);
        w.WriteEndArray();
    }

    /// <summary>One of the configured game servers: the same one for a device every time, else the next in turn.</summary>
    internal (string Host, int Port) GameServerFor(string? device)
    {
        IReadOnlyList<string> servers = answers.GameServers;
        // With no servers configured, the service's own host and port are asked for at each call,
        // as they are for the token entry below.
        if (servers.Count == 0) return (connHost(), gamePort());
        int index;
        if (!string.IsNullOrEmpty(device))
        {
            uint hash = 2166136261; // FNV-1a: stable across processes, unlike string.GetHashCode
            // Mixes in UTF-16 units, and the multiplication wraps at 32 bits by design. Another
            // constant or step would send known devices to other servers.
            foreach (char c in device) hash = (hash ^ c) * 16777619;
            // The remainder is taken unsigned, because a hash above int.MaxValue would turn
            // negative as an int. A hash of 10 with 3 servers gives index 1. Adding, removing or
            // reordering servers can move devices.
            index = (int)(hash % (uint)servers.Count);
        }
        else index = (int)((uint)Interlocked.Increment(ref _nextServer) % (uint)servers.Count);
        string server = servers[index];
        if (server == AddressAnswerSettings.OwnGameServerToken) return (connHost(), gamePort());
        AddressAnswerSettings.TryParseGameServer(server, out string host, out int port);
        return (host, port);
    }

    private void WriteCdns(Utf8JsonWriter w)
    {
        w.WriteStartArray("cdns");
        foreach (string cdn in answers.Cdns) w.WriteStringValue(Resolve(cdn));
        w.WriteEndArray();
    }

    /// <summary>
    /// Replaces each occurrence of the token with the current base address; a URL without the token
    /// comes back unchanged.
    /// </summary>
    private string Resolve(string url) => url.Replace(AddressAnswerSettings.HttpBaseToken, httpBase(), StringComparison.Ordinal);

    private static void WriteAny(Utf8JsonWriter w, string name, System.Text.Json.Nodes.JsonNode? value)
    {
        w.WritePropertyName(name);
        // A missing setting is written as JSON null, so the member is still present in the answer.
        if (value is null) w.WriteNullValue();
        else value.WriteTo(w);
    }

    /// <summary>
    /// Builds {"cmd": ..., "result": {...}}. The callback runs while the result object is open, so
    /// it may only add complete members and must close whatever it opens.
    /// </summary>
    private static string Write(string cmd, Action<Utf8JsonWriter> result)
    {
        var buffer = new ArrayBufferWriter<byte>(512);
        // The writer has to be disposed before the buffer is read: disposal flushes what it still
        // holds, and without it the text would be cut short. The 512 bytes are only a starting
        // size.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("cmd", cmd);
            w.WriteStartObject("result");
            result(w);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes the whole response, so the caller must return right after it. The reason goes out as
    /// readable text, not FtDes-coded like a normal answer.
    /// </summary>
    private async Task RefuseAsync(HttpContext context, string cmd, string reason)
    {
        log.LogWarning("{Cmd} refused: {Reason}", cmd, reason);
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(cmd + ": " + reason, context.RequestAborted).ConfigureAwait(false);
    }
}
