using Felt.Engine;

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

    private static readonly QuickTable<IQuickAsyncDownload> Table = new(TablePath, "InitQuickAsyncDownload", "quickAsyncDownload");

    public static bool IsBound => Table.IsBound;

    public static void InitQuickAsyncDownload() => Table.Bind();

    public static void Dispose() => Table.Dispose();

    /// <summary>Hands one image result to the scripts; a missing table or a script error is logged, never raised.</summary>
    public static void CallImageDownloadFinish(string url, string urlMd5, int status, Texture? texture2D) =>
        Table.Call("CallImageDownloadFinish", (url, urlMd5, status, texture2D),
            static (t, a) => t.OnImageDownloadFinished(a.url, a.urlMd5, a.status, a.texture2D));
}
