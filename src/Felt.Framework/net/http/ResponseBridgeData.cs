namespace Framework.NetWork.Http;

/// <summary>One completed script request as the scripts see it.</summary>
public sealed class ResponseBridgeData
{
    /// <summary>What the script gave with the request.</summary>
    public object? Tag { get; set; }
    /// <summary>3 finished, 4 error, 5 aborted, 6 connection timed out, 7 timed out.</summary>
    public int RequestState { get; set; }
    public int StatusCode { get; set; }
    public string Message { get; set; } = string.Empty;
    public string DataAsText { get; set; } = string.Empty;
    /// <summary>Status 200 to 299, or 304.</summary>
    public bool IsSuccess { get; set; }
}
