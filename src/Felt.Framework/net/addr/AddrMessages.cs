using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Framework.NetWork.Addr;

// The records carry the wire's member names as they are: the scripts read them under the same names.
#pragma warning disable IDE1006

/// <summary>The hellotcp request: who asks, nothing more.</summary>
public sealed class HelloTcpSendData
{
    public string uuid { get; set; } = "";
    public string clientId { get; set; } = "";
    public string apiVersion { get; set; } = ADDR.ApiVersion;
    public int gameId { get; set; }

    /// <summary>Compact JSON, members in declaration order.</summary>
    public string ToJson() => AddrJson.Write(this);
}

/// <summary>The hello request: the hellotcp members, then the content digests and the challenge.</summary>
/// <remarks>Not derived from the hellotcp request: the serializer writes a derived type's members first.</remarks>
public sealed class HelloSendData
{
    public string uuid { get; set; } = "";
    public string clientId { get; set; } = "";
    public string apiVersion { get; set; } = ADDR.ApiVersion;
    public int gameId { get; set; }
    public string clientScMd5 { get; set; } = "";
    /// <summary>Decimal text of a random number from 100000 to 999999999.</summary>
    public string nicaiCode { get; set; } = "";
    public Dictionary<string, string> pluginsMd5 { get; set; } = [];
    public int bsdiff { get; set; } = 1;
    public string deviceId { get; set; } = "";

    /// <summary>Compact JSON, members in declaration order.</summary>
    public string ToJson() => AddrJson.Write(this);
}

internal static class AddrJson
{
    private static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, TypeInfoResolver = StartupJson.Resolver };

    public static string Write<T>(T message) => JsonSerializer.Serialize(message, WriteOptions);

    /// <summary>Builds the writer's view of the hello message (any thread): see <see cref="LaunchWarmup"/>.</summary>
    internal static void Prepare() => Write(new HelloSendData { pluginsMd5 = { ["common/Core"] = "" } });
}

/// <summary>A decoded answer: "error" present means failure; otherwise "result" holds the addresses.</summary>
public abstract class AddrRecvData<TResult> where TResult : AddrRecvResult
{
    public string? cmd { get; set; }
    /// <summary>Undefined when the answer has no "error" member.</summary>
    public JsonElement error { get; set; }
    public TResult? result { get; set; }

    [JsonIgnore]
    public bool HasError => error.ValueKind != JsonValueKind.Undefined;

    /// <summary>The answer as JSON text maps onto <typeparamref name="T"/>, or null when it does not (not JSON, not an object, wrong member types).</summary>
    internal static T? Parse<T>(string json) where T : AddrRecvData<TResult>
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, ToolsInit.JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Whatever the service sent, the observer is still told (with "no result").
            return null;
        }
    }
}

public sealed class HelloRecvData : AddrRecvData<HelloRecvDataResult>;

public sealed class HelloTcpRecvData : AddrRecvData<HelloTcpRecvDataResult>;

/// <summary>What both answers carry: login base URL, CDN base URL and the game server.</summary>
public abstract class AddrRecvResult
{
    public string? sdk { get; set; }
    public string? cdn { get; set; }
    /// <summary>[host, TCP port, secure web-socket port]; numbers are kept as their decimal text.</summary>
    [JsonConverter(typeof(TextListConverter))]
    public List<string>? conn { get; set; }

    public string GetCDNUrl() => cdn ?? "";

    public string GetTCPUrl() => Conn(0);

    /// <summary>The game server's TCP port; 0 when the answer has no usable one.</summary>
    public int GetTCPPort() => Port(1);

    /// <summary>The secure web-socket port; 0 when the answer has no usable one.</summary>
    public int GetWSSPort() => Port(2);

    private string Conn(int index) => conn is { } c && index < c.Count ? c[index] : "";

    private int Port(int index) => int.TryParse(Conn(index), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int port) ? port : 0;
}

public sealed class HelloTcpRecvDataResult : AddrRecvResult
{
    public string GetLoginUrl() => sdk ?? "";
}

public sealed class HelloRecvDataResult : AddrRecvResult
{
    public List<string>? cdns { get; set; }
    public string? clientId { get; set; }
    public int gameId { get; set; }
    /// <summary>The request's challenge, coded as a request message.</summary>
    public string? nicaiCode { get; set; }
    public bool clientOk { get; set; }
    // Passed on to the scripts: scalars as text, integer, number or boolean; objects and arrays as their JSON text.
    [JsonConverter(typeof(ScriptValueConverter))]
    public object? clientFlags { get; set; }
    [JsonConverter(typeof(ScriptValueConverter))]
    public object? clientPayChannel { get; set; }
    [JsonConverter(typeof(ScriptValueConverter))]
    public object? clientLogin { get; set; }
    public string? scUpdate { get; set; }
    public Dictionary<string, string>? md5Raw { get; set; }
    public Dictionary<string, string>? zipUpdate { get; set; }
    public Dictionary<string, long>? zipUpdateLen { get; set; }
    public long zipUpdateLenTotal { get; set; }

    public string GetSDKUrl() => sdk ?? "";

    /// <summary>The CDN list; without one in the answer, a list of the single CDN, the same list on every call.</summary>
    public List<string> GetCDNS()
    {
        if (cdns is null || cdns.Count == 0) cdns = string.IsNullOrEmpty(cdn) ? [] : [cdn];
        return cdns;
    }
}

/// <summary>An array whose elements may be strings or numbers, read as text (numbers as written).</summary>
internal sealed class TextListConverter : JsonConverter<List<string>>
{
    public override List<string> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected an array, not " + reader.TokenType);
        var list = new List<string>(3);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            list.Add(reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString()!,
                JsonTokenType.Number => Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan),
                JsonTokenType.Null => "",
                _ => throw new JsonException("expected a string or a number, not " + reader.TokenType),
            });
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<string> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (string item in value) writer.WriteStringValue(item);
        writer.WriteEndArray();
    }
}

/// <summary>Any JSON value as a value the scripts can hold: text, integer, number, boolean, or the JSON text of an object or array.</summary>
internal sealed class ScriptValueConverter : JsonConverter<object>
{
    public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.String: return reader.GetString();
            case JsonTokenType.Number:
                // Not a conditional expression: that would make every integer a double.
                if (reader.TryGetInt64(out long n)) return n;
                return reader.GetDouble();
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Null: return null;
            default:
                using (var doc = JsonDocument.ParseValue(ref reader)) return doc.RootElement.GetRawText();
        }
    }

    public override void Write(Utf8JsonWriter writer, object value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, value.GetType(), options);
}
