using Felt.Engine;
using Framework.Managers;
using Framework.Managers.AudioManagers;
using Xunit;
using static Felt.Framework.Tests.Platform.Services.ServicesWorld;

namespace Felt.Framework.Tests.Platform.Services;

/// <summary>Each service operation as the Android stand-in receives it, its answers, and the outcomes that come back.</summary>
public sealed class ServiceCallTests : IDisposable
{
    private readonly ServicesWorld _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Rows hold delegates, so no operation runs until the test body calls it, after the world is
    /// built. Several rows pin arguments that are not passed on: the quote in `ShareImage`, the
    /// chooser text for PNG shares and the icon in `DoLocalPush`. An empty sound name is replaced
    /// by "free_dialog_collect_click.wav" while "coin.wav" goes through as given, and `InitKelvo`
    /// adds a last argument of its own.
    /// </summary>
    public static TheoryData<Action, string> OneCallEach => new()
    {
        { () => FBManager.FbInvite("Join", "Free chips"), Tam + "facebookInvite(\"Join\", \"Free chips\")" },
        { () => FBManager.ShareGetChips("s7", "Chips", "Body", "img.png"), Tam + "shareGetChips(\"s7\", \"Chips\", \"Body\", \"img.png\")" },
        { () => FBManager.ShareHttpUrl("https://x/y", "#poker", "Beat me"), Tam + "facebookShareHttpUrl(\"https://x/y\", \"#poker\", \"Beat me\")" },
        { () => FBManager.ShareImage("/p/win.png", "#poker", "quote left out"), Tam + "facebookShareImage(\"/p/win.png\", \"#poker\")" },
        { () => FBManager.OpenFanPageByFacebookApp("https://fans", "123"), Fb + "openFanPageByFacebookApp(\"https://fans\", \"123\")" },
        { () => FBManager.OpenFanPageByDiscordApp("https://discord", "456"), Fb + "OpenFanPageByDiscordApp(\"https://discord\", \"456\")" },
        { () => SystemShareManager.Instance.ShareText("Play", "Title", "Share via"), Tam + "shareTextWithTitle(\"Play\", \"Title\", \"Share via\")" },
        { () => SystemShareManager.Instance.ShareHttpUrl("https://x", "Title", "Share via"), Tam + "shareTextWithTitle(\"https://x\", \"Title\", \"Share via\")" },
        { () => SystemShareManager.Instance.SharePNGImage("/p/a.png", "Share via"), Tam + "sharePNGImage(\"/p/a.png\")" },
        { () => SystemShareManager.Instance.SharePNGImageWithText("/p/a.png", "Look", "Share via"), Tam + "sharePNGImageWithText(\"/p/a.png\", \"Look\")" },
        { () => PushManager.DoLocalPush(3600, "Bonus", "Daily", "Collect now", "n9", "icon_big", ""), Tam + "addLocalPush(3600, \"Bonus\", \"Daily\", \"Collect now\", \"n9\", \"free_dialog_collect_click.wav\")" },
        { () => PushManager.DoLocalPush(60, "Bonus", "", "", "n1", "", "coin.wav"), Tam + "addLocalPush(60, \"Bonus\", \"\", \"\", \"n1\", \"coin.wav\")" },
        { PushManager.ClearAllPush, Tam + "clearPushInfo()" },
        { PushManager.JumpToAppInfo, Tam + "jumpToAppInfo()" },
        { () => PayManager.Buy("chips_1", "Chips", "2"), Tam + "pay(\"chips_1\", \"Chips\", \"2\")" },
        { PayManager.GetProducts, Tam + "getProductDetail()" },
        { () => KelvoManager.InitKelvo("ad1", "hall", "http://ads.test/", "c1", "7", "cl1", true), Kelvo + "initKelvo(\"ad1\", \"hall\", \"http://ads.test/\", \"c1\", \"7\", \"cl1\", True, \"20510\")" },
        { () => KelvoManager.ShowRewardVedio("spin"), Kelvo + "showRewardVedio()" },
    };

    /// <summary>
    /// The whole call list is compared, so an extra call fails as surely as a wrong argument.
    /// `Calls` leaves out the log-switch questions, which would otherwise appear between the
    /// service calls.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneCallEach))]
    public void Each_operation_is_one_call_with_its_arguments_in_order(Action operation, string expected)
    {
        operation();
        Assert.Equal([expected], _s.Calls());
        Assert.Empty(_s.W.Errors);
    }

    /// <summary>
    /// These operations return their answer at once, without a frame being run. `ShowRewardVedio`
    /// returns true straight away to say that the video was started; how it ended arrives later as
    /// events.
    /// </summary>
    [Fact]
    public void Direct_answers_come_back_typed()
    {
        Assert.Equal("", FBManager.GetShareID());
        Assert.Equal("", FBManager.GetFansId());
        Assert.True(FBManager.HasFriendsPermission());
        Assert.True(PushManager.NotificationsEnabled());
        Assert.True(KelvoManager.HasRewardVideo());
        Assert.True(KelvoManager.ShowRewardVedio("p"));
        // Makes no call on this side: the list below has six entries and none of them belongs to
        // it.
        PushManager.CheckIosPushState();
        Assert.Equal(
            [Tam + "getShareID()", Tam + "getFansId()", Fb + "hasFriendsPermission()", Tam + "notificationsEnabled()", Kelvo + "hasRewardVideo()", Kelvo + "showRewardVedio()"],
            _s.Calls());
    }

    /// <summary>
    /// The Android side answers with an integer, and the test is against zero, not for 1, so -1
    /// also counts as granted.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-1, true)]
    public void Friends_permission_is_any_non_zero_answer(int answer, bool granted)
    {
        AndroidBridge.Register(_s.W.Android);
        _s.W.Android.Answer("hasFriendsPermission", answer);
        Assert.Equal(granted, FBManager.HasFriendsPermission());
    }

    /// <summary>
    /// Each row lists the events of one operation in the order they must arrive; a rewarded video
    /// reports success before it reports closing. The payload leads back to the request: product
    /// "chips_1" returns in "ok:chips_1", notice id "n4" returns as it was given, and shares name
    /// their channel, facebook or system.
    /// </summary>
    public static TheoryData<Action, string[]> Outcomes => new()
    {
        { () => PayManager.Buy("chips_1", "Chips", "1"), ["PayResult|string ok:chips_1"] },
        { PayManager.GetProducts, ["UpDateProductDetail|string [{\"productId\":\"chips_1\",\"price\":\"0.99\",\"currency\":\"USD\"},{\"productId\":\"chips_2\",\"price\":\"4.99\",\"currency\":\"USD\"}]"] },
        { () => FBManager.FbInvite("t", "c"), ["Messages.ShareComplete|string facebook"] },
        { () => FBManager.ShareImage("/p/a.png", "#t", "q"), ["Messages.ShareComplete|string facebook"] },
        { () => SystemShareManager.Instance.ShareText("t", "x", "y"), ["Messages.ShareComplete|string system"] },
        { () => PushManager.DoLocalPush(0, "t", "s", "c", "n4", "", ""), ["triggerLocalNotice|string n4"] },
        { () => KelvoManager.InitKelvo("a", "b", "c", "d", "e", "f", false), ["AdLoadSuccess|integer 0"] },
        { () => KelvoManager.ShowRewardVedio("p"), ["AdPlaySuccess|integer 0", "AdClose|integer 0"] },
    };

    /// <summary>
    /// `Events` runs frames until the expected number has been heard or its time limit passes, then
    /// returns everything recorded. A missing outcome therefore shows up as a shorter list in the
    /// comparison, not as a hang.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Later_outcomes_arrive_as_messages_and_script_events(Action operation, string[] expected)
    {
        operation();
        Assert.Equal(expected, _s.Events(expected.Length));
        Assert.Empty(_s.W.Errors);
    }

    /// <summary>
    /// The mute request is handled in the first frame, before the delayed outcomes are due, so the
    /// muted state can be seen in between. `Until` also stops at its time limit, so the assertion
    /// after it is what reports sound that never came back. Muting goes to the audio manager and
    /// adds no script event, which leaves just the two ad events.
    /// </summary>
    [Fact]
    public void A_rewarded_video_mutes_the_sound_while_it_plays()
    {
        var audio = AudioManager.Instance!;
        Assert.True(KelvoManager.ShowRewardVedio("p"));
        _s.W.Frames(1);
        Assert.True(audio.GetMuteBGM() && audio.GetMuteEffect());
        _s.Until(() => !audio.GetMuteBGM());
        Assert.False(audio.GetMuteBGM() || audio.GetMuteEffect());
        Assert.Equal(["AdPlaySuccess|integer 0", "AdClose|integer 0"], _s.Events(2));
    }

    /// <summary>
    /// These managers let the Android exception through, unlike the system share manager, which
    /// catches and logs it. The names in the failing set are Android method names, so `Buy` is made
    /// to fail through "pay".
    /// </summary>
    [Fact]
    public void Failures_of_the_other_services_reach_the_caller()
    {
        AndroidBridge.Register(_s.W.Android);
        _s.W.Android.Failing.UnionWith(["pay", "facebookInvite", "addLocalPush", "initKelvo"]);
        Assert.Throws<AndroidCallException>(() => PayManager.Buy("a", "b", "1"));
        Assert.Throws<AndroidCallException>(() => FBManager.FbInvite("a", "b"));
        Assert.Throws<AndroidCallException>(() => PushManager.DoLocalPush(1, "a", "b", "c", "d", "e", "f"));
        Assert.Throws<AndroidCallException>(() => KelvoManager.InitKelvo("a", "b", "c", "d", "e", "f", false));
    }
}
