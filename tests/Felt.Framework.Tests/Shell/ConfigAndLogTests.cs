/*
 * Checks the logging switch and the application settings, both of which take answers from the
 * Android side. The fixture's scripted Android returns queued answers in order and repeats the
 * last one, so each test queues its answers before the first call that asks. The fixture resets
 * the log switch for each world, which keeps an earlier answer from deciding a later test.
 */
using Felt.Engine;
using Framework;
using Xunit;

namespace Felt.Framework.Tests.Shell;

public class LogSwitchTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Compares the end of the line because ordinary log lines begin with a time stamp.
    /// </summary>
    private int Written(string text) => _w.Log.Count(l => l.Text.EndsWith(text, StringComparison.Ordinal));

    [Fact]
    public void An_empty_answer_is_asked_again_until_it_says_true()
    {
        // The first two lines get an empty answer and are dropped, though the question stays open.
        // The third gets true and is written, and the fourth is written without asking, which
        // makes three questions for four lines.
        _w.Android.Answer("getOpenLog", "", "", "true");
        DDebug.Log("one");
        DDebug.Log("two");
        DDebug.Log("three");
        DDebug.Log("four");
        Assert.Equal([0, 0, 1, 1], new[] { Written("one"), Written("two"), Written("three"), Written("four") });
        Assert.Equal(3, _w.Android.Calls.Count(c => c.EndsWith(".common.TexasAndroidManager.getOpenLog", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_capitalised_answer_keeps_logging_off_and_is_not_asked_again()
    {
        // Only the exact lower-case word turns logging on. This non-empty answer settles the
        // switch at off, while errors are written regardless.
        _w.Android.Answer("getOpenLog", "TRUE");
        DDebug.Log("a");
        DDebug.LogWarning("b");
        DDebug.LogError("c");
        Assert.Equal(0, Written("a") + Written("b"));
        Assert.Equal(1, Written("c"));
        Assert.Single(_w.Android.Calls);
    }

    [Fact]
    public void Lines_are_stamped_and_module_and_exception_forms_follow_their_rules()
    {
        _w.Android.Answer("getOpenLog", "true");
        DDebug.Log("hello");
        // The fraction is optional because a TimeSpan prints none when it falls on a whole second.
        Assert.Matches(@"^<color=#00EEEE>\[\d\d:\d\d:\d\d(\.\d{7})?\]</color>  hello$", _w.Log.Single(l => l.Text.EndsWith("hello", StringComparison.Ordinal)).Text);
        // This module's lines stay hidden even though the switch is on.
        DDebug.log("hidden", DDebug.eGameModule.AssetBundleManager);
        Assert.Equal(0, Written("hidden"));
        // Without an exception the text is logged alone; with one, its message and a stack trace
        // section are appended, as the next pair shows.
        DDebug.LogErrorByException("x", null);
        Assert.Contains(_w.Log, l => l.Kind == LogKind.Error && l.Text == "x");
        DDebug.LogErrorByException("y", new InvalidOperationException("bad"));
        Assert.Contains(_w.Log, l => l.Kind == LogKind.Error && l.Text.StartsWith("y,bad, StackTrace:", StringComparison.Ordinal));
    }
}

public class ApplicationConfigTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("", "", false)]
    [InlineData("http://intercept", "http://intercept/", true)]
    [InlineData("http://intercept/", "http://intercept/", true)]
    public void Intercept_url_gets_a_trailing_slash_and_decides_the_login_url(string answer, string expected, bool intercept)
    {
        // Must be queued before Init, which reads the URL and settles both the mode and the login
        // address.
        _w.Android.Answer("getInterceptUrl", answer);
        ApplicationConfig.Init();
        Assert.Equal(expected, ApplicationConfig.interceptUrl);
        Assert.Equal(intercept, ApplicationConfig.IsInterceptMode);
        Assert.Equal(intercept ? expected : ApplicationConfig.LoginUrlZs, ApplicationConfig.LoginUrl);
    }

    [Fact]
    public void App_version_is_five_point_three_one_nine()
    {
        Assert.Equal(5.319, ApplicationConfig.appVersion);
        Assert.Equal(5.319, ApplicationConfig.appVersion);
    }

    [Fact]
    public void Cdn_choice_prefers_the_stored_best_and_walks_each_other_cdn_once()
    {
        var before = ApplicationConfig.cdnServerPath;
        // An empty list must leave the current server as it was, so there is still an address to
        // use.
        ApplicationConfig.UpdateCDN([]);
        Assert.Equal(before, ApplicationConfig.cdnServerPath);

        Preferences.SetString("BestCDNPath", "B");
        ApplicationConfig.UpdateCDN(["A", "B", "C"]);
        Assert.Equal("B", ApplicationConfig.cdnServerPath);
        // A stored best that is not in the list is passed over and the first entry is taken.
        Preferences.SetString("BestCDNPath", "Z");
        ApplicationConfig.UpdateCDN(["A", "B", "C"]);
        Assert.Equal("A", ApplicationConfig.cdnServerPath);

        // ChangeCDN is given the server that failed and moves to one not yet tried: A leads to B,
        // B to C, and then it returns false and stays on C.
        Assert.True(ApplicationConfig.ChangeCDN("A"));
        Assert.Equal("B", ApplicationConfig.cdnServerPath);
        Assert.True(ApplicationConfig.ChangeCDN("B"));
        Assert.Equal("C", ApplicationConfig.cdnServerPath);
        Assert.False(ApplicationConfig.ChangeCDN("C"));
        Assert.Equal("C", ApplicationConfig.cdnServerPath);
        // Forgets which servers were tried, so the walk can begin again and C leads to A.
        ApplicationConfig.ClearCloneCDNS();
        Assert.True(ApplicationConfig.ChangeCDN("C"));
        Assert.Equal("A", ApplicationConfig.cdnServerPath);

        // A list of one leaves no other server to move to.
        ApplicationConfig.UpdateCDN(["only"]);
        Assert.False(ApplicationConfig.ChangeCDN("only"));
    }
}
