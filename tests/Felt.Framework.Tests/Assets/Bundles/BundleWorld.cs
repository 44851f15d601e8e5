/*
 * Sets up a self-contained environment for bundle tests: a headless shell, a folder of bundle
 * files and, on request, an HTTP server over a second folder. A test creates a BundleWorld, writes
 * bundles and their manifest with Publish, loads the manifest with Init, then pumps frames with
 * FramesUntil or FramesFor. The bundle managers are static and shared by the whole process, so
 * ResetManager runs both when a world is built and when it is disposed. FileServer answers by file
 * name and records the requested names in Hits.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using AssetBundles;
using Felt.Engine;
using Felt.Formats.Bundles;
using Felt.Framework.Tests.Shell;
using Framework;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Xunit;

namespace Felt.Framework.Tests.Assets.Bundles;

/// <summary>A bundle to write: its name, its direct dependencies and its text assets (name → text).</summary>
internal sealed record BundleSpec(string Name, string[] Deps, params (string Asset, string Text)[] Texts);

/// <summary>
/// A headless world with the log switch open, a local bundle folder, a remote one served on loopback,
/// and a fresh bundle manager. Bundle files carry their name's data-offset prefix, as the content build writes them.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    public BundleWorld()
    {
        Shell = new ShellWorld(delta: 0.02, openLog: true);
        Local = Path.Combine(Shell.Root, "local");
        Remote = Path.Combine(Shell.Root, "remote");
        Directory.CreateDirectory(Local);
        Directory.CreateDirectory(Remote);
        // The static managers may still hold an earlier test's state. The reset also blanks
        // BaseLocalURL, so it has to come before the assignment below.
        ResetManager();
        AssetBundleManager.BaseLocalURL = Local;
    }

    public ShellWorld Shell { get; }
    public string Local { get; }
    public string Remote { get; }
    public FileServer? Server { get; private set; }

    /// <summary>
    /// The server starts on the first call and later calls return the same one; a world that never
    /// calls this opens no port.
    /// </summary>
    public FileServer Serve() => Server ??= new FileServer(Remote);

    /// <summary>Writes the bundles and the manifest bundle "Android" listing them into <paramref name="dir"/>.</summary>
    public static void Publish(string dir, params BundleSpec[] specs)
    {
        var rows = new List<(string, ContentHash, string[])>();
        // Bundles are written before the manifest because the hash that Write returns goes into
        // the bundle's row. Deps are copied as given, with no check that they name a published
        // bundle.
        foreach (var s in specs) rows.Add((s.Name, Write(dir, s), s.Deps));
        var m = new BundleWriter("Android");
        m.Add(BundleManifest.AssetName, AssetKind.Manifest, new BundleManifest(rows).ToData());
        m.WriteFile(Path.Combine(dir, "Android"), DataOffset.For("Android"));
    }

    public static ContentHash Write(string dir, BundleSpec s)
    {
        var w = new BundleWriter(s.Name);
        foreach (var (asset, text) in s.Texts) w.Add(asset, AssetKind.Text, DataValue.NewMap().With("bytes", DataValue.Blob(System.Text.Encoding.UTF8.GetBytes(text))));
        // A spec without texts still gets one zero-length asset, so its file is not written with
        // no assets at all.
        if (s.Texts.Length == 0) w.Add("empty", AssetKind.Text, DataValue.NewMap().With("bytes", DataValue.Blob(Array.Empty<byte>())));
        return w.WriteFile(Path.Combine(dir, s.Name), DataOffset.For(s.Name));
    }

    /// <summary>Loads the manifest from the local folder.</summary>
    public void Init()
    {
        var op = AssetBundleManager.Initialize();
        FramesUntil(op.IsDone);
        Assert.NotNull(AssetBundleManager.AssetBundleManifestObject);
    }

    public void FramesUntil(Func<bool> done, int maxMilliseconds = 10_000)
    {
        // The limit is real time, not frame count. The condition is tested before the first frame,
        // so one that already holds runs no frame, and the short sleep lets background work
        // advance between frames.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > maxMilliseconds) throw new TimeoutException("condition not met in " + maxMilliseconds + " ms");
            Shell.Frames(1);
            Thread.Sleep(1);
        }
    }

    public void FramesFor(int milliseconds)
    {
        // Runs for real time, so the number of frames varies; useful for showing that something
        // does not happen.
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Shell.Frames(1);
            Thread.Sleep(1);
        }
    }

    public int Count(string text) => Shell.Count(text);

    public IEnumerable<string> Errors => Shell.Errors;

    private static void ResetManager()
    {
        AssetBundleManager.Release();
        ShellAssetBundleManager.Dispose();
        AssetBundleManager.loadMode = LoadMode.Local;
        AssetBundleManager.BaseLocalURL = string.Empty;
        AssetBundleManager.BaseDownloadingURL = string.Empty;
        AssetBundleManager.ActiveVariants = [];
        AssetBundleConfig.IgnoreBundles.Clear();
    }

    public void Dispose()
    {
        // The managers are reset first, while the server and the shell they may still use are
        // alive.
        ResetManager();
        Server?.Dispose();
        Shell.Dispose();
    }
}

/// <summary>Serves the files of a folder on loopback; anything else is a 404.</summary>
internal sealed class FileServer : IDisposable
{
    private readonly WebApplication _app;

    public FileServer(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so several servers can run side by side.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Map("/{name}", async (HttpContext c, string name) =>
        {
            // Recorded before the existence check, so requests that end in a 404 are counted too.
            Hits.Enqueue(name);
            // GetFileName drops any folder part, so the lookup stays directly inside the root
            // folder.
            var path = Path.Combine(root, Path.GetFileName(name));
            if (!File.Exists(path))
            {
                c.Response.StatusCode = 404;
                return;
            }
            var bytes = await File.ReadAllBytesAsync(path);
            c.Response.ContentLength = bytes.Length;
            await c.Response.Body.WriteAsync(bytes);
        });
        // Blocks because a constructor cannot await. The address is read only after the start,
        // since the chosen port is not known until the server is bound; BaseUrl then ends in
        // exactly one slash.
        _app.StartAsync().GetAwaiter().GetResult();
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Request handlers add names on pool threads while the test thread reads, hence the concurrent
    /// queue.
    /// </summary>
    public ConcurrentQueue<string> Hits { get; } = new();

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
