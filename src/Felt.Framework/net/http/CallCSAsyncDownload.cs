using Felt.Engine;

namespace Framework.NetWork.Http;

/// <summary>
/// Pictures from the web for the scripts: answered from the image cache when the picture is there,
/// else downloaded, stored under the caller's digest of the address and decoded. Every result goes
/// to the script table "XFramework.AsyncDownload".
/// </summary>
public sealed class CallCSAsyncDownload
{
    public const int Success = 0;
    public const int Failure = 1;
    public const float DownloadTimeoutSeconds = 10f;

    public void DownloadImage(string url, string urlMd5)
    {
        // The digest names a file in the cache folder; anything that could lead elsewhere is refused.
        if (!IsPlainFileName(urlMd5))
        {
            DDebug.LogError("DownloadImage urlMd5 is not a file name: " + urlMd5);
            CallQuickAsyncDownload.CallImageDownloadFinish(url, urlMd5, Failure, null);
            return;
        }
        var cachePath = FileUtil.Combine(ApplicationConfig.TextureCachePath, urlMd5)!;
        if (DebugLog.Log.IsOpenLog()) DDebug.Log("DownloadImage url is: " + url + ", cachePath is: " + cachePath);

        if (ResourcesUtil.LoadBytesFromCacheSync(cachePath) is { } cached)
        {
            if (Decode(cached) is { } texture)
            {
                CallQuickAsyncDownload.CallImageDownloadFinish(url, urlMd5, Success, texture);
                return;
            }
            // A cached file that is no picture would answer every later call wrongly: fetch it anew.
            FileUtil.DeleteFile(cachePath);
        }

        WebRequest.GetBytes(url, bytes =>
        {
            // Bytes that are no picture are a failure and are not kept.
            var texture = bytes is { Length: > 0 } ? Decode(bytes) : null;
            if (texture is not null && FileUtil.WriteAllBytes(cachePath, bytes!).Success)
            {
                CallQuickAsyncDownload.CallImageDownloadFinish(url, urlMd5, Success, texture);
                return;
            }
            if (texture is not null) EngineObject.Destroy(texture);
            CallQuickAsyncDownload.CallImageDownloadFinish(url, urlMd5, Failure, null);
        }, null, DownloadTimeoutSeconds);
    }

    private static Texture? Decode(byte[] bytes)
    {
        var texture = new Texture(2, 2);
        if (texture.LoadImage(bytes)) return texture;
        EngineObject.Destroy(texture);
        return null;
    }

    private static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
