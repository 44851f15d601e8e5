/*
 * Pins down the small helpers beneath the update code: size, address and path formatting, folder
 * handling, the background worker, the one-shot timer, the log switch and the statistics map. The
 * formatting tests are plain input and output tables. The worker and timer tests need an
 * UpdateWorld, because their callbacks run only as frames are pumped. Both accept a single pending
 * entry and drop a second one, so those tests add a rival entry and check that it never shows up.
 */
using Felt.Engine;
using Framework;
using Framework.DTGEN;
using Xunit;

namespace Felt.Framework.Tests.Update.State;

public class UpdateUtilityTests
{
    /// <summary>
    /// Each unit starts exactly at its power of 1024: 1023 is still bytes, while 1024 reads 1.00 KB
    /// and 1536 / 1024 gives 1.50 KB. A negative size yields a bare "0" without unit or decimals.
    /// </summary>
    [Theory]
    [InlineData(-1L, "0")]
    [InlineData(0L, "0.00 B")]
    [InlineData(1023L, "1023.00 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(5L * 1048576 + 524288, "5.50 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(3L * 1073741824, "3.00 GB")]
    public void Sizes_read_in_the_largest_unit_with_two_decimals(long bytes, string text) =>
        Assert.Equal(text, DTGENUtil.GetFileSize(bytes));

    /// <summary>
    /// A trailing slash on the base must not produce a double one, and an empty base still leaves
    /// the leading slash.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.example/cdn5", "uploaded/core/ab.zip", "http://cdn.example/cdn5/updateserver5/uploaded/core/ab.zip")]
    [InlineData("http://cdn.example/cdn5/", "diff/core/a/b/c.zip", "http://cdn.example/cdn5/updateserver5/diff/core/a/b/c.zip")]
    [InlineData("", "x.zip", "/updateserver5/x.zip")]
    public void Update_addresses_join_the_cdn_base_with_one_slash(string cdn, string path, string url) =>
        Assert.Equal(url, DTGENUtil.MakeUpdateUrl(cdn, path));

    /// <summary>
    /// Position decides, not mere presence: "core/diff/c.zip" contains "diff" but only as its
    /// second folder, so its type is unknown.
    /// </summary>
    [Theory]
    [InlineData("diff/core/a/b/c.zip", DTGENTypeEnum.DIFF)]
    [InlineData("uploaded/core/c.zip", DTGENTypeEnum.UPLOAD)]
    [InlineData("core/diff/c.zip", DTGENTypeEnum.UNKNOWN)]
    [InlineData("", DTGENTypeEnum.UNKNOWN)]
    public void Archive_paths_are_typed_by_their_first_folder(string path, DTGENTypeEnum type) =>
        Assert.Equal(type, DTGENUtil.GetUpdateTypeEnum(path));

    /// <summary>
    /// Keys under common map to the root itself, shown here by an empty relative path. Keys under
    /// games get a lower-cased folder, and a key without a slash falls to the games folder. The
    /// prefix is matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("common/Core", "")]
    [InlineData("COMMON/XFramework", "")]
    [InlineData("games/Hall", "games/hall")]
    [InlineData("Games/TexasPro", "games/texaspro")]
    [InlineData("main", "games")]
    [InlineData("games", "games")]
    public void Module_keys_map_to_their_folder_in_the_tree(string key, string relative) =>
        Assert.Equal(relative.Length == 0 ? "/root" : "/root/" + relative, DTGENFileUtil.CalGameGenPath("/root", key));

    /// <summary>
    /// "games/." would be the games folder itself and "games/.." its parent. The last key climbs
    /// out through backslashes, which have to count as separators on systems that use only forward
    /// slashes too.
    /// </summary>
    [Theory]
    [InlineData("games/..")]
    [InlineData("games/.")]
    [InlineData("games/a\\..\\..")]
    public void A_module_key_that_would_leave_the_games_folder_is_refused(string key) =>
        Assert.Throws<ArgumentException>(() => DTGENFileUtil.CalGameGenPath("/root", key));

    [Fact]
    public void Time_stamps_are_milliseconds_since_1970()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var stamp = DTGENUtil.GetTimeStamp();
        // The stamp is bracketed by two clock readings; the extra millisecond tolerates one that
        // was rounded up.
        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1);
    }

    [Fact]
    public void Folder_getters_create_their_folders_and_the_cleaners_remove_them()
    {
        using var w = new UpdateWorld();
        DTGENManager.Init();
        // The paths are kept in variables because the getters create the folders. Calling them
        // again after the cleanup would bring back what the test expects to be gone.
        var dgen = DTGENFileUtil.GetDGENPath();
        var zgen = DTGENFileUtil.GetZGENPath();
        Assert.Equal(Path.Combine(w.DataPath, "DTGEN", "dgen"), dgen);
        Assert.True(Directory.Exists(dgen) && Directory.Exists(zgen) && Directory.Exists(DTGENFileUtil.GetCGENPath()));
        Assert.Equal(Path.Combine(w.PackagedPath, "DTGEN", "cgen", "check.json"), DTGENFileUtil.GetOriginalCGENCheckPath());
        // Puts a file in one folder and nested folders in the other, so the cleanup has to delete
        // recursively.
        File.WriteAllText(Path.Combine(dgen, "a.zip"), "x");
        Directory.CreateDirectory(Path.Combine(zgen, "games", "Hall"));

        DTGENFileUtil.CleanDZGenFolder();
        Assert.False(Directory.Exists(dgen));
        Assert.False(Directory.Exists(zgen));
        Assert.True(Directory.Exists(DTGENFileUtil.GetCGENPath()));

        // Reading a missing file gives an empty string instead of throwing, so callers cannot tell
        // it from an empty file.
        Assert.Equal(string.Empty, DTGENFileUtil.ReadAbsoluteFile(Path.Combine(w.DataPath, "none.txt")));
        var file = Path.Combine(DTGENFileUtil.CheckPath("x/y"), "f");
        File.WriteAllText(file, "t");
        Assert.True(DTGENFileUtil.CheckFile(file));
        Assert.True(DTGENFileUtil.DelFile(file));
        // The second deletion returns false: the result says whether a file was there to remove.
        Assert.False(DTGENFileUtil.DelFile(file));
    }

    [Fact]
    public void The_worker_runs_one_job_at_a_time_off_the_main_thread_and_calls_back_on_it()
    {
        using var w = new UpdateWorld();
        using var release = new ManualResetEventSlim();
        string? threadName = null;
        var callbackOnMain = false;
        var callbacks = 0;

        // The job blocks on the event, which keeps the worker busy for as long as the test needs.
        Assert.True(DTGENWorker.AddWork(() => { threadName = Thread.CurrentThread.Name; release.Wait(); }, () => { callbacks++; callbackOnMain = EngineLog.IsMainThread; }));
        // Adding 100 makes an unwanted callback obvious: the count would no longer be 1 below.
        Assert.False(DTGENWorker.AddWork(() => { }, () => callbacks += 100)); // dropped: one job at a time
        // Frames pass while the job is still blocked, so a callback fired before the job ends
        // would be caught here.
        w.Frames(3);
        Assert.Equal(0, callbacks);

        release.Set();
        w.RunUntil(() => callbacks > 0);
        Assert.Equal(1, callbacks);
        Assert.True(callbackOnMain);
        Assert.Equal(DTGENWorker.ThreadName, threadName);
        Assert.NotNull(w.Shell.World.FindObject(DTGENWorker.ObjectName));

        // A job that throws is logged and still completes.
        Assert.True(DTGENWorker.AddWork(() => throw new InvalidOperationException("broken job"), () => callbacks++));
        // The callback must come even after a throw, because code waiting for completion would
        // otherwise hang.
        w.RunUntil(() => callbacks == 2);
        Assert.Contains(w.Errors, e => e.StartsWith("DTGen: DTGENWorker work failed", StringComparison.Ordinal) && e.Contains("broken job", StringComparison.Ordinal));
    }

    [Fact]
    public void The_one_shot_timer_counts_fixed_steps_per_frame_and_ignores_a_second_timer_while_pending()
    {
        using var w = new UpdateWorld();
        var fired = new List<string>();
        DTGENTimer.Add(0.5f, () => fired.Add("first")); // 0.5 → 0.34 → 0.18 → 0.02 → fires on the 4th frame
        // At 0.1 this timer would fire on the first frame if it were accepted, so the empty list
        // after three frames shows it was dropped.
        DTGENTimer.Add(0.1f, () => fired.Add("second"));
        w.Frames(3);
        Assert.Empty(fired);
        w.Frames(1);
        Assert.Equal(["first"], fired);
        // Five further frames show that the timer fires once only, and that the dropped one was
        // not queued behind it.
        w.Frames(5);
        Assert.Equal(["first"], fired);

        // Accepted now that nothing is pending; 0.1 is less than one step of 0.16, so a single
        // frame is enough.
        DTGENTimer.Add(0.1f, () => fired.Add("third"));
        w.Frames(1);
        Assert.Equal(["first", "third"], fired);
        Assert.NotNull(w.Shell.World.FindObject(DTGENTimer.ObjectName));
    }

    [Fact]
    public void The_update_log_writes_information_only_while_allowed_and_errors_always()
    {
        using var w = new UpdateWorld();
        try
        {
            DTGENLog.D("one");
            DTGENLog.CanOut = false;
            DTGENLog.D("two");
            DTGENLog.E("three");
            // Keeps only lines with the update log's prefix, so other messages from the shell
            // cannot disturb the comparison.
            var lines = w.Shell.Log.Where(l => l.Text.StartsWith("DTGen: ", StringComparison.Ordinal)).Select(l => (l.Kind, l.Text)).ToList();
            Assert.Equal([(LogKind.Log, "DTGen: one"), (LogKind.Error, "DTGen: three")], lines);
        }
        finally
        {
            // The switch is static and outlives this test, so leaving it off would silence
            // information lines in whatever runs next.
            DTGENLog.CanOut = true;
        }
    }

    [Fact]
    public void Statistics_parameters_are_collected_into_one_map()
    {
        var map = DTGENStat.CreateEventParams("url", "u");
        // Passing a map adds to that same instance and returns it, so calls can be chained;
        // without one, a new map is created.
        Assert.Same(map, DTGENStat.CreateEventParams("md5key", "k", map));
        Assert.Equal(new Dictionary<string, object?> { ["url"] = "u", ["md5key"] = "k" }, map);
    }
}
