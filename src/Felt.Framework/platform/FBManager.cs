/*
 * Hands each Facebook or fan-page request straight to the Android side and keeps no state.
 * Invitations, shares and ids go through TexasAndroidManager; the friends permission and the fan
 * pages go through AndroidCalls.Call with FBSdkSuffix. The native method names are plain strings,
 * so the compiler cannot catch a misspelt one.
 */
namespace Framework.Managers;

/// <summary>Facebook invitations, sharing and fan pages; share results arrive as the share messages.</summary>
public static class FBManager
{
    public static void FbInvite(string title, string shareContent) =>
        AndroidCalls.TexasAndroidManager("facebookInvite", title, shareContent);

    public static void ShareGetChips(string shareId, string title, string body, string img) =>
        AndroidCalls.TexasAndroidManager("shareGetChips", shareId, title, body, img);

    public static void ShareHttpUrl(string url, string hashTag, string quoteText) =>
        AndroidCalls.TexasAndroidManager("facebookShareHttpUrl", url, hashTag, quoteText);

    /// <summary>An image post carries no quote.</summary>
    public static void ShareImage(string imagePath, string hashTag, string quoteText) =>
        AndroidCalls.TexasAndroidManager("facebookShareImage", imagePath, hashTag);

    public static string GetShareID() => AndroidCalls.TexasAndroidManager<string>("getShareID");

    public static string GetFansId() => AndroidCalls.TexasAndroidManager<string>("getFansId");

    /// <summary>
    /// The answer is an int: 0 gives false, any other number gives true.
    /// </summary>
    public static bool HasFriendsPermission() => AndroidCalls.Call<int>(AndroidCalls.FBSdkSuffix, "hasFriendsPermission") != 0;

    public static void OpenFanPageByFacebookApp(string url, string fanPageId) =>
        AndroidCalls.Call(AndroidCalls.FBSdkSuffix, "openFanPageByFacebookApp", url, fanPageId);

    /// <summary>
    /// The native name begins with a capital here, unlike the Facebook one; Java method names are
    /// case-sensitive.
    /// </summary>
    public static void OpenFanPageByDiscordApp(string url, string fanPageId) =>
        AndroidCalls.Call(AndroidCalls.FBSdkSuffix, "OpenFanPageByDiscordApp", url, fanPageId);
}
