/*
 * Dispatches static calls by name to handlers held in two tables, which the constructor fills.
 * CallStatic logs the call, tries the full-name table, then strips the application package and
 * tries the other, and runs the handler on the caller's thread. A handler returns its answer
 * directly; an outcome that should come later goes through SendLater and DeliverAfter to
 * SendMessage, which posts it to the inbox. The device id is set before any handler can run, and
 * both the login and analytics answers derive from it.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Felt.Engine;

namespace Felt.AndroidSide;

/// <summary>
/// The desktop stand-in for the phone's Android side. It answers every static call the framework
/// makes: for real where the framework depends on the effect (log switch, intercept URL, device id,
/// crash reports, packaged reads and copies, unzip), with fixed device facts, and with simulated
/// SDK outcomes that come back as messages to "Launcher" after a short delay.
/// </summary>
public sealed partial class AndroidSide : IAndroidStaticHandler
{
    public const string MessageTarget = "Launcher";
    public const string CrashReportFile = "crash-reports.jsonl";

    /// <summary>
    /// Names looked up directly under the copied source folder, in this order; CopyStreamingAssets
    /// accepts files and folders alike.
    /// </summary>
    private static readonly string[] StreamingAssetSet = ["Android", "Android.manifest", "core", "xframework", "games"];

    /// <summary>
    /// Keys are the class name without the application package, then the method, such as
    /// ".sdk.FBSdk.hasFriendsPermission". The leading dot is part of the key.
    /// </summary>
    private readonly Dictionary<string, Func<object?[], object?>> _methods = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys are full names, package included, since these classes don't belong to the application
    /// package.
    /// </summary>
    private readonly Dictionary<string, Func<object?[], object?>> _standard = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _calls = new();
    private readonly MessageInbox _inbox;
    private readonly string _deviceId;
    /// <summary>
    /// Held while a crash report is appended, so reports from several threads don't collide on the
    /// file.
    /// </summary>
    private readonly object _crashLock = new();

    public AndroidSide(AndroidSideOptions options, MessageInbox inbox)
    {
        Options = options;
        _inbox = inbox;
        // Handlers slice this text: GuestUserId parses its first 7 characters as hexadecimal and
        // getAFDeviceID takes the first 16, so a shorter or differently formed id would make them
        // throw.
        _deviceId = DeviceInfo.IdentifierFor(Path.Combine(options.DataPath, "android"));
        RegisterTexasAndroidManager();
        RegisterAssetsUtil();
        RegisterSdks();
        RegisterStandardClasses();
    }

    public AndroidSideOptions Options { get; }

    /// <summary>Every call made, as "Class.method(args)", oldest first (for tests and the debug log).</summary>
    public IReadOnlyCollection<string> Calls => _calls;

    /// <summary>Makes the stand-in and registers it with the engine's static-call bridge.</summary>
    public static AndroidSide Register(AndroidSideOptions options, MessageInbox inbox)
    {
        var side = new AndroidSide(options, inbox);
        // Done after construction, so the bridge gets an object whose tables are already filled.
        AndroidBridge.Register(side);
        return side;
    }

    /// <summary>
    /// The handler's value is returned as it is, without conversion to returnType: getTotalMemory
    /// gives an int, getFreeDiskSpace a long and getMaxCpuFreq a string. A handler that changes its
    /// type changes what the caller receives. Exceptions thrown by a handler pass through.
    /// </summary>
    public object? CallStatic(string className, string method, object?[] args, Type returnType)
    {
        // Logged before the lookup, so calls that end in an exception are listed too.
        _calls.Enqueue(className + "." + method + "(" + string.Join(", ", args.Select(Describe)) + ")");
        if (_standard.TryGetValue(className + "." + method, out var standard)) return standard(args);
        // The added dot makes the package match as a whole: "com.felt.texas2.X" doesn't pass for
        // "com.felt.texas".
        if (!className.StartsWith(Options.JavaSrcPackage + ".", StringComparison.Ordinal))
            throw new AndroidCallException("class not found: " + className);
        // Cuts the package but keeps the dot after it: "com.felt.texas.sdk.FBSdk" becomes
        // ".sdk.FBSdk", the form Add stores.
        var key = className[Options.JavaSrcPackage.Length..] + "." + method;
        if (!_methods.TryGetValue(key, out var impl))
            throw new AndroidCallException("no method " + method + " on " + className);
        return impl(args);
    }

    /// <summary>Delivers a message to "Launcher" as the Android side would (any thread).</summary>
    public void SendMessage(string method, string text = "") => _inbox.Post(MessageTarget, method, text);

    /// <summary>Delivers a message after the outcome delay, from a timer thread.</summary>
    public void SendLater(string method, string text = "", TimeSpan? delay = null)
    {
        var wait = delay ?? Options.OutcomeDelay;
        // With a zero wait DeliverAfter never awaits, so the message is posted on the calling
        // thread before SendLater returns.
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        _ = DeliverAfter(wait, method, text);
    }

    // A timer waits at most about 24.8 days (int.MaxValue milliseconds); a local push may be set
    // for months ahead, so longer waits are taken in steps toward a fixed due time.
    private static readonly TimeSpan LongestWait = TimeSpan.FromDays(24);

    private async Task DeliverAfter(TimeSpan wait, string method, string text)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // What is left is measured against the stopwatch, not summed from the steps, so late
        // wake-ups don't add up and an early one just waits again. A wait of 60 days runs as about
        // 24, 24 and 12 days.
        for (var left = wait; left > TimeSpan.Zero; left = wait - clock.Elapsed)
            await Task.Delay(left < LongestWait ? left : LongestWait).ConfigureAwait(false);
        SendMessage(method, text);
    }

    /// <summary>
    /// Adding the same class and method again replaces the earlier handler.
    /// </summary>
    private void Add(string suffix, string method, Func<object?[], object?> impl) => _methods[suffix + "." + method] = impl;

    /// <summary>
    /// A missing or null argument reads as "", so handlers can ask for any position without
    /// checking the count. Other types are turned into text culture-independently: 1.5 gives "1.5"
    /// on every machine.
    /// </summary>
    private static string Arg(object?[] args, int i) =>
        i < args.Length ? args[i] as string ?? Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "" : "";

    /// <summary>
    /// Strings are quoted so that the text "null" and a real null look different in the call log.
    /// Numbers ignore the machine's culture.
    /// </summary>
    private static string Describe(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        string[] arr => "[" + string.Join(", ", arr) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => a.ToString() ?? "",
    };

    private void RegisterTexasAndroidManager()
    {
        const string c = ".common.TexasAndroidManager";
        Add(c, "onUnityMsg", a => { OnUnityMsg(Arg(a, 0), Arg(a, 1)); return null; });
        Add(c, "getInterceptUrl", _ => Options.InterceptUrl);
        Add(c, "getOpenLog", _ => Options.OpenLog);
        Add(c, "hideSplashView", _ => null);
        Add(c, "getDrawableSplashviewBytes", _ => Options.SplashImage);
        Add(c, "getDeviceID", _ => _deviceId);
        Add(c, "getSystemModel", _ => "Felt Desktop");
        Add(c, "getSystemVersion", _ => "14");
        Add(c, "getNotchInfo", _ => Options.NotchInsets);
        Add(c, "getFreeDiskSpace", _ => FreeDiskBytes());
        Add(c, "getTotalMemory", _ => 8 * 1024 * 1024); // kilobytes: 8 GiB
        Add(c, "getRemainMemory", _ => 4 * 1024 * 1024);
        Add(c, "getMaxCpuFreq", _ => "2841600");
        Add(c, "shortVibrator", _ => null);
        Add(c, "longVibrator", _ => null);
        Add(c, "printCurrentTimeMillis", _ => { EngineLog.Info("android time millis " + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()); return null; });
        Add(c, "showToast", a => { EngineLog.Info("[toast] " + Arg(a, 0)); return null; });
        // The purchase succeeds after the outcome delay, and the first argument is echoed after
        // "ok:" so the receiver can match it to its request.
        Add(c, "pay", a => { SendLater("payResult", "ok:" + Arg(a, 0)); return null; });
        Add(c, "getProductDetail", _ =>
        {
            SendLater("getProductsCallback", """[{"productId":"chips_1","price":"0.99","currency":"USD"},{"productId":"chips_2","price":"4.99","currency":"USD"}]""");
            return null;
        });
        Add(c, "addLocalPush", a =>
        {
            // The delay is in seconds. Anything but an int or a long counts as 0, which delivers
            // the notice at once.
            var delay = a.Length > 0 && a[0] is int or long ? Convert.ToInt64(a[0], CultureInfo.InvariantCulture) : 0;
            // The fifth argument comes back as the message text, which tells the receiver which
            // notice fired.
            var id = Arg(a, 4);
            // Clamped to ten years: a larger count would overflow the wait.
            SendLater("triggerLocalNotice", id, TimeSpan.FromSeconds(Math.Clamp(delay, 0, 10L * 365 * 86400)));
            return null;
        });
        Add(c, "clearPushInfo", _ => null);
        Add(c, "jumpToAppInfo", _ => null);
        Add(c, "notificationsEnabled", _ => true);
        // The message text names the channel: the Facebook calls report "facebook", the general
        // share calls below "system".
        Add(c, "facebookInvite", _ => { SendLater("OnShareComplete", "facebook"); return null; });
        Add(c, "shareGetChips", _ => { SendLater("OnShareComplete", "facebook"); return null; });
        Add(c, "facebookShareHttpUrl", _ => { SendLater("OnShareComplete", "facebook"); return null; });
        Add(c, "facebookShareImage", _ => { SendLater("OnShareComplete", "facebook"); return null; });
        Add(c, "getShareID", _ => "");
        Add(c, "getFansId", _ => "");
        Add(c, "shareTextWithTitle", _ => { SendLater("OnShareComplete", "system"); return null; });
        Add(c, "sharePNGImage", _ => { SendLater("OnShareComplete", "system"); return null; });
        Add(c, "sharePNGImageWithText", _ => { SendLater("OnShareComplete", "system"); return null; });
        Add(c, "traceFirebaseEvent", a => { EngineLog.Info("[firebase] " + Arg(a, 0) + " " + Arg(a, 1)); return null; });
        Add(c, "unZip", a => UnZip(Arg(a, 0), Arg(a, 1)));
    }

    private static long FreeDiskBytes()
    {
        // Measures the drive that holds the current directory; an I/O failure reads as 0 bytes
        // free.
        try { return new DriveInfo(Path.GetPathRoot(Path.GetFullPath(".")) ?? "/").AvailableFreeSpace; }
        catch (IOException) { return 0; }
    }

    /// <summary>Crash reports go to a file in the data folder, one JSON line each; logins are simulated.</summary>
    private void OnUnityMsg(string type, string data)
    {
        switch (type)
        {
            case "bugly_error_msg":
                // Serializing escapes line breaks inside the data, so a multi-line stack trace
                // still takes one line of the file.
                var line = JsonSerializer.Serialize(new { type, data, at = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() });
                lock (_crashLock)
                {
                    Directory.CreateDirectory(Options.DataPath);
                    File.AppendAllText(Path.Combine(Options.DataPath, CrashReportFile), line + "\n", Encoding.UTF8);
                }
                // Echoed outside the lock, so a slow console doesn't hold up other threads'
                // reports.
                if (Options.EchoCrashReports) Console.Error.WriteLine("[crash report] " + data);
                break;
            case "login":
                // A login gets exactly one of the two callbacks, each after the outcome delay; a
                // set failure code decides which.
                if (Options.LoginFailCode is { } code) SendLater("loginFailCallback", code);
                else SendLater("loginCallback", JsonSerializer.Serialize(new { type = "guest", userId = GuestUserId(), token = _deviceId }));
                break;
            default:
                EngineLog.Info("android side: message " + type + " " + data);
                break;
        }
    }

    /// <summary>
    /// Maps the device id to a fixed eight-digit number, so the same device keeps its guest id
    /// without storing it. Seven hex digits fit a uint; the remainder plus 10,000,000 lies between
    /// 10,000,000 and 99,999,999. For "fffffff", 268,435,455 leaves 88,435,455 and gives
    /// 98,435,455.
    /// </summary>
    private int GuestUserId() => (int)(uint.Parse(_deviceId[..7], NumberStyles.HexNumber, CultureInfo.InvariantCulture) % 90_000_000) + 10_000_000;

    /// <summary>Real extraction; an entry that would land outside the target folder fails the whole call.</summary>
    private static bool UnZip(string zipPath, string targetFolder)
    {
        try
        {
            var root = Path.GetFullPath(targetFolder);
            using var zip = ZipFile.OpenRead(zipPath);
            // A first pass checks every entry before anything is written, so a refused archive
            // leaves the target folder untouched.
            foreach (var entry in zip.Entries)
            {
                var dest = Path.GetFullPath(Path.Combine(root, entry.FullName));
                // With root /data/x, the entry "../x2/a" resolves to /data/x2/a; only the
                // separator after the root tells it from a path inside.
                if (!dest.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && dest != root)
                {
                    EngineLog.Error("unZip refused entry outside the target folder: " + entry.FullName);
                    return false;
                }
            }
            Directory.CreateDirectory(root);
            foreach (var entry in zip.Entries)
            {
                var dest = Path.GetFullPath(Path.Combine(root, entry.FullName));
                // In a zip, a name ending in a slash is a folder entry and has no content to
                // extract.
                if (entry.FullName.EndsWith('/'))
                {
                    Directory.CreateDirectory(dest);
                    continue;
                }
                // An archive need not list its folders, so each file's parent is created here.
                Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
                entry.ExtractToFile(dest, overwrite: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // A failure here can come partway through, and files already extracted stay in the
            // target. Exceptions of other types go to the caller.
            EngineLog.Error("unZip failed: " + e.Message);
            return false;
        }
    }
}
