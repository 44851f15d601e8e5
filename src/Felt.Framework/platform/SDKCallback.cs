/*
 * Turns SDK messages from the Android side into script events through
 * MessagerForQuickWrapper.BroadcastLuaFun. Messages are delivered by method name, so renaming a
 * handler cuts it off from its message. Most handlers pass their text on untouched, or send 0 when
 * the message has no argument; a few parse it first. Three broadcast nothing:
 * RewardedVideoShowMuteBgMusic sets the audio mute, SetNoticeState stores a flag in PushManager,
 * and OnCopyStreamingAssetsAsync informs the version manager.
 */
using System.Globalization;
using Felt.Engine;
using Framework.DTGEN;
using Framework.Managers.AudioManagers;
using XFramework;

namespace Framework.Managers;

/// <summary>
/// Receives the Android side's SDK outcomes, delivered to the root object "Launcher" by message name,
/// and turns each into a script event. A malformed argument fails the handler (the error capture logs
/// it); only setVideoEcpm tolerates a non-number.
/// </summary>
public sealed class SDKCallback : Behaviour
{
    public void loginCallback(string result) => MessagerForQuickWrapper.BroadcastLuaFun("SDKLoginSuccess", result);

    public void loginFailCallback(string code) => MessagerForQuickWrapper.BroadcastLuaFun("SDKLoginFail", code);

    public void showLogin()
    {
        DDebug.Log("SDKCallback showLogin Open UILogin");
        MessagerForQuickWrapper.BroadcastLuaFun("SDK_OPEN_LOGIN", 0);
    }

    public void hideLoading() => MessagerForQuickWrapper.BroadcastLuaFun("HideLoading", 0);

    public void bindFailCallback() => MessagerForQuickWrapper.BroadcastLuaFun("SnsBindFail", 0);

    /// <summary>
    /// Closing and success are separate events, and nothing here puts them in order or joins them.
    /// </summary>
    public void OnVideoClose() => Video("OnVideoClose", "AdClose");

    public void videoFail() => Video("videoFail", "AdPlayFail");

    public void videoSuccess() => Video("videoSuccess", "AdPlaySuccess");

    public void videoLoadFail() => Video("videoLoadFail", "AdLoadFail");

    public void videoLoadSuccess() => Video("videoLoadSuccess", "AdLoadSuccess");

    public void videoNotComplete() => Video("videoNotComplete", "AdNotComplete");

    /// <summary>"a:b" with b a number; a non-number is logged and sent as 0.</summary>
    public void setVideoEcpm(string param)
    {
        DDebug.Log("setVideoEcpm------>in! param=" + param);
        // Takes the second piece: "x:1.5" gives "1.5". Text without a colon throws here, before
        // the tolerant parse below.
        var value = param.Split(':')[1];
        DDebug.Log("SDKCallback; setVideoEcpm:" + value);
        // These styles allow no thousands separator, so "1,5" is logged and sent as 0 rather than
        // read as 15.
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var ecpm))
        {
            DDebug.Log("SDKCallback; setVideoEcpm Error:" + param);
            ecpm = 0f;
        }
        MessagerForQuickWrapper.BroadcastLuaFun("AdSetVideoEcpm", (object)ecpm);
    }

    public void openFromShare(string shareId) => MessagerForQuickWrapper.BroadcastLuaFun("OpenFromShareNative", shareId);

    public void openFromFans(string fansId) => MessagerForQuickWrapper.BroadcastLuaFun("OpenFromFansNative", fansId);

    /// <summary>
    /// The code stays text; scripts must compare it as a string.
    /// </summary>
    public void payResult(string code) => MessagerForQuickWrapper.BroadcastLuaFun("PayResult", code);

    public void triggerLocalNotice(string id) => MessagerForQuickWrapper.BroadcastLuaFun("triggerLocalNotice", id);

    public void clickNoticeID(string id) => MessagerForQuickWrapper.BroadcastLuaFun("clickNoticeID", id);

    /// <summary>
    /// Tells the scripts and does nothing else; closing the game is left to them.
    /// </summary>
    public void clickSystemBack() => MessagerForQuickWrapper.BroadcastLuaFun("SYSTEM_QUIT_GAME", 0);

    public void getProductsCallback(string products) => MessagerForQuickWrapper.BroadcastLuaFun("UpDateProductDetail", products);

    /// <summary>Non-zero un-mutes effects and music; zero mutes both.</summary>
    public void RewardedVideoShowMuteBgMusic(string param)
    {
        DDebug.Log("RewardedVideoShowMuteBgMusic------>in! param=" + param);
        // The sense is inverted: "0" gives mute = true, "1" gives false. Parsing comes before the
        // audio check, so bad text throws even without an AudioManager.
        var mute = int.Parse(param, NumberStyles.Integer, CultureInfo.InvariantCulture) == 0;
        var audio = AudioManager.Instance;
        // With no audio manager the request is dropped, not remembered for later.
        if (audio is null) return;
        audio.MuteEffect(mute);
        audio.MuteBGM(mute);
    }

    /// <summary>"h:H": the keyboard's share of the screen height.</summary>
    public void KeyboardWillShowNotice(string param)
    {
        DDebug.Log("KeyboardWillShowNotice------>in! param=" + param);
        var pieces = param.Split(':');
        // "600:2400" gives 0.25. A second number of 0 does not throw: float division yields
        // infinity or NaN, which is broadcast as it is.
        var value = float.Parse(pieces[0], NumberStyles.Float, CultureInfo.InvariantCulture) / float.Parse(pieces[1], NumberStyles.Float, CultureInfo.InvariantCulture);
        MessagerForQuickWrapper.BroadcastLuaFun("Messages.OnRevKeyboardWillShowNotice", (object)value);
    }

    public void KeyboardWillHideNotice()
    {
        DDebug.Log("KeyboardWillHideNotice------>in!");
        MessagerForQuickWrapper.BroadcastLuaFun("Messages.OnRevKeyboardWillHideNotice", 0);
    }

    public void SetNoticeState(string state)
    {
        DDebug.Log("SetNoticeState------>" + state);
        // Accepts "true" and "false" in any letter case; "1" or "0" throws and leaves the previous
        // state in place. Scripts get no event and see the change when they read the property.
        PushManager.NoticeState = bool.Parse(state);
    }

    /// <summary>
    /// The channel is the same kind of argument in all three share handlers; the event name alone
    /// tells completion, cancelling and error apart.
    /// </summary>
    public void OnShareComplete(string channel)
    {
        DDebug.Log("OnShareComplete channel" + channel);
        MessagerForQuickWrapper.BroadcastLuaFun("Messages.ShareComplete", channel);
    }

    public void OnShareCancel(string channel)
    {
        DDebug.Log("OnShareCancel channel" + channel);
        MessagerForQuickWrapper.BroadcastLuaFun("Messages.ShareCancel", channel);
    }

    public void OnShareError(string channel)
    {
        DDebug.Log("OnShareError channel" + channel);
        MessagerForQuickWrapper.BroadcastLuaFun("Messages.ShareError", channel);
    }

    /// <summary>
    /// The data goes to the scripts unparsed, so decoding it is their work.
    /// </summary>
    public void OnConversionDataSuccess(string conversionData)
    {
        EngineLog.Info("OnConversionDataSuccess conversionData: " + conversionData);
        MessagerForQuickWrapper.BroadcastLuaFun("APPSFLYER_CONVERSION_DATA_SUCCESS", conversionData);
    }

    public void OnAppOpenAttribution(string attributionData)
    {
        EngineLog.Info("OnAppOpenAttribution attributionData: " + attributionData);
        MessagerForQuickWrapper.BroadcastLuaFun("APPSFLYER_APP_OPEN_ATTRIBUTION", attributionData);
    }

    /// <summary>The Android side's copy of the packaged content has ended: "games" or "error".</summary>
    public void OnCopyStreamingAssetsAsync(string result)
    {
        DDebug.Log("OnCopyStreamingAssetsAsync result: " + result);
        // Called for both outcomes despite its name; the version manager has to tell "games" from
        // "error" by the text.
        DTGENManager.versionMgr.OnCopyStreamingAssetsSuccess(result);
    }

    /// <summary>
    /// Logs the Android message name but broadcasts the script's name for it, so the log shows
    /// which message arrived.
    /// </summary>
    private static void Video(string message, string scriptEvent)
    {
        DDebug.Log("SDKCallback; " + message);
        MessagerForQuickWrapper.BroadcastLuaFun(scriptEvent, 0);
    }
}
