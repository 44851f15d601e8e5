/*
 * Builds a full Java class name from the configured application id and a class suffix, then hands
 * the static call to AndroidBridge. The overloads named after the manager class fix the suffix,
 * while Call takes it as an argument. Nothing is caught or cached here.
 */
using Felt.Engine;

namespace Framework;

/// <summary>
/// Static calls into the six Android-side classes; the full class name is the application id plus
/// the class suffix. Failures reach the caller.
/// </summary>
public static class AndroidCalls
{
    public const string TexasAndroidManagerSuffix = ".common.TexasAndroidManager";
    public const string AssetsUtilSuffix = ".Util.AssetsUtil";
    public const string FBSdkSuffix = ".sdk.FBSdk";
    public const string AFSdkSuffix = ".sdk.AFSdk";
    public const string KelvoSdkSuffix = ".sdk.KelvoSdk";
    public const string GrowAnalyticsAgentSuffix = ".sdk.GrowAnalyticsAgent";

    /// <summary>
    /// Each suffix brings its own leading dot, so the default id gives "com.felt.texas" +
    /// ".sdk.FBSdk" = "com.felt.texas.sdk.FBSdk". The id is read per call, so Configure affects the
    /// next one.
    /// </summary>
    public static string ClassName(string suffix) => ApplicationConfig.JavaSrcPackage + suffix;

    public static T TexasAndroidManager<T>(string method, params object?[] args) =>
        AndroidBridge.CallStatic<T>(ClassName(TexasAndroidManagerSuffix), method, args);

    public static void TexasAndroidManager(string method, params object?[] args) =>
        AndroidBridge.CallStatic(ClassName(TexasAndroidManagerSuffix), method, args);

    public static T Call<T>(string suffix, string method, params object?[] args) =>
        AndroidBridge.CallStatic<T>(ClassName(suffix), method, args);

    public static void Call(string suffix, string method, params object?[] args) =>
        AndroidBridge.CallStatic(ClassName(suffix), method, args);
}
