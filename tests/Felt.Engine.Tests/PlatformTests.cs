/*
 * Tests the engine services that touch the world outside a scene: log delivery, the SQLite-backed
 * preference store, static calls into Android and the stored device id. The log tests and the
 * bridge tests work through static state, so the bridge handler is registered before and removed
 * after each test. The preference and device tests work on real files under uniquely named temp
 * folders and delete them at the end. A store must be closed and the SQLite pools cleared before
 * its folder is deleted.
 */
using Felt.Engine;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Felt.Engine.Tests;

public class LogTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Lines logged off the main thread are held back until a frame runs. That is why nothing has
    /// arrived after Join, and why one frame then hands over all 100 lines on the thread that runs
    /// it.
    /// </summary>
    [Fact]
    public void Lines_from_a_worker_arrive_on_the_main_thread_in_order_and_once()
    {
        var main = Environment.CurrentManagedThreadId;
        var got = new List<string>();
        var threads = new HashSet<int>();
        EngineLog.Notified += (c, _, _) => { got.Add(c); threads.Add(Environment.CurrentManagedThreadId); };
        var worker = new Thread(() =>
        {
            for (var i = 0; i < 100; i++) EngineLog.Info("line " + i);
        });
        worker.Start();
        worker.Join();
        Assert.Empty(got);
        _t.Frames(1);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => "line " + i), got);
        Assert.Equal([main], threads);
        // A further frame must add nothing, which shows that delivered lines leave the queue.
        _t.Frames(1);
        Assert.Equal(100, got.Count);
    }

    [Fact]
    public void A_subscriber_that_logs_is_not_re_entered_and_errors_carry_a_stack_trace()
    {
        var depth = 0;
        var maxDepth = 0;
        var got = new List<(string, string, LogKind)>();
        EngineLog.Notified += (c, s, k) =>
        {
            depth++;
            maxDepth = Math.Max(maxDepth, depth);
            got.Add((c, s, k));
            // Logging from inside a handler is the re-entrant case. The new line has to wait until
            // the current delivery returns, or depth would reach 2. Its text is not "first", so it
            // does not trigger another one.
            if (c == "first") EngineLog.Warning("from handler");
            depth--;
        };
        var second = 0;
        EngineLog.Notified += (_, _, _) => second++;
        // On the main thread delivery happens within the call, so the asserts below need no frame.
        // Both lines reach both subscribers before Error returns, hence second ends at 2.
        EngineLog.Error("first");
        Assert.Equal(1, maxDepth);
        Assert.Equal(["first", "from handler"], got.Select(g => g.Item1));
        Assert.Equal(LogKind.Error, got[0].Item3);
        Assert.Contains(nameof(A_subscriber_that_logs_is_not_re_entered_and_errors_carry_a_stack_trace), got[0].Item2);
        Assert.Equal(2, second);
    }
}

public class PreferenceTests
{
    [Fact]
    public void Values_keep_their_type_and_survive_reopening_the_store()
    {
        // The folder does not exist yet, so opening the store has to create it.
        var file = Path.Combine(Path.GetTempPath(), "felt-prefs-" + Guid.NewGuid().ToString("N"), "p.db");
        using (var s = new PreferenceStore(file))
        {
            Assert.Equal("", s.GetString("missing"));
            Assert.Equal(0, s.GetInt("missing"));
            Assert.Equal(0f, s.GetFloat("missing"));
            // The quotes, semicolon and accented letters must come back unchanged, which fails if
            // the text is ever spliced into a statement instead of being bound as a value.
            s.SetString("name", "Ada \u00e9\u00e8 '; DROP TABLE prefs; --");
            s.SetInt("level", -42);
            s.SetFloat("volume", 0.35f);
            s.SetInt("gone", 1);
            s.DeleteKey("gone");
            Assert.Equal(0, s.GetFloat("level")); // another type reads as missing
        }
        using (var s = new PreferenceStore(file))
        {
            Assert.Equal("Ada \u00e9\u00e8 '; DROP TABLE prefs; --", s.GetString("name"));
            Assert.Equal(-42, s.GetInt("level"));
            Assert.Equal(0.35f, s.GetFloat("volume"));
            Assert.True(s.HasKey("level"));
            Assert.False(s.HasKey("gone"));
        }
        // Microsoft.Data.Sqlite keeps closed connections in a pool with the file still open, and
        // on Windows that would make the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    [Fact]
    public void A_write_is_on_disk_before_the_store_is_closed()
    {
        // A second connection sees the value while the first is still open, as a restart after a kill would.
        var file = Path.Combine(Path.GetTempPath(), "felt-prefs-" + Guid.NewGuid().ToString("N"), "p.db");
        var writer = new PreferenceStore(file);
        writer.SetString("BestCDNPath", "http://cdn");
        // The reader opens while the writer is still undisposed, so it can only see the value if
        // SetString committed it rather than leaving it for Dispose.
        using (var reader = new PreferenceStore(file))
        {
            Assert.Equal("http://cdn", reader.GetString("BestCDNPath"));
        }
        writer.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(Path.GetDirectoryName(file)!, recursive: true);
    }

    [Fact]
    public async Task A_store_opened_on_a_worker_is_the_worlds_store_and_is_closed_with_it()
    {
        var data = Path.Combine(Path.GetTempPath(), "felt-prefs-" + Guid.NewGuid().ToString("N"));
        var path = World.PreferencesPath(data);
        using (var seed = new PreferenceStore(path)) seed.SetString("kept", "yes");
        // The same task is awaited here and handed to the world below. Awaiting it yields the
        // instance that world.Preferences must return, which proves the world did not open a
        // second store.
        var opening = PreferenceStore.OpenInBackground(path);
        var opened = await opening;
        using (var world = new World(new WorldOptions { DataPath = data, OpeningPreferences = opening }))
        {
            Assert.Same(opened, world.Preferences);
            // The static Preferences class reads through the current world, so it sees the seeded
            // value without being given a store.
            Assert.Equal("yes", Preferences.GetString("kept"));
            Preferences.SetInt("level", 3);
        }
        // A world that never read its store still closes it: the file is free to open and holds every write.
        var unused = PreferenceStore.OpenInBackground(path);
        new World(new WorldOptions { DataPath = data, OpeningPreferences = unused }).Dispose();
        using (var again = new PreferenceStore(path)) Assert.Equal(3, again.GetInt("level"));
        SqliteConnection.ClearAllPools();
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void A_store_that_fails_to_open_on_a_worker_fails_at_the_first_use_and_is_tried_again_after()
    {
        var data = Path.Combine(Path.GetTempPath(), "felt-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // A folder where the file should be: no database can be opened there.
        Directory.CreateDirectory(World.PreferencesPath(data));
        using var world = new World(new WorldOptions { DataPath = data, OpeningPreferences = PreferenceStore.OpenInBackground(World.PreferencesPath(data)) });
        // The open error from the worker stays in the task until this first read. ThrowsAny
        // accepts SqliteException or a type derived from it, so an AggregateException around it
        // would fail the test.
        Assert.ThrowsAny<SqliteException>(() => world.Preferences);
        Directory.Delete(World.PreferencesPath(data));
        // With the folder gone, the same property opens the store afresh, so the earlier failure
        // must not have been cached.
        Assert.Equal("", world.Preferences.GetString("any"));
        // The using declaration disposes the world only when the method ends, which is after the
        // folder is deleted, so the store has to be closed here.
        world.Quit();
        SqliteConnection.ClearAllPools();
        Directory.Delete(data, recursive: true);
    }
}

public class AndroidBridgeTests : IDisposable
{
    private sealed class FakeAndroid : IAndroidStaticHandler
    {
        public List<string> Calls = [];
        public object? CallStatic(string className, string method, object?[] args, Type returnType)
        {
            // Records the call as one line of text. A string array becomes its items joined by
            // bars in brackets, as in [p|q], and a null argument becomes empty text.
            Calls.Add(className + "." + method + "(" + string.Join(",", args.Select(a => a is string[] arr ? "[" + string.Join("|", arr) + "]" : a?.ToString())) + ")");
            return method switch
            {
                "getName" => "pixel",
                "isOn" => true,
                "count" => 7,
                "big" => 1L << 40,
                "bytes" => new byte[] { 1, 2 },
                "nothing" => null,
                _ => throw new InvalidOperationException("no method " + method),
            };
        }
    }

    private readonly FakeAndroid _fake = new();

    /// <summary>
    /// The handler is static, so Dispose unregisters it to keep this fake from serving later tests.
    /// </summary>
    public AndroidBridgeTests() => AndroidBridge.Register(_fake);

    public void Dispose() => AndroidBridge.Register(null);

    [Fact]
    public void Static_calls_carry_every_argument_kind_and_return_every_result_kind()
    {
        Assert.Equal("pixel", AndroidBridge.CallStatic<string>("com.x.Util", "getName", "a", 1, 2L, 1.5f, true, new[] { "p", "q" }));
        Assert.True(AndroidBridge.CallStatic<bool>("com.x.Util", "isOn"));
        Assert.Equal(7, AndroidBridge.CallStatic<int>("com.x.Util", "count"));
        // 1L << 40 is 1,099,511,627,776, too large for an int, so a result narrowed on the way
        // would show.
        Assert.Equal(1L << 40, AndroidBridge.CallStatic<long>("com.x.Util", "big"));
        Assert.Equal(new byte[] { 1, 2 }, AndroidBridge.CallStatic<byte[]>("com.x.Util", "bytes"));
        AndroidBridge.CallStatic("com.x.Util", "nothing");
        Assert.Equal("com.x.Util.getName(a,1,2,1.5,True,[p|q])", _fake.Calls[0]);
    }

    [Fact]
    public void Failures_surface_as_exceptions()
    {
        // The fake throws InvalidOperationException for an unknown name. The bridge turns it into
        // AndroidCallException but keeps the text of the cause in the message.
        var e = Assert.Throws<AndroidCallException>(() => AndroidBridge.CallStatic<string>("com.x.Util", "missing"));
        Assert.Contains("no method missing", e.Message);
        // The call itself succeeds and returns "pixel"; the failure comes from asking for that
        // string as an int.
        Assert.Throws<AndroidCallException>(() => AndroidBridge.CallStatic<int>("com.x.Util", "getName"));
        // The fake knows "count", so what fails here is the argument: a bare object is not a kind
        // the bridge can pass.
        Assert.Throws<AndroidCallException>(() => AndroidBridge.CallStatic("com.x.Util", "count", new object()));
        AndroidBridge.Register(null);
        Assert.Throws<AndroidCallException>(() => AndroidBridge.CallStatic("com.x.Util", "count"));
    }
}

public class DeviceTests
{
    [Fact]
    public void The_device_id_is_made_once_and_kept_in_the_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "felt-dev-" + Guid.NewGuid().ToString("N"));
        var first = DeviceInfo.IdentifierFor(dir);
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, File.ReadAllText(Path.Combine(dir, "device-id")));
        // A second folder gets its own id, so the id belongs to the folder and is not computed
        // from the machine. Asking again for the first folder returns what its file holds.
        var other = DeviceInfo.IdentifierFor(dir + "-2");
        Assert.NotEqual(first, other);
        Assert.Equal(first, DeviceInfo.IdentifierFor(dir));
        Directory.Delete(dir, true);
        Directory.Delete(dir + "-2", true);
    }
}
