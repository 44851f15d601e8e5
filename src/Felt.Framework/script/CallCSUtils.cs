/*
 * Gives scripts a flat set of static calls, most of which forward to framework singletons,
 * application settings, device information or the engine. The logic of its own lies in the emoji
 * helpers, which walk a string by text element, and in LuaCallCSFun, which turns a name and a text
 * into a write to HallConfig or the preferences. The class keeps no state itself, so what
 * LuaCallCSFun changes is seen by whatever reads HallConfig or CacheHelper. A texture made by
 * GetTexture2DByBytes can be handed to GetSpriteByTexture2D to get a sprite from raw image bytes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Felt.Engine;
using Framework;
using Framework.Managers;
using Framework.NetWork.TCP;
using Games.Hall;

namespace XFramework;

/// <summary>Small framework services for the scripts: versions, digests, images, hall state, URLs, time.</summary>
public static class CallCSUtils
{
    /// <summary>
    /// Preference key under which the "userFeature" case of LuaCallCSFun saves intentGame; a
    /// changed key would no longer find values already saved.
    /// </summary>
    public const string UserInitGameIdPreference = "UserInitGameId";

    public static string GetStringMD5(string target) => MD5Util.GetStringMD5(target);

    public static TimerManager GetTimerManagerInstance() => TimerManager.Instance;

    public static TCP GetTCPInstance() => TCP.Instance;

    /// <summary>
    /// Declared nullable, unlike the timer and TCP getters above, so callers have to test the
    /// result.
    /// </summary>
    public static FPSManager? GetFPSManagerInstance() => FPSManager.Instance;

    public static bool BindLua(Animator? animatorTarget, string? animationClipName, float time, Action? luaAction, int option) =>
        Framework.UI.AnimationEventUtil.BindLua(animatorTarget, animationClipName, time, luaAction, option);

    public static bool BindOnFinishLua(Animator? animatorTarget, string? animationClipName, Action? luaAction, int option) =>
        Framework.UI.AnimationEventUtil.BindOnFinishLua(animatorTarget, animationClipName, luaAction, option);

    public static void Clear(Animator? animatorTarget, string? animationClipName) =>
        Framework.UI.AnimationEventUtil.Clear(animatorTarget, animationClipName);

    /// <summary>
    /// The invariant culture keeps the text the same whatever the device's language settings.
    /// </summary>
    public static string GetAppVersion() => ApplicationConfig.appVersion.ToString(CultureInfo.InvariantCulture);

    public static string GetClientId() => ApplicationConfig.ClientId;

    public static string GetVersionName() => ApplicationConfig.GetVersionName();

    /// <summary>Each surrogate pair becomes "[" + its UTF-16 big-endian hex digits in upper case + "]"; other text is kept.</summary>
    public static string GetEmojiDecode(string encodestr)
    {
        if (string.IsNullOrEmpty(encodestr)) return encodestr ?? string.Empty;
        var result = new StringBuilder(encodestr.Length);
        // Walks by text element rather than by char, so a surrogate pair is never split between
        // two steps.
        var elements = StringInfo.GetTextElementEnumerator(encodestr);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            // Matches only an element that is exactly one pair. An emoji with a skin-tone modifier
            // is one element of four units, so it is copied unchanged, as is an unpaired
            // surrogate.
            if (element.Length == 2 && char.IsSurrogatePair(element[0], element[1]))
            {
                result.Append('[');
                // X4 pads each unit to four digits: U+1F600 is the units D83D and DE00 and becomes
                // "[D83DDE00]", ten characters in place of two.
                foreach (var unit in element) result.Append(((int)unit).ToString("X4", CultureInfo.InvariantCulture));
                result.Append(']');
            }
            else
            {
                result.Append(element);
            }
        }
        return result.ToString();
    }

    /// <summary>The length in UTF-16 units minus 11 for every lone surrogate pair element, as decimal text.</summary>
    public static string GetEmojiDecodeCharCount(string encodestr)
    {
        if (string.IsNullOrEmpty(encodestr)) return "0";
        var pairs = 0;
        var elements = StringInfo.GetTextElementEnumerator(encodestr);
        while (elements.MoveNext())
        {
            var element = elements.GetTextElement();
            // Same test as in GetEmojiDecode, so exactly the elements which that method rewrites
            // are counted; longer emoji sequences are not.
            if (element.Length == 2 && char.IsSurrogatePair(element[0], element[1])) pairs++;
        }
        return (encodestr.Length - 11 * pairs).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sets hall state by name; unknown names do nothing; text that does not parse raises an error to the script.</summary>
    public static object? LuaCallCSFun(string funName, string funPar)
    {
        DDebug.Log("LuaCallCSFun, funName:" + funName + ";funPar:" + funPar);
        switch (funName)
        {
            case "curGameID":
                // Accepts a sign and surrounding spaces, so " 12 " gives 12; null, empty,
                // non-numeric or out-of-range text throws before the assignment and the old id
                // stays.
                HallConfig.CurGameId = int.Parse(funPar, NumberStyles.Integer, CultureInfo.InvariantCulture);
                break;
            case "intentGameId":
                HallConfig.intentGameId = int.Parse(funPar, NumberStyles.Integer, CultureInfo.InvariantCulture);
                break;
            case "userFeature":
                // The JSON literal null ends in the FormatException here, while an array or a
                // plain value makes AsObject throw its own exception.
                var feature = JsonNode.Parse(funPar)?.AsObject() ?? throw new FormatException("userFeature is not a JSON object: " + funPar);
                // Assigned before intentGame is read, so an error from the lines below leaves the
                // new feature object in place.
                HallConfig.UserFeatureValue = feature;
                var intent = feature["intentGame"] ?? throw new FormatException("userFeature has no intentGame: " + funPar);
                // Lets intentGame be a number or a quoted number: 12 and "12" both give the text
                // 12. A value such as 1.5 passes here and fails in int.Parse.
                var text = intent.GetValueKind() == System.Text.Json.JsonValueKind.String ? intent.GetValue<string>() : intent.ToJsonString();
                CacheHelper.SetInt(UserInitGameIdPreference, int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture), withUID: false);
                break;
            case "setLVersion":
                HallConfig.LVersion = funPar;
                break;
        }
        return null;
    }

    public static string DeviceUniqueIdentifier() => DeviceInfo.UniqueIdentifier;

    public static byte[] Texture2DToPNG(Texture texture2D) => texture2D.EncodeToPng();

    public static void HideSplashView() => AndroidCalls.TexasAndroidManager("hideSplashView");

    public static Sprite? GetSplashViewSprite(int width, int height) => null;

    public static byte[] GetSplashViewBytes()
    {
        // Read once, so the start line and the length line are logged together or not at all.
        var logging = Framework.DebugLog.Log.IsOpenLog();
        if (logging) DDebug.Log("GetSplashViewBytes Start");
        // A null answer becomes an empty array, so the length can be logged and callers get no
        // null.
        var bytes = AndroidCalls.TexasAndroidManager<byte[]>("getDrawableSplashviewBytes") ?? [];
        if (logging) DDebug.LogFormat("GetSplashViewBytes splashviewBytes Length:{0}", bytes.Length);
        return bytes;
    }

    public static bool IsBangScreen() => OsManager.IsBangScreen();

    /// <summary>A texture made width x height that takes the decoded image's own size.</summary>
    public static Texture GetTexture2DByBytes(byte[] bytes, int width, int height)
    {
        var texture = new Texture(width, height);
        texture.LoadImage(bytes);
        return texture;
    }

    /// <summary>A sprite over the whole texture, pivot at the lower-left corner.</summary>
    public static Sprite GetSpriteByTexture2D(Texture texture) => Sprite.FromTexture(texture);

    public static void ApplicationOpenUrl(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            DDebug.LogError("ApplicationOpenUrl url is null or empty");
            return;
        }
        App.OpenUrl(url);
    }

    /// <summary>Quits at the end of this frame; the shell's quit order runs.</summary>
    public static void QuitGame() => App.Quit();

    /// <summary>
    /// Milliseconds since the Unix epoch in UTC. It follows the system clock and can jump when that
    /// is set, so it suits timestamps better than measuring durations.
    /// </summary>
    public static long GetHostCurTimeStamp() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
