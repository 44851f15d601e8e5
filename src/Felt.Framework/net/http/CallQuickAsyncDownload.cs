using Felt.Engine;
using XFramework;

namespace Framework.NetWork.Http;

/// <summary>The operation of the script table "XFramework.AsyncDownload"; status 0 ok, 1 failed.</summary>
public interface IQuickAsyncDownload
{
    void OnImageDownloadFinished(string url, string urlMd5, int status, Texture? texture2D);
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

    /// <summary>Hands one image result to the scripts; a missing table or a script error is logged, never raised.</summary>
    public static void CallImageDownloadFinish(string url, string urlMd5, int status, Texture? texture2D)
    {
        if (_quickAsyncDownload is null)
        {
            DDebug.LogError("CallImageDownloadFinish_quickAsyncDownload_is_null");
            return;
        }
        try
        {
            _quickAsyncDownload.OnImageDownloadFinished(url, urlMd5, status, texture2D);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("CallImageDownloadFinish_error", e);
        }
    }
}
