/*
 * Base class that starts the dev services before a test and tears them down after it. The
 * constructor only prepares settings that point into a unique temporary folder; xUnit then calls
 * InitializeAsync, the test and DisposeAsync. As xUnit creates a new instance for each test, no
 * state passes between tests.
 */
using Xunit;

namespace Felt.DevServer.Tests;

/// <summary>Fresh dev services on free loopback ports per test, with the event log in a temporary folder.</summary>
public abstract class DevServicesHost : IAsyncLifetime
{
    protected DevServicesHost(DevServerSettings? settings = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "felt-devserver-" + Guid.NewGuid().ToString("N"));
        settings ??= new DevServerSettings();
        // Each test gets its own version store unless it brings one.
        UpdateCdnSettings cdn = settings.UpdateCdn.StoreRoot == new UpdateCdnSettings().StoreRoot
            ? settings.UpdateCdn with { StoreRoot = Path.Combine(Folder, "cdn") }
            : settings.UpdateCdn;
        // These two paths are replaced even when the caller set them, unlike the version store
        // above.
        HoldemSettings holdem = settings.Holdem with
        {
            DatabasePath = Path.Combine(Folder, "holdem.db"),
            HandHistoryFolder = Path.Combine(Folder, "hands"),
        };
        Settings = settings with { EventLogPath = Path.Combine(Folder, "events.jsonl"), UpdateCdn = cdn, Holdem = holdem };
    }

    protected string Folder { get; }

    protected DevServerSettings Settings { get; }

    protected DevServices Services { get; } = new();

    protected HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };

    public Task InitializeAsync() => Services.StartAsync(Settings);

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // The services stop before the folder goes, since their files live in it.
        await Services.DisposeAsync();
        if (Directory.Exists(Folder)) Directory.Delete(Folder, recursive: true);
    }

    protected Uri Url(string relative) => new(Services.HttpBaseUrl, relative);

    protected string StoreRoot => Settings.UpdateCdn.StoreRoot;
}
