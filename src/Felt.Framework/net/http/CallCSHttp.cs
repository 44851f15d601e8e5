using System.Globalization;
using Felt.Engine;
using Framework.NetWork;
using NLua;

namespace Framework.NetWork.Http;

/// <summary>
/// The scripts' HTTP calls. Every completion goes to the script table "XFramework.Http" as one
/// <see cref="ResponseBridgeData"/>, on the main thread. Header and field tables map names to values.
/// </summary>
public sealed class CallCSHttp
{
    /// <summary>A GET; nothing is sent without an address, a tag and a header table.</summary>
    public void HttpGet(string? url, object? tag, LuaTable? headers)
    {
        if (string.IsNullOrEmpty(url) || IsEmptyTag(tag) || headers is null) return;
        Send(url, HttpVerb.Get, tag, headers, fields: null, rawData: null, noCallBack: false);
    }

    /// <summary>A POST of form fields; with <paramref name="noCallBack"/> no completion follows, whatever happens.</summary>
    public void HttpPostWithField(string? url, object? tag, LuaTable? headers, LuaTable? fields, bool noCallBack) =>
        Send(url, HttpVerb.Post, tag, headers, fields, rawData: null, noCallBack);

    /// <summary>A POST whose body is the UTF-8 text <paramref name="rawData"/>.</summary>
    public void HttpPostWithRawData(string? url, object? tag, LuaTable? headers, string? rawData, bool noCallBack) =>
        Send(url, HttpVerb.Post, tag, headers, fields: null, rawData ?? string.Empty, noCallBack);

    /// <summary>
    /// Turns a completion into the scripts' record. A call that failed before any response (refused,
    /// reset, lookup failure, bad address) gets the no-response record with the failure's words as its
    /// message, so a script waiting on it is always answered.
    /// </summary>
    public static void OnRequestFinished(HttpCall? req, HttpReply? resp)
    {
        if (req is null)
        {
            DDebug.LogError("OnRequestFinished req is null");
            return;
        }
        var record = new ResponseBridgeData { Tag = req.Tag };
        if (resp is not null)
        {
            record.RequestState = (int)req.State;
            record.StatusCode = resp.StatusCode;
            record.Message = resp.StatusMessage;
            record.DataAsText = resp.BodyText;
            record.IsSuccess = resp.IsSuccess;
        }
        else
        {
            string message = "http response is null";
            if (req.Failure is { } failure)
            {
                // Failures of the network are the player's weather, not faults of the client.
                if (NetLog.IsExpected(failure)) DDebug.LogWarning(failure.Message);
                else DDebug.LogErrorByException(failure.Message, failure);
                message = NetLog.Shorten(failure.Message);
            }
            else
            {
                DDebug.LogWarning("OnRequestFinished resp is null");
            }
            // Aborts and time-outs keep their own state so the scripts can tell them apart.
            record.RequestState = req.State is HttpCallState.Aborted or HttpCallState.ConnectionTimedOut or HttpCallState.TimedOut
                ? (int)req.State
                : (int)HttpCallState.Error;
            record.StatusCode = 404;
            record.Message = message;
            record.DataAsText = "{}";
            record.IsSuccess = false;
        }
        CallQuickHttp.CallQuickOnRequestFinished(record);
    }

    /// <summary>Builds and sends one call; the call, or null when nothing was sent.</summary>
    internal static HttpCall? Send(string? url, HttpVerb verb, object? tag, LuaTable? headers, LuaTable? fields, string? rawData, bool noCallBack)
    {
        var call = new HttpCall(url ?? string.Empty, verb, noCallBack ? null : OnRequestFinished)
        {
            Tag = tag,
            ConnectTimeoutSeconds = ApplicationConfig.Settings.ScriptHttpConnectTimeoutSeconds,
            TimeoutSeconds = ApplicationConfig.Settings.ScriptHttpTimeoutSeconds,
        };
        foreach (var (name, value) in Pairs(headers))
        {
            // A nameless header cannot go out; it is left out rather than failing the call.
            if (name.Length > 0) call.SetHeader(name, value);
        }
        foreach (var (name, value) in Pairs(fields)) call.AddFormField(name, value);
        if (rawData is not null) call.SetBody(rawData);
        return call.Send() ? call : null;
    }

    private static bool IsEmptyTag(object? tag) => tag is null || tag is string { Length: 0 };

    private static List<(string Name, string Value)> Pairs(LuaTable? table)
    {
        var pairs = new List<(string, string)>();
        if (table is null) return pairs;
        var entries = table.GetEnumerator();
        while (entries.MoveNext()) pairs.Add((Text(entries.Key), Text(entries.Value)));
        return pairs;
    }

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
}
