/*
 * Runs whole download batches against real dev CDNs on loopback and checks what the scripts, the
 * disk, the statistics and the CDN settings show afterwards. A test puts archives into a
 * DownloadWorld, may set a fault on a CDN, hands module keys and paths to DownloadTasks, then lets
 * RunBatch run frames until the batch ends. RunBatch counts the end events since the world was
 * made, so a test with several batches must pass 2, 3 and so on. Downloaded files are compared by
 * their exact names and bytes, which also exposes leftovers.
 */
using System.Globalization;
using Felt.DevServer.Cdn;
using Felt.Framework.Tests.Update.State;
using Framework;
using Framework.DTGEN;
using Xunit;

namespace Felt.Framework.Tests.Update.Download;

public class DownloadBatchTests
{
    private const int MiB = 1048576;

    /// <summary>
    /// Skips the event name and reads the next two fields, the bytes done and the total:
    /// "DTGEN_DOWNLOAD_ALL_SUCCESS|4000.0|4000.0" gives 4000 and 4000. A speed in a fourth field is
    /// ignored.
    /// </summary>
    private static float[] Numbers(string evt) =>
        evt.Split('|').Skip(1).Take(2).Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>
    /// Compares the complete folder listing, so a stray ".part" file or an extra archive fails the
    /// test just as a missing one does. Both sides are sorted because the listing has no promised
    /// order.
    /// </summary>
    private static void AssertOnlyArchives(DownloadWorld w, params byte[][] archives)
    {
        var expected = archives.Select(a => UpdateWorld.Md5(a) + ".zip").Order().ToArray();
        Assert.Equal(expected, Directory.GetFiles(w.DownloadFolder).Select(Path.GetFileName).Order().ToArray());
        foreach (var a in archives) Assert.Equal(a, File.ReadAllBytes(Path.Combine(w.DownloadFolder, UpdateWorld.Md5(a) + ".zip")));
    }

    [Fact]
    public void A_batch_fetches_each_archive_in_order_reports_progress_and_keeps_the_table_for_the_merge()
    {
        using var w = new DownloadWorld();
        // At 2,109,497 bytes this archive is big enough to arrive over several progress reports,
        // which the check for a partial value below relies on.
        var full = w.Archive(1, 2 * MiB + 12345);
        var diff = w.Archive(2, 70000, "games-Hall", new string('1', 32), new string('2', 32));
        var sizes = new Dictionary<string, long> { ["common/Core"] = full.Bytes.Length, ["games/Hall"] = diff.Bytes.Length };

        // The entry with an empty path is left out of the batch: the table later holds only the
        // ids 0 and 1, and the total counts two archives.
        w.Manager.DownloadTasks(new Dictionary<string, string> { ["common/Core"] = full.Path, ["games/Hall"] = diff.Path, ["games/Empty"] = "" }, sizes);
        Assert.Equal("DTGEN_DOWNLOAD_ALL_SUCCESS", w.RunBatch());

        // The sum is 2,179,497, below the 16,777,216 up to which a float holds whole numbers
        // exactly, so it can be compared for equality.
        float total = full.Bytes.Length + diff.Bytes.Length;
        var events = w.Events();
        Assert.Equal([total, total], Numbers(events[^1]));
        var progress = events[..^1].Select(Numbers).ToList();
        Assert.All(events[..^1], e => Assert.StartsWith("DTGEN_DOWNLOAD_PROGRESS|", e, StringComparison.Ordinal));
        Assert.All(progress, p => Assert.Equal(total, p[1]));
        // Sorting the values must change nothing, which allows equal neighbours but no step down.
        Assert.Equal(progress.Select(p => p[0]).Order(), progress.Select(p => p[0])); // never goes back
        Assert.Contains(progress, p => p[0] > 0 && p[0] < full.Bytes.Length); // the big archive is seen arriving
        Assert.Equal(total, progress[^1][0]);
        Assert.All(events[..^1], e => Assert.EndsWith("/s", e, StringComparison.Ordinal));
        Assert.All(w.Percents, p => Assert.InRange(p, 0f, 99.99f));
        Assert.Contains(99.99f, w.Percents); // the client's 100 % before the body is complete

        // The table outlives a successful batch, and its ids follow the order of the archives in
        // the dictionary.
        var tasks = w.Manager.GetTasks();
        Assert.Equal([0, 1], tasks.Keys.Order());
        Assert.Equal(("common/Core", false), (tasks[0].Md5key, tasks[0].IsDiff));
        Assert.Equal(("games/Hall", true, new string('2', 32)), (tasks[1].Md5key, tasks[1].IsDiff, tasks[1].DiffDst));
        AssertOnlyArchives(w, full.Bytes, diff.Bytes);
        Assert.Equal(w.Cdns[0], w.BestCdn);
        // One request for each archive at the first CDN and none at the second, so nothing was
        // tried twice and no other CDN was probed.
        Assert.Equal(2, w.Requests(0));
        Assert.Equal(0, w.Requests(1));
        // These four statistics are each sent once per archive, hence two of each for this batch.
        foreach (var id in new[] { 80000011, 80000021, 80000012, 80000022 }) Assert.Equal(2, w.Update.Stats.Count(s => s.Id == id));
        Assert.Empty(w.AttemptFailures());
        Assert.Empty(w.Update.Errors);
    }

    [Fact]
    public void An_archive_already_in_place_is_not_fetched_again_and_a_broken_one_is_replaced()
    {
        using var w = new DownloadWorld();
        var whole = w.Archive(3, 5000);
        var broken = w.Archive(4, 6000);
        File.WriteAllBytes(Path.Combine(w.DownloadFolder, UpdateWorld.Md5(whole.Bytes) + ".zip"), whole.Bytes);
        File.WriteAllBytes(Path.Combine(w.DownloadFolder, UpdateWorld.Md5(broken.Bytes) + ".zip"), broken.Bytes[..1000]); // a download cut short
        File.WriteAllBytes(Path.Combine(w.DownloadFolder, UpdateWorld.Md5(broken.Bytes) + ".zip.part"), [1, 2, 3]); // a process killed mid-download
        // A marker value: it is still there after the first batch only if a batch without a fetch
        // leaves the stored best CDN alone.
        CacheHelper.SetString(DTGENDownloadTask.BestCDNPathKey, "untouched", false);

        w.Manager.DownloadTasks(new Dictionary<string, string> { ["common/Core"] = whole.Path }, null);
        Assert.Equal("DTGEN_DOWNLOAD_ALL_SUCCESS", w.RunBatch());
        Assert.Equal(0, w.Requests(0));
        Assert.Equal("untouched", w.BestCdn);
        // The \1 demands that the bytes done equal the total, whatever size was made up for want
        // of a sizes table. The speed must lie between 100.00 and 399.00 KB/s.
        Assert.Matches(@"^DTGEN_DOWNLOAD_PROGRESS\|(\d+)\.0\|\1\.0\|[123]\d\d\.00 KB/s$", w.Events()[0]); // no speed measured: a made-up one
        Assert.DoesNotContain(w.Update.Stats, s => s.Id == 80000021);

        w.Manager.DownloadTasks(new Dictionary<string, string> { ["common/Core"] = broken.Path }, null);
        // The first batch has already left one end event, so this waits for the second; with the
        // default of 1 it would return at once.
        Assert.Equal("DTGEN_DOWNLOAD_ALL_SUCCESS", w.RunBatch(2));
        // The count covers both batches, so the single request belongs to the broken archive.
        Assert.Equal(1, w.Requests(0));
        Assert.Equal(w.Cdns[0], w.BestCdn);
        AssertOnlyArchives(w, whole.Bytes, broken.Bytes);
    }

    [Fact]
    public void Without_sizes_every_archive_counts_a_made_up_one_or_two_mebibytes()
    {
        using var w = new DownloadWorld();
        var a = w.Archive(5, 100);
        var b = w.Archive(6, 200);
        var c = w.Archive(7, 300);

        // Two modules are missing from the sizes and the third is listed with 0; all three must
        // fall back to a made-up size, since a size of 0 counts as unknown.
        w.Manager.DownloadTasks(new Dictionary<string, string> { ["common/Core"] = a.Path, ["games/Hall"] = b.Path, ["games/Slots"] = c.Path },
            new Dictionary<string, long> { ["games/Slots"] = 0 });
        w.RunBatch();

        var sizes = w.Manager.GetTasks().Values.Select(t => t.GetZipSize()).ToList();
        Assert.All(sizes, s => Assert.Contains(s, new long[] { MiB, 2 * MiB }));
        // Three sizes of 1 or 2 MiB add up to between 3 and 6 MiB, which a float holds exactly, so
        // the cast back to long loses nothing.
        Assert.Equal(sizes.Sum(), (long)w.Manager.AllDownloadSize);
        Assert.Equal([w.Manager.AllDownloadSize, w.Manager.AllDownloadSize], Numbers(w.Events()[^1]));
    }

    [Fact]
    public void Scripts_start_a_batch_with_their_own_tables()
    {
        using var w = new DownloadWorld();
        var a = w.Archive(13, 4000);
        // The sizes table also names a module that is not in the batch and gives it a text instead
        // of a number; the batch must run in spite of it. The doubled braces insert the C# path,
        // while single ones stay part of the script.
        w.Update.Shell.Env!.Run($$"""
            CS.Framework.DTGEN.DTGENDownloadManager.Instance:DownloadTasks({ ["common/Core"] = "{{a.Path}}" }, { ["common/Core"] = 4000, ["games/Hall"] = "x" })
            """);
        Assert.Equal("DTGEN_DOWNLOAD_ALL_SUCCESS", w.RunBatch());
        Assert.Equal("DTGEN_DOWNLOAD_ALL_SUCCESS|4000.0|4000.0", w.Events()[^1]);
        AssertOnlyArchives(w, a.Bytes);
    }

    [Fact]
    public void A_batch_with_nothing_usable_to_fetch_ends_at_once()
    {
        using var w = new DownloadWorld();
        // An empty path and an empty module key both drop their entry. No frames are run before
        // the check, so the success event with zero totals must come from within DownloadTasks.
        w.Manager.DownloadTasks(new Dictionary<string, string> { ["games/Hall"] = "", [""] = "x/a.zip" }, null);
        Assert.Equal(["DTGEN_DOWNLOAD_ALL_SUCCESS|0.0|0.0"], w.Events());
        Assert.Empty(w.Manager.GetTasks());
    }

    /// <summary>
    /// Pairs a fault with the start of the info text that a failed attempt reports. A refused
    /// connection and a cut body share one text, while the stalled case ends through the world's
    /// one-second timeouts.
    /// </summary>
    public static TheoryData<CdnFault, string> Faults() => new()
    {
        { CdnFault.Corrupt, "Check MD5 Error" },
        { CdnFault.Truncate, "Request Finished with Error! " },
        { CdnFault.Refuse, "Request Finished with Error! " },
        { CdnFault.Stall, "Processing the request Timed Out!" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_cdn_is_tried_twice_then_the_next_cdn_serves_this_and_every_later_archive(CdnFault fault, string info)
    {
        using var w = new DownloadWorld();
        var first = w.Archive(8, 300_000);
        var second = w.Archive(9, 4000, "games-Hall");
        // Only the first CDN is faulty; the second serves both archives.
        w.Fault(0, fault);

        w.Manager.DownloadTasks(new Dictionary<string, string> { ["common/Core"] = first.Path, ["games/Hall"] = second.Path }, null);
        Assert.Equal("DTGEN_DOWNLOAD_ALL_SUCCESS", w.RunBatch());

        // The first CDN gets the first try and one retry of the first archive. The second CDN then
        // gets one request for that archive and one for games/Hall, which no longer starts at the
        // bad CDN.
        Assert.Equal(2, w.Requests(0));
        Assert.Equal(2, w.Requests(1));
        var failures = w.AttemptFailures();
        Assert.Equal(2, failures.Count);
        Assert.All(failures, f => Assert.StartsWith(info, f, StringComparison.Ordinal));
        var report = (Dictionary<string, object?>)w.Update.Stats.First(s => s.Id == 80000013).Params!;
        Assert.Equal(["info", "md5key", "schedule", "url", "uuid"], report.Keys.Order());
        Assert.Equal(("downLoad", "common/Core", ApplicationConfig.uuid), (report["schedule"], report["md5key"], report["uuid"]));
        Assert.Equal(w.Cdns[0] + "/updateserver5/" + first.Path, report["url"]);
        // The CDN is reported as failed once, after its retry is used up, and not once per
        // attempt.
        Assert.Equal([w.Cdns[0]], w.FailedCdns());
        Assert.Equal(w.Cdns[1], w.BestCdn);
        Assert.Equal(w.Cdns[1], ApplicationConfig.cdnServerPath);
        Assert.Null(ApplicationConfig.cdnsClone); // the next failure may walk the whole list again
        AssertOnlyArchives(w, first.Bytes, second.Bytes);
    }

    [Theory]
    [InlineData(2, CdnFault.Corrupt, "Check MD5 Error")]
    [InlineData(2, CdnFault.Truncate, "Request Finished with Error! ")]
    [InlineData(1, CdnFault.Refuse, "Request Finished with Error! ")]
    [InlineData(2, CdnFault.None, "Check MD5 Error")] // the archive is on no CDN: the error page is no archive
    public void When_every_cdn_fails_the_batch_fails_the_table_empties_and_nothing_half_written_is_left(int cdnCount, CdnFault fault, string info)
    {
        using var w = new DownloadWorld(cdnCount);
        var fetched = w.Archive(10, 3000);
        (string Path, byte[] Bytes) bad = fault == CdnFault.None ? ("uploaded/games-Hall/" + new string('e', 32) + ".zip", Array.Empty<byte>()) : w.Archive(11, 200_000, "games-Hall");
        var never = w.Archive(12, 3000, "games-Slots");
        // This archive is already in place and needs no request, so the request counts below
        // belong to games/Hall alone.
        File.WriteAllBytes(Path.Combine(w.DownloadFolder, UpdateWorld.Md5(fetched.Bytes) + ".zip"), fetched.Bytes);
        for (var i = 0; i < cdnCount; i++) w.Fault(i, fault);

        w.Manager.DownloadTasks(new Dictionary<string, string> { ["common/Core"] = fetched.Path, ["games/Hall"] = bad.Path, ["games/Slots"] = never.Path }, null);
        Assert.Equal("DTGEN_DOWNLOAD_ALL_FAIL", w.RunBatch());

        // With two CDNs this makes four failed attempts. The third archive would add to these
        // counts if the batch went on after the second one failed.
        for (var i = 0; i < cdnCount; i++) Assert.Equal(2, w.Requests(i)); // the first try and one retry on each
        Assert.Equal(2 * cdnCount, w.AttemptFailures().Count);
        Assert.All(w.AttemptFailures(), f => Assert.StartsWith(info, f, StringComparison.Ordinal));
        Assert.Equal(w.Cdns, w.FailedCdns());
        Assert.Single(w.Update.Stats, s => s.Id == 80000032);
        Assert.Empty(w.Manager.GetTasks());
        AssertOnlyArchives(w, fetched.Bytes); // the verified archive stays; of the failed one not even a part file
        Assert.Equal(string.Empty, w.BestCdn);

        // The failed batch is over: late answers change nothing, and a new batch starts from a clean table.
        w.Update.Frames(20);
        Assert.Equal("DTGEN_DOWNLOAD_ALL_FAIL|nil", w.Events()[^1]);
        // In this case the archive was never put on a CDN, so there is nothing a second batch
        // could fetch.
        if (fault == CdnFault.None) return;
        for (var i = 0; i < cdnCount; i++) w.Fault(i, CdnFault.None);
        w.Manager.DownloadTasks(new Dictionary<string, string> { ["games/Hall"] = bad.Path }, null);
        // The failed batch was the first to end, so this waits for the second. Its only task gets
        // id 0 again, which shows that numbering restarts with the emptied table.
        Assert.Equal("DTGEN_DOWNLOAD_ALL_SUCCESS", w.RunBatch(2));
        Assert.Equal([0], w.Manager.GetTasks().Keys);
        AssertOnlyArchives(w, fetched.Bytes, bad.Bytes);
    }

    [Fact]
    public void An_archive_larger_than_the_free_space_fails_the_batch_before_a_request()
    {
        using var w = new DownloadWorld();
        var full = w.Archive(3, 4096);
        DiskSpace.ProbeForTests = _ => 1 * MiB;
        // The archive really has 4,096 bytes and would fit into the reported 1 MiB; the batch
        // fails because the 20 MiB from the sizes table are what is held against the free space.
        w.Manager.DownloadTasks(new Dictionary<string, string> { ["common/Core"] = full.Path }, new Dictionary<string, long> { ["common/Core"] = 20 * MiB });
        Assert.Equal("DTGEN_DOWNLOAD_ALL_FAIL", w.RunBatch());
        Assert.Equal(0, w.Requests(0));
        Assert.Contains(w.Update.Errors, e => e.Contains("not enough free space", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(w.DownloadFolder));
    }

    [Fact]
    public void One_archive_is_fetched_at_most_twice_per_start()
    {
        using var w = new DownloadWorld();
        var full = w.Archive(4, 4096);
        var batch = new Dictionary<string, string> { ["common/Core"] = full.Path };
        // The end events add up over the loop, so round n waits for the n-th one.
        for (var n = 1; n <= DTGENDownloadManager.MaxFetchesPerArchive; n++)
        {
            w.Manager.DownloadTasks(batch, null);
            Assert.Equal("DTGEN_DOWNLOAD_ALL_SUCCESS", w.RunBatch(n));
            // Without this the next batch would find the verified file in place and succeed
            // without a request, and the limit would never be reached.
            File.Delete(Path.Combine(w.DownloadFolder, UpdateWorld.Md5(full.Bytes) + ".zip")); // as a merge would
        }
        w.Manager.DownloadTasks(batch, null);
        Assert.Equal("DTGEN_DOWNLOAD_ALL_FAIL", w.RunBatch(DTGENDownloadManager.MaxFetchesPerArchive + 1));
        // The refused batch sent no request: the count stays at the limit.
        Assert.Equal(DTGENDownloadManager.MaxFetchesPerArchive, w.Requests(0));
        Assert.Contains(w.Update.Errors, e => e.Contains("already fetched 2 times in this start", StringComparison.Ordinal));

        // The next start may try again.
        DTGENManager.Init();
        w.Manager.DownloadTasks(batch, null);
        // Init has reset the fetch count of the archive. The awaited number counts the successes
        // of the loop, the refused batch and this one.
        Assert.Equal("DTGEN_DOWNLOAD_ALL_SUCCESS", w.RunBatch(DTGENDownloadManager.MaxFetchesPerArchive + 2));
    }
}
