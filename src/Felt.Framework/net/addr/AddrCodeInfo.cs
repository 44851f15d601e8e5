namespace Framework.NetWork.Addr;

/// <summary>Why an address request failed, as the observer and the event log see it.</summary>
public static class AddrCodeInfo
{
    public const int RESPONSE_EMPTY = 1;
    public const int RESPONSE_ERROR = 2;
    public const int HTTP_STATE_ERROR = 3;
    public const int HTTP_STATE_ABORT = 4;
    public const int HTTP_STATE_CONNECT_TIMEOUT = 5;
    public const int HTTP_STATE_TIMEOUT = 6;
    public const int HTTP_UNKNOWN = 7;
    public const int AUTH_ERROR = 8;
    /// <summary>The service answered with an "error" member.</summary>
    public const int ADDR_RETURN_ERROR = 9;
    /// <summary>The answer is not an object or has no "result".</summary>
    public const int ADDR_NO_RESULT = 10;

    public static string GetInfo(int code) => code switch
    {
        RESPONSE_EMPTY => "response empty",
        RESPONSE_ERROR => "response error",
        HTTP_STATE_ERROR => "http state error",
        HTTP_STATE_ABORT => "http state abort",
        HTTP_STATE_CONNECT_TIMEOUT => "http state connect timeOut",
        HTTP_STATE_TIMEOUT => "http state timeOut",
        AUTH_ERROR => "auth error",
        ADDR_RETURN_ERROR => "addr return error",
        ADDR_NO_RESULT => "addr not return result",
        _ => "unknown exception",
    };
}
