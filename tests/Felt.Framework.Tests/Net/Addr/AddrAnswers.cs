using System.Text.Json;
using System.Text.Json.Nodes;
using Framework.NetWork.Addr;

namespace Felt.Framework.Tests.Net.Addr;

/// <summary>Answers as an address service would write them, for the scripted servers.</summary>
internal static class AddrAnswers
{
    /// <summary>The service's side of the coding, under the default shared settings.</summary>
    public static readonly FtDes Service = new(new FtDesSettings());

    /// <summary>The JSON the client sent in the msg of a request target ("/api/addr5/hello?msg=...").</summary>
    public static JsonObject Request(RawRequest request)
    {
        string msg = request.Target[(request.Target.IndexOf("?msg=", StringComparison.Ordinal) + 5)..];
        return JsonNode.Parse(Service.FtDecode(msg))!.AsObject();
    }

    /// <summary>A full hello answer echoing the request's challenge, changed by <paramref name="edit"/>.</summary>
    public static string Hello(RawRequest request, Action<JsonObject>? edit = null)
    {
        var result = new JsonObject
        {
            ["sdk"] = "http://sdk.test/",
            ["cdn"] = "http://cdn.test/",
            ["cdns"] = new JsonArray("http://cdn.test/", "http://cdn2.test/"),
            ["conn"] = new JsonArray("game.test", 27181, "443"),
            ["clientId"] = "client-1",
            ["gameId"] = 8,
            ["nicaiCode"] = Service.FtEncode(Request(request)["nicaiCode"]!.GetValue<string>()),
            ["clientOk"] = 1,
            ["clientFlags"] = new JsonObject { ["vip"] = true },
            ["clientPayChannel"] = "store",
            ["clientLogin"] = 3,
            ["scUpdate"] = "",
            ["md5Raw"] = new JsonObject { ["common/Core"] = "abc" },
            ["zipUpdate"] = new JsonObject { ["common/Core"] = "common/Core/1.zip" },
            ["zipUpdateLen"] = new JsonObject { ["common/Core"] = 5_000_000_000L },
            ["zipUpdateLenTotal"] = 5_000_000_000L,
        };
        edit?.Invoke(result);
        return Wrap("hello", result);
    }

    public static string HelloTcp(Action<JsonObject>? edit = null)
    {
        var result = new JsonObject { ["sdk"] = "http://sdk.test/", ["cdn"] = "http://cdn.test/", ["conn"] = new JsonArray("game.test", "27181", 0) };
        edit?.Invoke(result);
        return Wrap("hellotcp", result);
    }

    public static string Wrap(string cmd, JsonObject? result) =>
        Service.FtEncode(new JsonObject { ["cmd"] = cmd, ["result"] = result }.ToJsonString());

    public static string Coded(string json) => Service.FtEncode(json);
}
