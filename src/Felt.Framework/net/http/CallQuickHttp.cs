using Felt.Engine;
using XFramework;

namespace Framework.NetWork.Http;

/// <summary>One completed script request as the scripts see it.</summary>
public sealed class ResponseBridgeData
{
    public object? Tag { get; set; }
    /// <summary>3 finished, 4 error, 5 aborted, 6 connection timed out, 7 timed out.</summary>
    public int RequestState { get; set; }
    public int StatusCode { get; set; }
    public string Message { get; set; } = string.Empty;
    public string DataAsText { get; set; } = string.Empty;
    public bool IsSuccess { get; set; }
}

/// <summary>The operation of the script table "XFramework.Http".</summary>
public interface IQuickHttp
{
    void OnRequestFinished(ResponseBridgeData response);
}

/// <summary>The operation of the script table "XFramework.AsyncDownload"; status 0 ok, 1 failed.</summary>
public interface IQuickAsyncDownload
{
    void OnImageDownloadFinished(string url, string urlMd5, int status, Texture? texture2D);
}

/// <summary>Holds the script table that gets HTTP completions; bound after "Main.Entry", dropped with the environment.</summary>
public static class CallQuickHttp
{
    public const string TablePath = "XFramework.Http";

    private static IQuickHttp? _quickHttp;

    public static bool IsBound => _quickHttp != null;

    public static void InitQuickHttp()
    {
        var env = XManager.GetOxQuickEnv();
        if (env is null)
        {
            DDebug.LogError("InitQuickHttp_quickEvn_is_null");
            return;
        }
        _quickHttp = env.BindTable<IQuickHttp>(TablePath);
        if (_quickHttp is null) DDebug.LogError("InitQuickHttp_quickHttp_is_null");
    }

    public static void Dispose()
    {
        (_quickHttp as IDisposable)?.Dispose();
        _quickHttp = null;
    }
}

/// <summary>Holds the script table that gets image downloads; bound after "Main.Entry", dropped with the environment.</summary>
public static class CallQuickAsyncDownload
{
    public const string TablePath = "XFramework.AsyncDownload";

    private static IQuickAsyncDownload? _quickAsyncDownload;

    public static bool IsBound => _quickAsyncDownload != null;

    public static void InitQuickAsyncDownload()
    {
        var env = XManager.GetOxQuickEnv();
        if (env is null)
        {
            DDebug.LogError("InitQuickAsyncDownload_quickEvn_is_null");
            return;
        }
        _quickAsyncDownload = env.BindTable<IQuickAsyncDownload>(TablePath);
        if (_quickAsyncDownload is null) DDebug.LogError("InitQuickAsyncDownload_quickAsyncDownload_is_null");
    }

    public static void Dispose()
    {
        (_quickAsyncDownload as IDisposable)?.Dispose();
        _quickAsyncDownload = null;
    }
}
