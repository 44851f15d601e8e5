using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Felt.Engine;
using Framework.NetWork;
using Framework.Managers;
using NLua;

namespace Framework.NetWork.Addr;

/// <summary>
/// Address discovery: asks the address service, over a list of back-up URLs tried in turn, for the
/// login URL, the CDNs and the game server ("hellotcp"), or for all of that plus the update state
/// ("hello", whose answer must echo the request's challenge coded with the shared key). Results go to
/// the observer. Main thread only: the scripts call in and the HTTP client calls back there.
/// </summary>
public static class ADDR
{
    public const string ApiVersion = "5.0";
    public const string HelloPath = "api/addr5/hello?msg=";
    public const string HelloTcpPath = "api/addr5/hellotcp?msg=";
    public const float TimeoutSeconds = 10f;

    /// <summary>
    /// Largest answer read: a real one is a few kilobytes, and a larger body (a broken or hostile
    /// service) ends on the HTTP worker as a failed try, before it costs the main thread its decoding.
    /// </summary>
    public const long MaxAnswerBytes = 256 * 1024;

    private const string InitConfigFirst = ", please InitConfig first";

    private static int _gameId = 9999;
    private static string _clientId = "";
    private static List<string>? _backUrls;
    private static int _urlIndex;
    private static string _nicaiCode = "";
    private static IAddrObserver? _observer;
    private static HelloTcpRecvDataResult? _tcpResult;
    private static HelloRecvDataResult? _helloResult;
    private static long _helloTimestamp;
    private static long _helloTcpTimestamp;
    private static string? _uuid;
    private static string? _sendContent;

    private static FtDes? _ftDes;
    private static FtDesSettings? _ftDesSettings;

    /// <summary>Where the event reports go (tests listen here).</summary>
    internal static Action<int, object?> Report { get; set; } = BiManager.ClickStat;

    /// <summary>The connect time-out of every request (tests shorten it).</summary>
    internal static float ConnectTimeoutSeconds { get; set; } = TimeoutSeconds;

    /// <summary>The whole-request time-out of every request (tests shorten it).</summary>
    internal static float RequestTimeoutSeconds { get; set; } = TimeoutSeconds;

    /// <summary>The message coding under the current settings.</summary>
    internal static FtDes Coder
    {
        get
        {
            var settings = ApplicationConfig.Settings.FtDes;
            if (_ftDes is null || !ReferenceEquals(settings, _ftDesSettings))
            {
                _ftDes = new FtDes(settings);
                _ftDesSettings = settings;
            }
            return _ftDes;
        }
    }

    internal static int UrlIndex => _urlIndex;
    internal static HelloRecvDataResult? HelloResult => _helloResult;
    internal static HelloTcpRecvDataResult? TcpResult => _tcpResult;

    /// <summary>
    /// Without an observer, the script bridge takes the results (made here when the host has not made it yet).
    /// <paramref name="backUrls"/>: the service's base URLs in the order to try them, as a list of texts or a script array.
    /// </summary>
    public static void InitConfig(int gameId, string clientId, object? backUrls, string uuid, IAddrObserver? observer)
    {
        if (observer is null)
        {
            observer = CallQuickAddrObserverManager.GetCallQuickAddrObserver();
            if (observer is null)
            {
                DDebug.LogError("InitConfigObserverIsNull");
                CallQuickAddrObserverManager.InitQuickAddrObserver();
                observer = CallQuickAddrObserverManager.GetCallQuickAddrObserver();
            }
        }
        InitConfig(gameId, clientId, backUrls, observer, uuid);
    }

    public static void InitConfig(int gameId, string clientId, object? backUrls, IAddrObserver? observer, string uuid)
    {
        _gameId = gameId;
        _clientId = clientId ?? "";
        _backUrls = TextList(backUrls);
        _observer = observer;
        _uuid = uuid;
    }

    public static void DestroyObserver() => _observer = null;

    public static bool IsHaveObserver() => _observer != null;

    /// <summary>True when <paramref name="strEncode"/> is the coded form of <paramref name="strDecode"/>.</summary>
    public static bool CheckNicaiCode(string? strEncode, string strDecode) => Coder.FtDecode(strEncode) == strDecode;

    /// <summary>Starts a hello request; <paramref name="pluginsMd5"/> maps plug-in names to digests (a dictionary or a script table).</summary>
    public static void Hello(string clientScMd5, object? pluginsMd5, int isDiff)
    {
        CheckConfig(AddrStat.StatHelloException);
        var message = new HelloSendData
        {
            uuid = _uuid ?? "",
            clientId = _clientId,
            gameId = _gameId,
            clientScMd5 = clientScMd5 ?? "",
            nicaiCode = RandomNumberGenerator.GetInt32(100000, 1000000000).ToString(CultureInfo.InvariantCulture),
            pluginsMd5 = TextMap(pluginsMd5),
            bsdiff = isDiff,
            deviceId = GlobalManager.deviceId ?? "",
        };
        _nicaiCode = message.nicaiCode;
        string json = message.ToJson();
        if (DDebug.CanOutLog()) DDebug.Log("HELLO SendData json: " + json);
        _sendContent = Coder.FtEncode(json);
        RequestHello();
    }

    public static void HelloTCP()
    {
        CheckConfig(AddrStat.StatHelloTCPException);
        var message = new HelloTcpSendData { uuid = _uuid ?? "", clientId = _clientId, gameId = _gameId };
        _sendContent = Coder.FtEncode(message.ToJson());
        RequestHelloTCP();
    }

    private static void CheckConfig(int statId)
    {
        string? reason = string.IsNullOrEmpty(_clientId) ? "ADDR clientId IsNullOrEmpty"
            : _backUrls is null || _backUrls.Count == 0 ? "ADDR backUrls IsNullOrEmpty"
            : _observer is null ? "ADDR observer IsNullOrEmpty"
            : null;
        if (reason is null) return;
        Report(statId, new Dictionary<string, object?> { ["info"] = reason });
        throw new InvalidOperationException(reason + InitConfigFirst);
    }

    private static void RequestHello()
    {
        _helloTimestamp = AddrTool.GetTimeStamp();
        string baseUrl = CurrentBaseUrl();
        Report(AddrStat.StatHelloStart, "");
        string url = baseUrl + HelloPath + _sendContent;
        if (DDebug.CanOutLog()) DDebug.Log("HELLO URL: " + url);
        Send(url, OnHelloDone);
    }

    private static void RequestHelloTCP()
    {
        DDebug.Log("ADDR TCPPathReceiver RequestHelloTCP");
        _helloTcpTimestamp = AddrTool.GetTimeStamp();
        string baseUrl = CurrentBaseUrl();
        Report(AddrStat.StatHelloTCPStart, "");
        Send(baseUrl + HelloTcpPath + _sendContent, OnHelloTcpDone);
    }

    private static string CurrentBaseUrl()
    {
        string url = _backUrls![_urlIndex % _backUrls.Count] ?? "";
        return url.EndsWith('/') ? url : url + "/";
    }

    private static void Send(string url, HttpCallDone done)
    {
        // The Base64 text goes into the query as it is: the service reads the raw query.
        var call = new HttpCall(url, HttpVerb.Get, done)
        {
            ConnectTimeoutSeconds = ADDR.ConnectTimeoutSeconds,
            TimeoutSeconds = RequestTimeoutSeconds,
            MaxResponseBytes = MaxAnswerBytes,
        };
        call.SetHeader("Content-Type", "text/plain");
        call.Send();
    }

    private static void OnHelloDone(HttpCall call, HttpReply? reply)
    {
        int code = Outcome(call, reply, out string decoded, "HELLO");
        if (code != 0)
        {
            HelloErrorCallBack(code);
            return;
        }
        var answer = HelloRecvData.Parse<HelloRecvData>(decoded);
        code = answer is null ? AddrCodeInfo.ADDR_NO_RESULT
            : answer.HasError ? AddrCodeInfo.ADDR_RETURN_ERROR
            : answer.result is null ? AddrCodeInfo.ADDR_NO_RESULT
            : !CheckNicaiCode(answer.result.nicaiCode, _nicaiCode) ? AddrCodeInfo.AUTH_ERROR
            : 0;
        if (code != 0)
        {
            HelloErrorCallBack(code);
            return;
        }
        DDebug.Log("HELLO Server & Client Auth OK !!!");
        _helloResult = answer!.result;
        if (_observer is null) DDebug.LogError("ADDR observer IsNullOrEmpty");
        else _observer.OnHelloSucc(_helloResult!);
    }

    private static void OnHelloTcpDone(HttpCall call, HttpReply? reply)
    {
        int code = Outcome(call, reply, out string decoded, "HELLOTCP");
        if (code == 0)
        {
            var answer = HelloTcpRecvData.Parse<HelloTcpRecvData>(decoded);
            code = answer is null ? AddrCodeInfo.ADDR_NO_RESULT
                : answer.HasError ? AddrCodeInfo.ADDR_RETURN_ERROR
                : answer.result is null ? AddrCodeInfo.ADDR_NO_RESULT
                : 0;
            if (code == 0)
            {
                _tcpResult = answer!.result;
                if (_observer is null) DDebug.LogError("ADDR observer IsNullOrEmpty");
                else _observer.OnHelloTCPSucc(_tcpResult!);
                Report(AddrStat.StatHelloTCPSucc, new Dictionary<string, object?> { ["time"] = Since(_helloTcpTimestamp) });
                return;
            }
        }
        HelloTCPErrorCallBack(code);
    }

    /// <summary>
    /// The failure code of a completion before its answer is read (0 when there is an answer), and the
    /// decoded answer text. Status 101 counts as finished like a success.
    /// </summary>
    private static int Outcome(HttpCall call, HttpReply? reply, out string decoded, string label)
    {
        decoded = "";
        switch (call.State)
        {
            case HttpCallState.Finished:
                if (reply is null) return AddrCodeInfo.RESPONSE_EMPTY;
                // Answers come from outside: what is logged of them is shortened, and a failed try is a warning.
                if (!reply.IsSuccess && reply.StatusCode != 101)
                {
                    DDebug.LogWarningFormat("Request Finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}",
                        reply.StatusCode, reply.StatusMessage, NetLog.Shorten(reply.BodyText));
                    return AddrCodeInfo.RESPONSE_ERROR;
                }
                if (DDebug.CanOutLog()) DDebug.Log(label + " Receive data: " + NetLog.Shorten(reply.BodyText));
                decoded = Coder.FtDecode(reply.BodyText);
                if (DDebug.CanOutLog()) DDebug.Log(label + " Decode Receive data: " + NetLog.Shorten(decoded));
                return decoded.Length == 0 ? AddrCodeInfo.RESPONSE_EMPTY : 0;
            case HttpCallState.Error:
                if (DDebug.CanOutLog())
                {
                    var failure = call.Failure;
                    DDebug.LogWarning("Request Finished with Error! " + (failure is null ? "" : NetLog.Describe(failure)));
                }
                return AddrCodeInfo.HTTP_STATE_ERROR;
            case HttpCallState.Aborted:
                return AddrCodeInfo.HTTP_STATE_ABORT;
            case HttpCallState.ConnectionTimedOut:
                return AddrCodeInfo.HTTP_STATE_CONNECT_TIMEOUT;
            case HttpCallState.TimedOut:
                return AddrCodeInfo.HTTP_STATE_TIMEOUT;
            default:
                return AddrCodeInfo.HTTP_UNKNOWN;
        }
    }

    /// <summary>Reports the failure, then tries the next URL, or tells the observer when the last one failed.</summary>
    private static void HelloErrorCallBack(int code)
    {
        if (_observer is null)
        {
            DDebug.LogError("HelloErrorCallBackObserverIsNull");
            _observer = CallQuickAddrObserverManager.GetCallQuickAddrObserver();
            if (_observer is null)
            {
                DDebug.LogError("HelloErrorCallBackObserverIsNullAfter");
                return;
            }
        }
        try
        {
            string info = AddrCodeInfo.GetInfo(code);
            Report(AddrStat.StatHelloFail, new Dictionary<string, object?> { ["code"] = code, ["info"] = info, ["time"] = Since(_helloTimestamp) });
            if (_backUrls is null)
            {
                DDebug.LogError("HelloErrorCallBackBackUrlsIsNull");
                _observer.OnHelloFail(code, info);
            }
            else if (_urlIndex + 1 >= _backUrls.Count)
            {
                _urlIndex = 0;
                _observer.OnHelloFail(code, info);
            }
            else
            {
                _urlIndex++;
                RequestHello();
            }
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("HelloErrorCallBackTryFail", e);
            _observer?.OnHelloFail(code, e.Message);
        }
    }

    private static void HelloTCPErrorCallBack(int code)
    {
        try
        {
            DDebug.LogFormat("ADDR HelloTCPErrorCallBack code: {0}", code);
            string info = AddrCodeInfo.GetInfo(code);
            Report(AddrStat.StatHelloTCPFail, new Dictionary<string, object?> { ["time"] = Since(_helloTcpTimestamp), ["code"] = code, ["info"] = info });
            if (_backUrls is null || _urlIndex + 1 >= _backUrls.Count)
            {
                _urlIndex = 0;
                (_observer ?? throw new InvalidOperationException("ADDR observer IsNullOrEmpty")).OnHelloTCPFail(code, info);
            }
            else
            {
                _urlIndex++;
                DDebug.LogFormat("#morlan# retry times:{0}", _urlIndex);
                RequestHelloTCP();
            }
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("HelloTCPErrorCallBack try fail", e);
            _observer?.OnHelloTCPFail(code, e.Message);
        }
    }

    private static int Since(long timestamp) => unchecked((int)(AddrTool.GetTimeStamp() - timestamp));

    private static List<string>? TextList(object? items)
    {
        switch (items)
        {
            case null:
                return null;
            case IEnumerable<string> texts:
                return [.. texts];
            case LuaTable table:
                var list = new List<string>();
                for (long i = 1; table[i] is { } item; i++) list.Add(Text(item));
                return list;
            default:
                throw new ArgumentException("expected a list of texts or a script array, not " + items.GetType().Name, nameof(items));
        }
    }

    private static Dictionary<string, string> TextMap(object? map)
    {
        var texts = new Dictionary<string, string>();
        IDictionaryEnumerator e = map switch
        {
            null => new Dictionary<string, string>().GetEnumerator(),
            IDictionary d => d.GetEnumerator(),
            LuaTable table => table.GetEnumerator(),
            _ => throw new ArgumentException("expected a map of texts or a script table, not " + map.GetType().Name, nameof(map)),
        };
        while (e.MoveNext()) texts[Text(e.Key)] = Text(e.Value);
        return texts;
    }

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    /// <summary>Back to the initial state (tests).</summary>
    internal static void ResetForTests()
    {
        _gameId = 9999;
        _clientId = "";
        _backUrls = null;
        _urlIndex = 0;
        _nicaiCode = "";
        _observer = null;
        _tcpResult = null;
        _helloResult = null;
        _helloTimestamp = _helloTcpTimestamp = 0;
        _uuid = null;
        _sendContent = null;
        Report = BiManager.ClickStat;
        ConnectTimeoutSeconds = RequestTimeoutSeconds = TimeoutSeconds;
    }
}
