using Felt.Engine;

namespace Framework.NetWork.Http;

/// <summary>Plain GETs of bytes or text for scripts and framework code; concurrent callers of one address share one request.</summary>
public static class WebRequest
{
    /// <summary><paramref name="onFinishAction"/> gets the bytes, or none on failure; <paramref name="timeout"/> in seconds covers the whole request.</summary>
    public static void GetBytes(string path, Action<byte[]?>? onFinishAction, Action<WebFetch>? onProcessingAction, float timeout) =>
        UnityWebRequestProcessor.Instance.GetBytes(path, onFinishAction, onProcessingAction, timeout);

    /// <summary><paramref name="onFinishAction"/> gets the UTF-8 text, or none on failure.</summary>
    public static void GetText(string path, Action<string?>? onFinishAction, Action<WebFetch>? onProcessingAction, float timeout) =>
        UnityWebRequestProcessor.Instance.GetText(path, onFinishAction, onProcessingAction, timeout);
}
