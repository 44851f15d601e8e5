/*
 * Checks what the reporting managers hand to the Android side, using a world that records each
 * call with its arguments. The constructor stores a last login id and initialises GAManager, so
 * tracked events carry that id and the app version after their own keys. Tracked picks the agent's
 * calls out of the recording and Pairs turns each into one line for comparison. Attribution has a
 * static switch that stays on once set, so AppsflyManager is reset both before and after each
 * test.
 */
using Felt.Framework.Tests.Shell;
using Framework;
using Framework.Managers;
using Xunit;

namespace Felt.Framework.Tests.Platform.Analytics;

/// <summary>The analytics-agent channel, the scripts' entry, attribution and Firebase, as the Android side receives them.</summary>
public sealed class StatisticsTests : IDisposable
{
    private readonly ShellWorld _w = new(openLog: true);

    public StatisticsTests()
    {
        // This id is the lastLoginUid=31337 at the end of the expected strings.
        CacheHelper.SetString(GAManager.LastLoginUserIdPreference, "31337", withUID: false);
        GAManager.InitGA();
        AppsflyManager.ResetForTests();
    }

    public void Dispose()
    {
        AppsflyManager.ResetForTests();
        _w.Dispose();
    }

    /// <summary>
    /// The agent receives keys and values as two parallel arrays, after the event name.
    /// </summary>
    private List<(string Event, string[] Keys, string[] Values)> Tracked() =>
        _w.Android.CallsWithArgs.Where(c => c.Method == "trackGAEvent")
            .Select(c => ((string)c.Args[0]!, (string[])c.Args[1]!, (string[])c.Args[2]!)).ToList();

    /// <summary>
    /// Joins keys and values by position, so a comparison also covers their order.
    /// </summary>
    private static string Pairs((string Event, string[] Keys, string[] Values) e) =>
        e.Event + ":" + string.Join(",", e.Keys.Zip(e.Values, (k, v) => k + "=" + v));

    /// <summary>
    /// The cases fix how values become text: null is empty, false is "False" and 2.5f is "2.5". In
    /// an A/B test report a game id of 0 is replaced by 7777, while 12 is sent as given.
    /// </summary>
    public static TheoryData<Action<StatisticsManager>, string> Forms => new()
    {
        { s => s.Report(80000001), "80000001:appVersion=5.319,lastLoginUid=31337" },
        { s => s.Report(99990007, "host", null), "99990007:host=,appVersion=5.319,lastLoginUid=31337" },
        { s => s.GaReport(7, "n", 2.5f), "7:n=2.5,appVersion=5.319,lastLoginUid=31337" },
        { s => s.Report(7, "a", 1, "b", true), "7:a=1,b=True,appVersion=5.319,lastLoginUid=31337" },
        { s => s.Report(80000017, ["zipUrl", "isDiff", "none"], ["u", false, null]), "80000017:zipUrl=u,isDiff=False,none=,appVersion=5.319,lastLoginUid=31337" },
        { s => s.GaReport("custom", null, null), "custom:appVersion=5.319,lastLoginUid=31337" },
        { s => s.Report4AbTest("games/Hall", null, 0), "ABTest:abModule=games/Hall,abName=,gameId=7777,appVersion=5.319,lastLoginUid=31337" },
        { s => s.Report4AbTest("games/Hall", "b", 12), "ABTest:abModule=games/Hall,abName=b,gameId=12,appVersion=5.319,lastLoginUid=31337" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_reaches_the_agent_with_the_two_appended_keys(Action<StatisticsManager> report, string expected)
    {
        report(StatisticsManager.Instance);
        Assert.Equal(expected, Pairs(Assert.Single(Tracked())));
        // The text before the first colon is the event id, so "7:n=2.5,..." looks for the log line
        // of event 7.
        Assert.Equal(1, _w.Count("trackGAEvent;eventId:" + expected[..expected.IndexOf(':')]));
    }

    [Fact]
    public void An_ab_test_without_a_module_is_not_reported()
    {
        // An empty module suppresses the whole report, although name and game id are given. An
        // absent name does not, as the forms above show.
        StatisticsManager.Instance.Report4AbTest("", "b", 3);
        Assert.Empty(Tracked());
    }

    [Fact]
    public void Scripts_report_with_their_own_tables()
    {
        // The script passes Lua tables where the C# callers pass arrays. Numbers must arrive as
        // text without a needless fraction, 120 as "120" and 2.5 as "2.5".
        _w.Script("Core.Main", """
            XFramework = { TCPClient = {}, Http = {}, AsyncDownload = {}, ADDR = {} }
            Main = { Entry = function()
                local S = CS.Framework.Managers.CallCSStatisticsManager
                S.Report(80000092)
                S.ReportWithKeyValue(5, 'gold', 120)
                S.ReportWithKeyValueArray(6, { 'k1', 'k2' }, { 'v1', 2.5 })
            end }
            """);
        _w.Host();
        Assert.Equal([
            "80000092:appVersion=5.319,lastLoginUid=31337",
            "5:gold=120,appVersion=5.319,lastLoginUid=31337",
            "6:k1=v1,k2=2.5,appVersion=5.319,lastLoginUid=31337",
        ], Tracked().Select(Pairs));
    }

    [Fact]
    public void Attribution_events_go_out_only_once_the_production_login_address_is_in_use_and_then_for_good()
    {
        // Before the production address is in use both calls must be dropped, not kept for later;
        // the final list, with three calls only, confirms it.
        AppsflyManager.TraceAfEvent("af_purchase", null);
        AppsflyManager.TracePay("chips_1", "0.99", "p1");
        Assert.False(AppsflyManager.IsReport());
        Assert.DoesNotContain(_w.Android.Methods(), m => m is "traceAfEvent" or "tracePayEvent");

        var production = "https://login.example.test/";
        // Reporting switches on when the login address equals the production one. The event after
        // this line triggers that check before the settings change again.
        ApplicationConfig.Configure(new FrameworkSettings { LoginUrlZs = production, ProductionLoginUrl = production });
        AppsflyManager.TraceAfEvent("af_purchase", null);
        ApplicationConfig.Configure(new FrameworkSettings()); // the login address moves on; reporting stays on
        AppsflyManager.TraceAfEvent("af_level", new Dictionary<string, object?> { ["level"] = 3, ["name"] = "pro" });
        AppsflyManager.TracePay("chips_1", "0.99", "p1");

        var af = _w.Android.CallsWithArgs.Where(c => c.Method is "traceAfEvent" or "tracePayEvent")
            .Select(c => c.Method + " " + string.Join(" ", c.Args)).ToList();
        // A null parameter map is sent as an empty JSON object; numbers in a map stay unquoted.
        Assert.Equal(["traceAfEvent af_purchase {}", """traceAfEvent af_level {"level":3,"name":"pro"}""", "tracePayEvent chips_1 0.99 p1"], af);
        Assert.All(_w.Android.Calls.Where(c => c.EndsWith(".traceAfEvent", StringComparison.Ordinal)),
            c => Assert.Equal("com.felt.texas.sdk.AFSdk.traceAfEvent", c));
    }

    [Fact]
    public void Sdk_pass_throughs_reach_their_android_classes()
    {
        _w.Android.Answer("getAFDeviceID", "af-9");
        AppsflyManager.SetUserID("42");
        Assert.Equal("af-9", AppsflyManager.GetAFDeviceID());
        FirebaseManager.TraceEvent("level_up", "7");

        // Reading the log switch also calls Android, so getOpenLog is filtered out. The rest must
        // match in order, each with its full class name.
        Assert.Equal(["com.felt.texas.sdk.AFSdk.setUserID", "com.felt.texas.sdk.AFSdk.getAFDeviceID", "com.felt.texas.common.TexasAndroidManager.traceFirebaseEvent"],
            _w.Android.Calls.Where(c => !c.EndsWith(".getOpenLog", StringComparison.Ordinal)));
        Assert.Equal(["42"], _w.Android.CallsWithArgs.Single(c => c.Method == "setUserID").Args);
        Assert.Equal(["level_up", "7"], _w.Android.CallsWithArgs.Single(c => c.Method == "traceFirebaseEvent").Args);
        Assert.Equal(1, _w.Count("FirebaseManager TraceEvent eventName = level_up, eventValue = 7"));
    }
}
