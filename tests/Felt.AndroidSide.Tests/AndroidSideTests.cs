/*
 * Drives an AndroidSide through CallStatic, which takes a class name, a method name and an
 * argument array, and checks the returned values, the files on disk and the messages queued in a
 * MessageInbox. xUnit builds a new instance of the class for each test case, so each case has its
 * own temp folder, inbox and side, and Dispose deletes the folder afterwards. Under that root, pkg
 * holds the packaged content and data is the folder the side writes to. Answers that arrive later
 * are awaited by polling the inbox's PendingCount with a time limit.
 */
using System.IO.Compression;
using Felt.Engine;
using Xunit;

namespace Felt.AndroidSide.Tests;

public sealed class AndroidSideTests : IDisposable
{
    /// <summary>
    /// Has no trailing dot because the suffixes given to Call start with one: ".sdk.FBSdk" becomes
    /// "com.felt.texas.sdk.FBSdk".
    /// </summary>
    private const string Pkg = "com.felt.texas";
    /// <summary>
    /// The GUID keeps cases and parallel runs out of each other's folders; the path is only
    /// composed here, and the constructor creates it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "felt-android-" + Guid.NewGuid().ToString("N"));
    private readonly MessageInbox _inbox = new();
    private readonly AndroidSide _side;

    /// <summary>
    /// Packages one small JSON file for the asset reads. The data folder is deliberately left
    /// uncreated, so tests that read from it also show that the side creates what it needs.
    /// </summary>
    public AndroidSideTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "pkg", "DTGEN", "cgen"));
        File.WriteAllText(Path.Combine(_root, "pkg", "DTGEN", "cgen", "version.json"), "{\"v\":1}");
        // The 10 ms outcome delay keeps SDK answers far inside the 5 second limit the tests poll
        // with.
        _side = new AndroidSide(new AndroidSideOptions
        {
            DataPath = Path.Combine(_root, "data"),
            PackagedContentPath = Path.Combine(_root, "pkg"),
            OutcomeDelay = TimeSpan.FromMilliseconds(10),
            EchoCrashReports = false,
        }, _inbox);
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Asks for typeof(object), so results are compared as boxed values, such as true or a string.
    /// An object array passed as the only extra argument becomes the argument list itself instead
    /// of being wrapped, which the theory below relies on.
    /// </summary>
    private object? Call(string suffix, string method, params object?[] args) =>
        _side.CallStatic(Pkg + suffix, method, args, typeof(object));

    /// <summary>
    /// One row per test case: class suffix, method name, then the arguments. The argument types
    /// matter as well as their count: showToast gets a float, addLocalPush starts with an int and
    /// trackGAEvent takes two string arrays.
    /// </summary>
    public static TheoryData<string, string, object?[]> EveryCall => new()
    {
        { ".common.TexasAndroidManager", "onUnityMsg", ["other", "{}"] },
        { ".common.TexasAndroidManager", "getInterceptUrl", [] },
        { ".common.TexasAndroidManager", "getOpenLog", [] },
        { ".common.TexasAndroidManager", "hideSplashView", [] },
        { ".common.TexasAndroidManager", "getDrawableSplashviewBytes", [] },
        { ".common.TexasAndroidManager", "getDeviceID", [] },
        { ".common.TexasAndroidManager", "getSystemModel", [] },
        { ".common.TexasAndroidManager", "getSystemVersion", [] },
        { ".common.TexasAndroidManager", "getNotchInfo", [] },
        { ".common.TexasAndroidManager", "getFreeDiskSpace", [] },
        { ".common.TexasAndroidManager", "getTotalMemory", [] },
        { ".common.TexasAndroidManager", "getRemainMemory", [] },
        { ".common.TexasAndroidManager", "getMaxCpuFreq", [] },
        { ".common.TexasAndroidManager", "shortVibrator", [] },
        { ".common.TexasAndroidManager", "longVibrator", [] },
        { ".common.TexasAndroidManager", "printCurrentTimeMillis", [] },
        { ".common.TexasAndroidManager", "showToast", ["hi", 1.5f] },
        { ".common.TexasAndroidManager", "pay", ["p", "name", "1"] },
        { ".common.TexasAndroidManager", "getProductDetail", [] },
        { ".common.TexasAndroidManager", "addLocalPush", [0, "t", "s", "c", "7", ""] },
        { ".common.TexasAndroidManager", "clearPushInfo", [] },
        { ".common.TexasAndroidManager", "jumpToAppInfo", [] },
        { ".common.TexasAndroidManager", "notificationsEnabled", [] },
        { ".common.TexasAndroidManager", "facebookInvite", ["t", "c"] },
        { ".common.TexasAndroidManager", "shareGetChips", ["id", "t", "b", "img"] },
        { ".common.TexasAndroidManager", "facebookShareHttpUrl", ["u", "#h", "q"] },
        { ".common.TexasAndroidManager", "facebookShareImage", ["img", "#h"] },
        { ".common.TexasAndroidManager", "getShareID", [] },
        { ".common.TexasAndroidManager", "getFansId", [] },
        { ".common.TexasAndroidManager", "shareTextWithTitle", ["x", "t", "c"] },
        { ".common.TexasAndroidManager", "sharePNGImage", ["img"] },
        { ".common.TexasAndroidManager", "sharePNGImageWithText", ["img", "x"] },
        { ".common.TexasAndroidManager", "traceFirebaseEvent", ["n", "v"] },
        { ".Util.AssetsUtil", "readFileBytesFromAssets", ["DTGEN/cgen/version.json"] },
        { ".Util.AssetsUtil", "readFileFromAssets", ["missing.txt"] },
        { ".sdk.FBSdk", "hasFriendsPermission", [] },
        { ".sdk.FBSdk", "openFanPageByFacebookApp", ["u", "p"] },
        { ".sdk.FBSdk", "OpenFanPageByDiscordApp", ["u", "p"] },
        { ".sdk.AFSdk", "setUserID", ["1"] },
        { ".sdk.AFSdk", "getAFDeviceID", [] },
        { ".sdk.AFSdk", "tracePayEvent", ["p", "1", "p"] },
        { ".sdk.AFSdk", "traceAfEvent", ["e", "{}"] },
        { ".sdk.KelvoSdk", "initKelvo", ["a", "b", "c", "d", "e", "f", true, "20510"] },
        { ".sdk.KelvoSdk", "hasRewardVideo", [] },
        { ".sdk.KelvoSdk", "showRewardVedio", [] },
        { ".sdk.GrowAnalyticsAgent", "trackGAEvent", ["80000001", new[] { "k" }, new[] { "v" }] },
    };

    /// <summary>
    /// Passes when the call returns without throwing; the result, null included, is ignored. Since
    /// an unknown name throws AndroidCallException, a renamed or dropped method fails its row here,
    /// and so does a missing asset that throws instead of returning.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryCall))]
    public void Every_call_the_framework_makes_is_answered(string suffix, string method, object?[] args) =>
        Call(suffix, method, args);

    /// <summary>
    /// The first call pairs a known class and method with a foreign package, so the package must
    /// take part in the lookup; the second pairs a known class with an unknown method.
    /// Assert.Throws accepts the exact exception type only, not a derived one.
    /// </summary>
    [Fact]
    public void Unknown_classes_and_methods_fail_clearly()
    {
        Assert.Throws<AndroidCallException>(() => _side.CallStatic("other.pkg.common.TexasAndroidManager", "getOpenLog", [], typeof(string)));
        Assert.Throws<AndroidCallException>(() => Call(".common.TexasAndroidManager", "noSuchMethod"));
    }

    [Fact]
    public void The_device_id_is_stable_across_instances()
    {
        // The second side shares the first one's options, and so its data folder; an id made up
        // afresh by each instance would fail the comparison.
        var again = new AndroidSide(_side.Options, _inbox);
        Assert.Equal(Call(".common.TexasAndroidManager", "getDeviceID"), again.CallStatic(Pkg + ".common.TexasAndroidManager", "getDeviceID", [], typeof(string)));
    }

    /// <summary>
    /// 60 days is 5,184,000 seconds, or 5,184,000,000 ms, above the 4,294,967,294 ms a .NET timer
    /// accepts; int.MaxValue seconds is about 68 years.
    /// </summary>
    [Theory]
    [InlineData(60 * 86400)]        // beyond the longest single timer wait
    [InlineData(int.MaxValue)]
    public void Local_pushes_months_ahead_are_held_while_near_ones_arrive(int seconds)
    {
        // The far push goes first, so if its delay were to throw or wrap round to a short one, the
        // test would fail.
        Call(".common.TexasAndroidManager", "addLocalPush", seconds, "t", "s", "c", "far", "");
        Call(".common.TexasAndroidManager", "addLocalPush", 0, "t", "s", "c", "near", "");
        Assert.True(SpinWait.SpinUntil(() => _inbox.PendingCount > 0, 5000));
        // Leaves time for a wrongly early far push to arrive before the count is taken.
        Thread.Sleep(50);
        Assert.Equal(1, _inbox.PendingCount);
    }

    /// <summary>
    /// Separates two outcomes: a missing file reads as an empty string, while a path climbing out
    /// of the folder throws.
    /// </summary>
    [Fact]
    public void Packaged_reads_stay_inside_the_packaged_folder()
    {
        Assert.Equal("{\"v\":1}", Call(".Util.AssetsUtil", "readFileFromAssets", "DTGEN/cgen/version.json"));
        Assert.Equal("", Call(".Util.AssetsUtil", "readFileFromAssets", "nope.json"));
        Assert.Throws<AndroidCallException>(() => Call(".Util.AssetsUtil", "readFileFromAssets", "../../etc/passwd"));
        // The parent folders of this path do not exist yet, so the copy has to create them.
        var dest = Path.Combine(_root, "data", "DTGEN", "cgen", "version.json");
        Assert.Equal(true, Call(".Util.AssetsUtil", "copyFileFromAssets", "DTGEN/cgen/version.json", dest));
        Assert.Equal("{\"v\":1}", File.ReadAllText(dest));
    }

    [Fact]
    public void The_streaming_copy_runs_off_the_main_thread_and_answers_with_a_message()
    {
        Directory.CreateDirectory(Path.Combine(_root, "pkg", "core", "lua"));
        File.WriteAllText(Path.Combine(_root, "pkg", "core", "lua", "a.bytes"), "A");
        File.WriteAllText(Path.Combine(_root, "pkg", "Android.manifest"), "M");
        // A file at the packaged root that must be left out, unlike the manifest beside it and the
        // nested core file.
        File.WriteAllText(Path.Combine(_root, "pkg", "not-copied.txt"), "X");
        var dest = Path.Combine(_root, "data", "copy");
        Call(".Util.AssetsUtil", "copyStreamingAssetsAsync", "", dest);
        // The message marks the end of the copy, so the files are read only after it has arrived.
        Assert.True(SpinWait.SpinUntil(() => _inbox.PendingCount > 0, 5000));
        Assert.Equal("A", File.ReadAllText(Path.Combine(dest, "core", "lua", "a.bytes")));
        Assert.Equal("M", File.ReadAllText(Path.Combine(dest, "Android.manifest")));
        Assert.False(File.Exists(Path.Combine(dest, "not-copied.txt")));
    }

    [Fact]
    public void Stopping_the_side_ends_a_streaming_copy_so_nothing_writes_into_the_data_folder_after_it()
    {
        var games = Path.Combine(_root, "pkg", "games");
        Directory.CreateDirectory(games);
        // 2000 files of 4096 bytes, about 8 MB, make it likely that Stop lands in the middle of
        // the copy.
        for (var i = 0; i < 2000; i++) File.WriteAllBytes(Path.Combine(games, "f" + i + ".data"), new byte[4096]);
        var dest = Path.Combine(_root, "data", "copy");
        Call(".Util.AssetsUtil", "copyStreamingAssetsAsync", "", dest);

        _side.Stop(TimeSpan.FromSeconds(10));
        // Counted after Stop has returned. The destination may not exist if the copy was stopped
        // before its first write, which counts as 0.
        var written = Directory.Exists(dest) ? Directory.GetFiles(dest, "*", SearchOption.AllDirectories).Length : 0;
        // Gives a late write time to show up as a higher second count.
        Thread.Sleep(50);
        Assert.Equal(written, Directory.Exists(dest) ? Directory.GetFiles(dest, "*", SearchOption.AllDirectories).Length : 0);
        // Cut short, the copy answers nothing: the next start copies again.
        if (written < 2000) Assert.Equal(0, _inbox.PendingCount);
    }

    [Fact]
    public void Unzip_extracts_for_real_and_refuses_entries_that_leave_the_target()
    {
        var good = Path.Combine(_root, "good.zip");
        // The archive must be closed before unZip reads it, because the zip directory is written
        // on dispose; the inner writer is disposed first, completing its entry.
        using (var z = ZipFile.Open(good, ZipArchiveMode.Create))
        {
            using var w = new StreamWriter(z.CreateEntry("dir/file.txt").Open());
            w.Write("hello");
        }
        var target = Path.Combine(_root, "out");
        Assert.Equal(true, Call(".common.TexasAndroidManager", "unZip", good, target));
        Assert.Equal("hello", File.ReadAllText(Path.Combine(target, "dir", "file.txt")));

        var evil = Path.Combine(_root, "evil.zip");
        // Extracted into out2, this entry would resolve to escaped.txt directly under the root,
        // the path checked below. The refusal is a false result, not an exception.
        using (var z = ZipFile.Open(evil, ZipArchiveMode.Create)) z.CreateEntry("../escaped.txt");
        Assert.Equal(false, Call(".common.TexasAndroidManager", "unZip", evil, Path.Combine(_root, "out2")));
        Assert.False(File.Exists(Path.Combine(_root, "escaped.txt")));
    }

    [Fact]
    public void Crash_reports_are_kept_in_a_file_and_sdk_outcomes_come_back_as_messages()
    {
        Call(".common.TexasAndroidManager", "onUnityMsg", "bugly_error_msg", "{\"errName\":\"x\"}");
        // Read straight after the call without waiting, so the report must be on disk, as a single
        // line, by the time onUnityMsg returns.
        var lines = File.ReadAllLines(Path.Combine(_root, "data", AndroidSide.CrashReportFile));
        Assert.Single(lines);
        Assert.Contains("errName", lines[0]);

        Call(".common.TexasAndroidManager", "pay", "chips_1", "Chips", "1");
        // Only the arrival of a payment message is checked, not its content.
        Assert.True(SpinWait.SpinUntil(() => _inbox.PendingCount > 0, 5000));
    }
}
