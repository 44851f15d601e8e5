using Felt.Engine;
using Framework.Managers;
using Xunit;

namespace Felt.Framework.Tests.Platform.Services;

/// <summary>The system share sheet's own share request and its caught failures; customer support; the scripts' reach.</summary>
public sealed class ShareAndSupportTests : IDisposable
{
    private readonly ServicesWorld _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Joins the extras in their stored order, so a single string comparison checks their order as
    /// well as the absence of any other extra.
    /// </summary>
    private static string Extras(IReadOnlyList<KeyValuePair<string, string>> extras) =>
        string.Join("; ", extras.Select(e => e.Key + "=" + e.Value));

    public static TheoryData<Action, string> ImageShares => new()
    {
        { () => SystemShareManager.Instance.ShareImage("/d/win.png", "I won!"), "android.intent.extra.TEXT=I won!; android.intent.extra.STREAM=file:///d/win.png" },
        { () => SystemShareManager.Instance.ShareImage("/d/win.png", ""), "android.intent.extra.STREAM=file:///d/win.png" },
        { () => SystemShareManager.Instance.share("not shown", "/d/hand.png"), "android.intent.extra.STREAM=file:///d/hand.png" },
    };

    [Theory]
    [MemberData(nameof(ImageShares))]
    public void An_image_share_starts_a_send_intent_on_the_current_activity(Action share, string extras)
    {
        share();
        var started = Assert.Single(_s.Android.StartedActivities);
        Assert.Equal("android.intent.action.SEND", started.Action);
        Assert.Equal("image/png", started.Type);
        Assert.Equal(extras, Extras(started.Extras));
        // The stream extra has to be built through the Android Uri class, so that parse call must
        // appear among the recorded calls as well.
        Assert.Contains(_s.Calls(), c => c.StartsWith("android.net.Uri.parse(\"file:///d/", StringComparison.Ordinal));
        Assert.Empty(_s.W.Errors);
    }

    /// <summary>
    /// The second column is the Android method made to fail and the third is the name expected in
    /// the log. They are kept apart because several operations share one Android method:
    /// `ShareText` and `ShareHttpUrl` both use shareTextWithTitle, and both intent shares end in
    /// startActivity.
    /// </summary>
    public static TheoryData<Action, string, string> Shares => new()
    {
        { () => SystemShareManager.Instance.ShareText("a", "b", "c"), "shareTextWithTitle", "ShareText" },
        { () => SystemShareManager.Instance.ShareHttpUrl("https://x", "b", "c"), "shareTextWithTitle", "ShareHttpUrl" },
        { () => SystemShareManager.Instance.SharePNGImage("/p.png", "c"), "sharePNGImage", "SharePNGImage" },
        { () => SystemShareManager.Instance.SharePNGImageWithText("/p.png", "t", "c"), "sharePNGImageWithText", "SharePNGImageWithText" },
        { () => SystemShareManager.Instance.ShareImage("/p.png", "t"), "startActivity", "ShareImage" },
        { () => SystemShareManager.Instance.share("t", "/p.png"), "startActivity", "share" },
    };

    /// <summary>
    /// The call must return normally and leave exactly one error, made of the operation's name, a
    /// comma and the Android failure text, for example "ShareText,shareTextWithTitle failed on the
    /// Android side". The double is registered first because the set of failing methods belongs to
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shares))]
    public void A_share_that_fails_on_the_android_side_is_logged_under_its_name(Action share, string failing, string name)
    {
        AndroidBridge.Register(_s.W.Android);
        _s.W.Android.Failing.Add(failing);
        share();
        var error = Assert.Single(_s.W.Errors);
        Assert.StartsWith(name + "," + failing + " failed on the Android side", error);
    }

    /// <summary>
    /// With nothing registered, the bridge itself raises the failure, and the same catch in each
    /// operation turns it into a log entry. `Assert.Collection` also fixes the number and order of
    /// the errors.
    /// </summary>
    [Fact]
    public void A_share_without_any_android_side_is_caught_too()
    {
        AndroidBridge.Register(null);
        SystemShareManager.Instance.ShareImage("/p.png", "t");
        SystemShareManager.Instance.ShareText("a", "b", "c");
        Assert.Collection(_s.W.Errors,
            e => Assert.StartsWith("ShareImage,no Android side is registered", e),
            e => Assert.StartsWith("ShareText,no Android side is registered", e));
    }

    /// <summary>
    /// The first intent has a type but no action. The second call goes to the bridge directly in
    /// order to pass two extra keys with a single value. Both are refused before anything is
    /// recorded as started.
    /// </summary>
    [Fact]
    public void The_stand_in_refuses_a_malformed_intent()
    {
        Assert.Throws<AndroidCallException>(() => AndroidPlayer.StartActivity(new AndroidIntent().SetType("image/png")));
        Assert.Throws<AndroidCallException>(() =>
            AndroidBridge.CallStatic(AndroidPlayer.ActivityClass, "startActivity", AndroidIntent.ACTION_SEND, "image/png", new[] { "a", "b" }, new[] { "1" }));
        Assert.Empty(_s.Android.StartedActivities);
    }

    /// <summary>
    /// The cast relies on the default SDK object being in place, which the reset in `ServicesWorld`
    /// provides. Requests are compared as one ordered list: `postInitSetting` and `SetName` add no
    /// entry of their own, and the init entry shows the domain and app id but not the key.
    /// </summary>
    [Fact]
    public void Support_operations_reach_the_support_sdk_as_configured()
    {
        var sdk = (AIhelpSdk)AIhelpService.Sdk;
        var support = AIhelpService.Instance;
        Assert.Same(support, AIhelpService.Instance);
        Assert.Equal("1", support.serverId);

        support.Initialize("key-not-used", "felt.support.test", "felt_app");
        support.postInitSetting();
        support.SetName("Felt");
        support.ShowFAQs();
        support.ShowElva("Ann", "77", "3", "1");
        support.ShowConversation("77");
        support.UpdateUserInfo("77", "Ann", "3", "vip", "{\"level\":9}");
        support.SetSDKLanguage("pt");
        support.ShowURL("https://help.test/faq");
        support.ResetUserInfo();

        Assert.Equal(
        [
            "init: felt.support.test felt_app",
            "faq: contact Always, HumanSupport, welcome \"How can we help you, ?\"",
            "conversation: BotSupport at LoginIssues with human button",
            "conversation: HumanSupport, welcome \"How can we help you?\"",
            "user: 77 Ann server 3 tags vip data {\"level\":9} synced",
            "language: pt",
            "url: https://help.test/faq",
            "user reset",
        ], sdk.Requests);
        // Resetting the user clears only the user; the domain, app id and chosen language stay as
        // they were set.
        Assert.Equal(("felt.support.test", "felt_app", "pt"), (sdk.Domain, sdk.AppId, sdk.Language));
        Assert.Null(sdk.User);
        Assert.Equal(1, _s.W.Count("aihelp:Ann"));
        Assert.Equal(1, _s.W.Count("AIHelp UpdateUserInfo uid 77playerName AnnserverId 3 userTag vip"));
        Assert.Equal(1, _s.W.Count("AIHelp UpdateUserInfo customData {\"level\":9}"));
    }

    /// <summary>
    /// The service looks up the SDK through the static property, so an object assigned there
    /// receives the next operation. The user is compared with a newly built config, which works
    /// only while that type compares by value. Null is refused at assignment, and the world's
    /// disposal removes the replacement again.
    /// </summary>
    [Fact]
    public void A_support_sdk_put_in_by_the_host_is_the_one_used()
    {
        var own = new AIhelpSdk();
        AIhelpService.Sdk = own;
        AIhelpService.Instance.UpdateUserInfo("5", "Bo", "1", "", "");
        Assert.Equal(new AIhelpUserConfig("5", "Bo", "1", "", ""), own.User);
        Assert.Throws<ArgumentNullException>(() => AIhelpService.Sdk = null!);
    }

    /// <summary>
    /// Lua calls static managers with a dot, while the share manager is reached through `Instance`
    /// and a colon, which passes the object itself. The answers are stored in a Lua global so that
    /// they can be read back after the script ends.
    /// </summary>
    [Fact]
    public void Scripts_reach_the_services_and_hear_their_outcomes()
    {
        _s.W.Env!.Run("""
            local M = CS.Framework.Managers
            M.PushManager.DoLocalPush(0, 'Bonus', 'Daily', 'Collect', 'n7', 'icon', '')
            M.PayManager.Buy('chips_2', 'Chips', '1')
            M.SystemShareManager.Instance:ShareText('Play', 'Felt', 'Share via')
            answers = { M.FBManager.HasFriendsPermission(), M.PushManager.NotificationsEnabled(), M.KelvoManager.HasRewardVideo() }
            """);
        Assert.Equal(new object[] { true, true, true }, ((NLua.LuaTable)_s.W.Eval("answers")!).Values.Cast<object>().ToArray());
        // The three outcomes come from separate operations, so they are sorted before comparing
        // and the test does not depend on arrival order. Ordinal sorting puts capitals first,
        // which is why "triggerLocalNotice" is last.
        Assert.Equal(
            ["Messages.ShareComplete|string system", "PayResult|string ok:chips_2", "triggerLocalNotice|string n7"],
            _s.Events(3).Order(StringComparer.Ordinal));
        Assert.Contains(ServicesWorld.Tam + "addLocalPush(0, \"Bonus\", \"Daily\", \"Collect\", \"n7\", \"free_dialog_collect_click.wav\")", _s.Calls());
        Assert.Empty(_s.W.Errors);
    }
}
