/*
 * Fills the two handler tables that CallStatic searches with the packaged-content calls, the SDK
 * calls and a few Android system classes, and holds the copy code behind them. An asset handler
 * first resolves its path through Packaged, then reads the file or hands it to CopyFileAtomically,
 * directly or through CopyTree. The streaming copy runs on its own thread, listed in _copies, and
 * reports its outcome as a message to the inbox. Stop raises _stopping, which CopyTree checks
 * before each file, and then joins the listed threads. SDK handlers answer at once and send
 * simulated outcomes through SendMessage or SendLater.
 */
using System.Text;
using Felt.Engine;

namespace Felt.AndroidSide;

// AssetsUtil: reads and copies out of the packaged content folder.
public sealed partial class AndroidSide
{
    private void RegisterAssetsUtil()
    {
        const string c = ".Util.AssetsUtil";
        Add(c, "readFileBytesFromAssets", a =>
        {
            var p = Packaged(Arg(a, 0));
            // A missing file reads as an empty array, so the caller can't tell it from an empty
            // file.
            return File.Exists(p) ? File.ReadAllBytes(p) : [];
        });
        Add(c, "readFileFromAssets", a =>
        {
            var p = Packaged(Arg(a, 0));
            return File.Exists(p) ? File.ReadAllText(p, Encoding.UTF8) : "";
        });
        Add(c, "copyFileFromAssets", a =>
        {
            var src = Packaged(Arg(a, 0));
            if (!File.Exists(src)) return false;
            CopyFileAtomically(src, Arg(a, 1));
            return true;
        });
        Add(c, "copyDirFromAssets", a =>
        {
            var src = Packaged(Arg(a, 0));
            if (Directory.Exists(src)) CopyTree(src, Arg(a, 1));
            return null;
        });
        Add(c, "copyStreamingAssetsAsync", a =>
        {
            // Resolved before the thread exists, so a refused path throws to the caller instead of
            // coming back as an "error" message.
            var src = Packaged(Arg(a, 0));
            var dest = Arg(a, 1);
            var worker = new Thread(() => CopyStreamingAssets(src, dest)) { IsBackground = true, Name = "AndroidAssetsCopy" };
            // Listed before Start: otherwise a quick worker could remove itself first and then be
            // added, leaving a finished thread in the list.
            lock (_copies) _copies.Add(worker);
            worker.Start();
            return null;
        });
    }

    /// <summary>A path inside the packaged content folder; one that would leave it is refused.</summary>
    private string Packaged(string relative)
    {
        var root = Path.GetFullPath(Options.PackagedContentPath);
        // Leading slashes are trimmed because Path.Combine drops the root when its second part is
        // rooted: "/games/a.txt" must become root/games/a.txt.
        var full = Path.GetFullPath(Path.Combine(root, relative.TrimStart('/', '\\')));
        // The separator in the prefix matters: with root /app/content, "../content2/x" resolves to
        // /app/content2/x, which starts with the root's text but lies outside it.
        if (full != root && !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new AndroidCallException("asset path leaves the packaged content: " + relative);
        return full;
    }

    private readonly List<Thread> _copies = [];
    private volatile bool _stopping;

    /// <summary>
    /// Ends the app's side of the process: a copy still running stops at its next file and is waited for
    /// (at most <paramref name="wait"/>), so nothing writes into the data folder once the app has quit.
    /// </summary>
    public void Stop(TimeSpan wait)
    {
        // Set before the list is read, so the copies about to be joined can already see it.
        _stopping = true;
        Thread[] copies;
        // The threads are joined from a snapshot, outside the lock, because a worker needs the
        // same lock to remove itself before it can end.
        lock (_copies) copies = [.. _copies];
        foreach (var copy in copies) copy.Join(wait);
    }

    private void CopyStreamingAssets(string src, string dest)
    {
        try
        {
            foreach (var name in StreamingAssetSet)
            {
                var from = Path.Combine(src, name);
                var to = Path.Combine(dest, name);
                // A name may be a folder or a single file; one that is absent from the source is
                // skipped without an error.
                if (Directory.Exists(from)) CopyTree(from, to);
                else if (File.Exists(from)) CopyFileAtomically(from, to);
            }
            // Reached only when the whole set has been handled; a cancelled copy sends no message
            // at all.
            SendMessage("OnCopyStreamingAssetsAsync", "games");
        }
        catch (OperationCanceledException)
        {
            // The app quit during the copy; the next start copies again.
        }
        catch (Exception e)
        {
            // Caught here because an exception that escapes a thread's method ends the process;
            // the waiting side gets "error" instead.
            EngineLog.Error("copyStreamingAssetsAsync failed: " + e.Message);
            SendMessage("OnCopyStreamingAssetsAsync", "error");
        }
        finally
        {
            lock (_copies) _copies.Remove(Thread.CurrentThread);
        }
    }

    private void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        // Folders are made first, so empty ones are copied too. Files already in the target are
        // overwritten, and others there are left alone.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // Throws rather than returns, so that CopyStreamingAssets can't go on to report
            // success for a partial copy.
            if (_stopping) throw new OperationCanceledException();
            CopyFileAtomically(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }

    private static void CopyFileAtomically(string from, string to)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(to));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // The temporary file sits beside the target, so the move is a rename within one folder and
        // a copy cut short leaves the old target in place. The thread id keeps two threads copying
        // the same file from sharing a temporary.
        var tmp = to + ".tmp" + Environment.CurrentManagedThreadId;
        File.Copy(from, tmp, overwrite: true);
        File.Move(tmp, to, overwrite: true);
    }

    private void RegisterSdks()
    {
        Add(".sdk.FBSdk", "hasFriendsPermission", _ => 1);
        Add(".sdk.FBSdk", "openFanPageByFacebookApp", a => { EngineLog.Info("android side: fan page " + Arg(a, 0)); return null; });
        Add(".sdk.FBSdk", "OpenFanPageByDiscordApp", a => { EngineLog.Info("android side: discord page " + Arg(a, 0)); return null; });

        Add(".sdk.AFSdk", "setUserID", _ => null);
        Add(".sdk.AFSdk", "getAFDeviceID", _ => "af-" + _deviceId[..16]);
        Add(".sdk.AFSdk", "tracePayEvent", _ => null);
        Add(".sdk.AFSdk", "traceAfEvent", _ => null);

        Add(".sdk.KelvoSdk", "initKelvo", _ => { SendLater("videoLoadSuccess"); return null; });
        Add(".sdk.KelvoSdk", "hasRewardVideo", _ => true);
        Add(".sdk.KelvoSdk", "showRewardVedio", _ =>
        {
            // A fake video: music off, the video plays, it closes, music back on.
            SendMessage("RewardedVideoShowMuteBgMusic", "0");
            // With an outcome delay of 300 ms, the reward arrives at 300 ms, and the close and the
            // music at 600 ms.
            SendLater("videoSuccess");
            SendLater("OnVideoClose", "", Options.OutcomeDelay * 2);
            SendLater("RewardedVideoShowMuteBgMusic", "1", Options.OutcomeDelay * 2);
            return true;
        });

        Add(".sdk.GrowAnalyticsAgent", "trackGAEvent", a =>
        {
            // A missing argument, or one that isn't a string array, counts as empty. Keys and
            // values pair up by index, hence the length check.
            var keys = a.Length > 1 ? a[1] as string[] ?? [] : [];
            var values = a.Length > 2 ? a[2] as string[] ?? [] : [];
            if (keys.Length != values.Length) throw new AndroidCallException("trackGAEvent: keys and values differ in length");
            AnalyticsEvents.Enqueue((Arg(a, 0), keys, values));
            return null;
        });
    }

    /// <summary>Analytics events received (event id, keys, values), for tests of the analytics channel.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<(string EventId, string[] Keys, string[] Values)> AnalyticsEvents { get; } = new();

    /// <summary>Activities started through the system's own classes (action, type, extras), oldest first.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<(string Action, string Type, IReadOnlyList<KeyValuePair<string, string>> Extras)> StartedActivities { get; } = new();

    /// <summary>The few calls of Android's own classes the framework makes, keyed by full class name.</summary>
    private void RegisterStandardClasses()
    {
        // Uri.parse does not validate; it keeps the text as given.
        _standard["android.net.Uri.parse"] = a => Arg(a, 0);
        _standard["android.app.Activity.startActivity"] = a =>
        {
            var names = a.Length > 2 ? a[2] as string[] ?? [] : [];
            var values = a.Length > 3 ? a[3] as string[] ?? [] : [];
            // Zip stops at the shorter list, so without this check surplus names or values would
            // vanish silently.
            if (names.Length != values.Length) throw new AndroidCallException("startActivity: extra names and values differ in length");
            var action = Arg(a, 0);
            if (action.Length == 0) throw new AndroidCallException("startActivity: no activity found to handle an intent without an action");
            var extras = names.Zip(values, (n, v) => new KeyValuePair<string, string>(n, v)).ToList();
            StartedActivities.Enqueue((action, Arg(a, 1), extras));
            EngineLog.Info("[share sheet] " + action + " " + Arg(a, 1) + " " + string.Join(", ", extras.Select(e => e.Key + "=" + e.Value)));
            return null;
        };
    }
}
