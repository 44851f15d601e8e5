namespace Framework.Managers;

/// <summary>Rewarded video ads through the advertising SDK; outcomes arrive as the video messages.</summary>
public static class KelvoManager
{
    /// <summary>Fixed value the advertising SDK expects last.</summary>
    public const string SdkTag = "20510";

    public static void InitKelvo(string adid, string adPlace, string kelvoTestServerUrl, string clientId, string gameId, string cloudId, bool isDebug) =>
        AndroidCalls.Call(AndroidCalls.KelvoSdkSuffix, "initKelvo", adid, adPlace, kelvoTestServerUrl, clientId, gameId, cloudId, isDebug, SdkTag);

    public static bool HasRewardVideo() => AndroidCalls.Call<bool>(AndroidCalls.KelvoSdkSuffix, "hasRewardVideo");

    /// <summary>The video point is the scripts' own bookkeeping; the SDK shows whatever it has loaded.</summary>
    public static bool ShowRewardVedio(string videoPoint) => AndroidCalls.Call<bool>(AndroidCalls.KelvoSdkSuffix, "showRewardVedio");
}
