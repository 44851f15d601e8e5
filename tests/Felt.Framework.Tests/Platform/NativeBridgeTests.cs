/*
 * Drives messages from the native side into a running script host and checks what comes out the
 * other end, then checks the device queries and messages that go the other way. In the callback
 * tests the constructor starts a host with a recording script, `Deliver` posts a message to the
 * "Launcher" object and runs a frame, and the recorded broadcasts are compared as text. The device
 * query tests start no host: they set answers or failures by Android method name and count the
 * calls made. Managers hold static state, so set-up order and single-call counts matter in both
 * classes.
 */
using System.Text.Json.Nodes;
using Felt.Engine;
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.Managers;
using Framework.Managers.AudioManagers;
using Xunit;

namespace Felt.Framework.Tests.Platform;

public class SdkCallbackTests : IDisposable
{
    /// <summary>
    /// Replaces the script-side messager with one that stores each broadcast as a line of text.
    /// `math.type` separates integer from float and gives nothing for other values, where `type`
    /// takes over, so a broadcast of HideLoading with 0 is stored as "HideLoading|integer 0" and a
    /// text argument as "string ...". Counting with `select('#', ...)` keeps nil arguments in the
    /// line.
    /// </summary>
    private const string Recorder = """
        got = {}
        XFramework = { Messager = { BroadcastLuaFun = function(self, name, ...)
            local parts = { name }
            for i = 1, select('#', ...) do local v = select(i, ...); parts[#parts + 1] = (math.type(v) or type(v)) .. ' ' .. tostring(v) end
            got[#got + 1] = table.concat(parts, '|')
        end }, TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} }
        Main = { Entry = function() end }
        """;

    /// <summary>
    /// xUnit builds the class anew for each test case, so each case has its own world and the log
    /// counts below start from an empty log.
    /// </summary>
    private readonly ShellWorld _w = new(openLog: true);

    /// <summary>
    /// The recorder has to be in place as Core.Main before `Host` runs the scripts. The object must
    /// be called "Launcher" because `Deliver` addresses it by that name, and it carries both
    /// receiving components. `NoticeState` is static, so it is put back to false here; otherwise a
    /// value left by another test could satisfy the check for true.
    /// </summary>
    public SdkCallbackTests()
    {
        _w.Script("Core.Main", Recorder);
        _w.Host();
        var root = new SceneObject("Launcher");
        root.AddComponent<SDKCallback>();
        root.AddComponent<Native2UnityInterface>();
        AudioManager.CreateAudioManager();
        AudioManager.Instance!.Initialize();
        PushManager.NoticeState = false;
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Empties the record first, so the result holds only what this one message caused. Posting
    /// merely queues the message; the frame lets the handler run before `got` is read back as
    /// strings.
    /// </summary>
    private string[] Deliver(string message, string text)
    {
        _w.Env!.Run("got = {}");
        _w.World.Inbox.Post("Launcher", message, text);
        _w.Frames(1);
        return ((NLua.LuaTable)_w.Eval("got")!).Values.Cast<string>().ToArray();
    }

    /// <summary>
    /// Handlers with no payload broadcast the integer 0, even when text came with the message, as
    /// the showLogin row shows. The keyboard row is a ratio: "600:1920" gives 600 / 1920 = 0.3125.
    /// An ecpm whose number can't be parsed is still broadcast, as float 0.0, so the Lua number
    /// kind in each expected string matters as much as its value.
    /// </summary>
    [Theory]
    [InlineData("loginCallback", "{\"userId\":7}", "SDKLoginSuccess|string {\"userId\":7}")]
    [InlineData("loginFailCallback", "403", "SDKLoginFail|string 403")]
    [InlineData("showLogin", "ignored", "SDK_OPEN_LOGIN|integer 0")]
    [InlineData("hideLoading", "", "HideLoading|integer 0")]
    [InlineData("bindFailCallback", "", "SnsBindFail|integer 0")]
    [InlineData("OnVideoClose", "", "AdClose|integer 0")]
    [InlineData("videoFail", "", "AdPlayFail|integer 0")]
    [InlineData("videoSuccess", "", "AdPlaySuccess|integer 0")]
    [InlineData("videoLoadFail", "", "AdLoadFail|integer 0")]
    [InlineData("videoLoadSuccess", "", "AdLoadSuccess|integer 0")]
    [InlineData("videoNotComplete", "", "AdNotComplete|integer 0")]
    [InlineData("setVideoEcpm", "ecpm:2.5", "AdSetVideoEcpm|float 2.5")]
    [InlineData("setVideoEcpm", "ecpm:lots", "AdSetVideoEcpm|float 0.0")]
    [InlineData("openFromShare", "s1", "OpenFromShareNative|string s1")]
    [InlineData("openFromFans", "f1", "OpenFromFansNative|string f1")]
    [InlineData("payResult", "ok:chips_1", "PayResult|string ok:chips_1")]
    [InlineData("triggerLocalNotice", "n1", "triggerLocalNotice|string n1")]
    [InlineData("clickNoticeID", "n2", "clickNoticeID|string n2")]
    [InlineData("clickSystemBack", "", "SYSTEM_QUIT_GAME|integer 0")]
    [InlineData("getProductsCallback", "[]", "UpDateProductDetail|string []")]
    [InlineData("KeyboardWillShowNotice", "600:1920", "Messages.OnRevKeyboardWillShowNotice|float 0.3125")]
    [InlineData("KeyboardWillHideNotice", "", "Messages.OnRevKeyboardWillHideNotice|integer 0")]
    [InlineData("OnShareComplete", "facebook", "Messages.ShareComplete|string facebook")]
    [InlineData("OnShareCancel", "system", "Messages.ShareCancel|string system")]
    [InlineData("OnShareError", "system", "Messages.ShareError|string system")]
    [InlineData("OnConversionDataSuccess", "c", "APPSFLYER_CONVERSION_DATA_SUCCESS|string c")]
    [InlineData("OnAppOpenAttribution", "a", "APPSFLYER_APP_OPEN_ATTRIBUTION|string a")]
    public void Each_sdk_outcome_becomes_its_script_event(string message, string text, string expected) =>
        Assert.Equal([expected], Deliver(message, text));

    /// <summary>
    /// The columns are message, expected log words, then text, which differs from the order in the
    /// theory above. The words must occur exactly once, so a second log line containing them fails
    /// the case. The "ecpm:lots" row is the logged half of the fallback to 0.0.
    /// </summary>
    [Theory]
    [InlineData("setVideoEcpm", "SDKCallback; setVideoEcpm Error:ecpm:lots", "ecpm:lots")]
    [InlineData("showLogin", "SDKCallback showLogin Open UILogin", "")]
    [InlineData("OnVideoClose", "SDKCallback; OnVideoClose", "")]
    [InlineData("KeyboardWillHideNotice", "KeyboardWillHideNotice------>in!", "")]
    [InlineData("OnShareComplete", "OnShareComplete channelfacebook", "facebook")]
    [InlineData("OnCopyStreamingAssetsAsync", "OnCopyStreamingAssetsAsync result: games", "games")]
    [InlineData("OnConversionDataSuccess", "OnConversionDataSuccess conversionData: x", "x")]
    public void Handlers_log_their_words(string message, string words, string text)
    {
        Deliver(message, text);
        Assert.Equal(1, _w.Count(words));
    }

    /// <summary>
    /// These inputs throw inside the handler before it broadcasts. Compare "no colon", which has no
    /// second part to read, with "ecpm:lots", which has one and falls back to zero. The exception
    /// is logged once and does not escape the frame.
    /// </summary>
    [Theory]
    [InlineData("KeyboardWillShowNotice", "600")]
    [InlineData("KeyboardWillShowNotice", "tall:1920")]
    [InlineData("setVideoEcpm", "no colon")]
    [InlineData("SetNoticeState", "yes")]
    [InlineData("RewardedVideoShowMuteBgMusic", "loud")]
    public void A_malformed_argument_fails_the_handler_without_an_event(string message, string text)
    {
        Assert.Empty(Deliver(message, text));
        Assert.Single(_w.Log, l => l.Kind == LogKind.Exception);
        Assert.Equal(["HideLoading|integer 0"], Deliver("hideLoading", "")); // the next message still arrives
    }

    /// <summary>
    /// Unlike a malformed argument, a message with no matching handler leaves neither an error nor
    /// an exception in the log.
    /// </summary>
    [Fact]
    public void A_message_for_an_unknown_handler_is_dropped_and_the_loop_goes_on()
    {
        Assert.Empty(Deliver("noSuchHandler", "x"));
        Assert.DoesNotContain(_w.Log, l => l.Kind is LogKind.Error or LogKind.Exception);
        Assert.Equal(["HideLoading|integer 0"], Deliver("hideLoading", ""));
    }

    /// <summary>
    /// The mute message carries 0 for sound off and 1 for sound on, and sets music and effects
    /// together. The notice flag is read as a boolean word: "True" is accepted, while "yes" is
    /// among the failing inputs above.
    /// </summary>
    [Fact]
    public void Notice_state_and_video_muting_reach_their_managers()
    {
        Deliver("SetNoticeState", "True");
        Assert.True(PushManager.NoticeState);
        Deliver("RewardedVideoShowMuteBgMusic", "0");
        Assert.True(AudioManager.Instance!.GetMuteBGM() && AudioManager.Instance.GetMuteEffect());
        Deliver("RewardedVideoShowMuteBgMusic", "1");
        Assert.False(AudioManager.Instance.GetMuteBGM() || AudioManager.Instance.GetMuteEffect());
    }

    /// <summary>
    /// The text before the first semicolon is appended to "Native2Unity_" to form the event name,
    /// and the rest is parsed as JSON. So `login;{"token":"t1"}` reaches the listener on
    /// "Native2Unity_login" with the token object, while the same text without a semicolon reaches
    /// no listener.
    /// </summary>
    [Fact]
    public void Generic_native_messages_travel_on_the_event_bus()
    {
        var heard = new List<JsonNode?>();
        NotificationCenter.AddListener<JsonNode?>("Native2Unity_login", heard.Add);
        Deliver("OnNativeMsg", """login;{"token":"t1"}""");
        Deliver("OnNativeMsg", """login{"token":"t2"}""");
        Assert.Equal("""{"token":"t1"}""", Assert.Single(heard)!.ToJsonString());

        // Broken JSON is logged as an exception before any event goes out, so the listener still
        // has just the first message. The single match also shows that the message without a
        // semicolon raised no JSON exception.
        Deliver("OnNativeMsg", "login;{broken");
        Assert.Single(_w.Log, l => l.Kind == LogKind.Exception && l.Text.Contains("Json", StringComparison.Ordinal));
        Assert.Single(heard);
    }
}

/// <summary>
/// Checks values asked from the Android side and calls sent to it, using the world's scripted
/// Android double, which answers or fails by method name. No script host is needed because the
/// managers are called directly.
/// </summary>
public class DeviceQueryTests : IDisposable
{
    private readonly ShellWorld _w = new(openLog: true);

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The answer is text and is divided by 1,000,000: "2841600" becomes 2.8416. An empty answer
    /// gives 0 instead of a parse failure. The comparison allows for float rounding at five
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData("2841600", 2.8416f)]
    [InlineData("", 0f)]
    public void Cpu_frequency_is_the_answer_in_gigahertz(string answer, float expected)
    {
        _w.Android.Answer("getMaxCpuFreq", answer);
        Assert.Equal(expected, OsManager.GetAndroidCPUMaxFreq(), 5);
    }

    /// <summary>
    /// The amount is divided by 1024 and rounded up, with 1 as the floor: 3900 / 1024 is about 3.81
    /// and gives 4, 100 gives 1, and 0 would stay 0 without the floor.
    /// </summary>
    [Theory]
    [InlineData(100, 1f)]
    [InlineData(3900, 4f)]
    [InlineData(0, 1f)]
    public void Total_memory_is_rounded_up_one_unit_and_at_least_one(int answer, float expected)
    {
        _w.Android.Answer("getTotalMemory", answer);
        Assert.Equal(expected, MemoryManager.GetTotalMemory());
    }

    /// <summary>
    /// Zero remaining memory is reported as zero, since the floor of 1 belongs to the total alone.
    /// The `TotalMemory` property keeps its first result, so two reads make one Android call; this
    /// holds only if no value from an earlier test is still kept when the test starts.
    /// </summary>
    [Fact]
    public void Remaining_memory_has_no_minimum_and_the_total_is_asked_once()
    {
        _w.Android.Answer("getRemainMemory", 0);
        Assert.Equal(0f, MemoryManager.GetRemainMemory());
        Assert.Equal(1, _w.Count("MemoryManager GetRemainMemory: 0"));
        _w.Android.Answer("getTotalMemory", 2048);
        Assert.Equal(2f, MemoryManager.TotalMemory);
        Assert.Equal(2f, MemoryManager.TotalMemory);
        Assert.Single(_w.Android.Methods(), m => m == "getTotalMemory");
    }

    /// <summary>
    /// The first answer is kept and returned for later calls, so three reads leave one getNotchInfo
    /// in the call list.
    /// </summary>
    [Fact]
    public void The_notch_is_asked_once_for_any_number_of_calls()
    {
        _w.Android.Answer("getNotchInfo", "0,80,0,0");
        for (var i = 0; i < 3; i++) Assert.Equal("0,80,0,0", OsManager.GetNotchInfo());
        Assert.Single(_w.Android.Methods(), m => m == "getNotchInfo");
    }

    /// <summary>
    /// All three operations run while just one of them is set to fail, so the test also shows that
    /// a caught failure does not stop the next operation. The comma in the prefix ends the name,
    /// which ties the log entry to that exact method.
    /// </summary>
    [Theory]
    [InlineData("shortVibrator", "ShortVibrator")]
    [InlineData("longVibrator", "LongVibrator")]
    [InlineData("showToast", "ShowNativeTips")]
    public void Vibration_and_toasts_catch_an_android_failure_under_their_own_name(string method, string name)
    {
        _w.Android.Failing.Add(method);
        OsManager.ShortVibrator();
        OsManager.LongVibrator();
        OsManager.ShowNativeTips("hi", 2f);
        Assert.Single(_w.Errors, e => e.StartsWith(name + ",", StringComparison.Ordinal));
        _w.Android.Failing.Add("getSystemModel");
        Assert.Throws<AndroidCallException>(() => OsManager.getSystemModel()); // the others reach the caller
    }

    /// <summary>
    /// A JSON object is sent as compact text and a string is sent unchanged, both through the same
    /// Android method with the message type first. The two forms differ in their log line,
    /// "jsonData:" against "info:", and each send logs one "DoAndroidCall".
    /// </summary>
    [Fact]
    public void Outgoing_messages_go_through_on_unity_msg()
    {
        Unity2NativeInterface.SendMsg2Native("custom", new JsonObject { ["a"] = 1 });
        Unity2NativeInterface.SendMsg2Native("note", "plain text");
        var sent = _w.Android.CallsWithArgs.Where(c => c.Method == "onUnityMsg").Select(c => (string)c.Args[0]! + " " + (string)c.Args[1]!);
        Assert.Equal(["custom {\"a\":1}", "note plain text"], sent);
        Assert.Equal(1, _w.Count("Unity2NativeInterface, SendMsg2Native, msgType:custom, jsonData:{\"a\":1}"));
        Assert.Equal(1, _w.Count("Unity2NativeInterface, SendMsg2Native, msgType:note, info:plain text"));
        Assert.Equal(2, _w.Count("DoAndroidCall"));
    }
}
