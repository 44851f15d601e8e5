using System.Diagnostics;
using Felt.AndroidSide;
using Felt.Engine;
using Felt.Engine.Raylib;
using Framework;
using Framework.Managers;
using AndroidStandIn = Felt.AndroidSide.AndroidSide;

namespace Felt.Client;

/// <summary>
/// The composition root: backends, the world, the Android stand-in and the first screen, made from
/// the command line and the settings; then the frame loop.
/// </summary>
public sealed class ClientSession : IDisposable
{
    private readonly ClientArguments _arguments;
    private readonly ClientSettings _settings;
    private volatile bool _stopRequested;
    private volatile bool _reloadRequested;
    // Set once a reload has taken the window, the sound output and the services over.
    private bool _handedOver;

    private static readonly TimeSpan EventLogFlushTimeout = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan AndroidStopTimeout = TimeSpan.FromSeconds(10);

    /// <summary>The preference the game scripts read for autoplay ("1" on).</summary>
    public const string AutoplayKey = "felt_autoplay";

    /// <summary>The preference with the number of hands after which autoplay quits ("0": none).</summary>
    public const string AutoplayHandsKey = "felt_autoplay_hands";

    private ClientSession(ClientArguments arguments, ClientSettings settings, World world, AndroidStandIn android, EmbeddedServices? services)
    {
        _arguments = arguments;
        _settings = settings;
        World = world;
        Android = android;
        Services = services;
    }

    /// <summary>What a reload hands to the session that follows: the window, the sound output and the running services.</summary>
    private sealed record Kept(IDisplayBackend Display, IAudioBackend Audio, EmbeddedServices? Services);

    public World World { get; }

    /// <summary>The stand-in for the phone's Android side, registered with the engine's bridge.</summary>
    public AndroidStandIn Android { get; }

    /// <summary>The development services running inside the client; none when the settings name real services.</summary>
    public EmbeddedServices? Services { get; }

    /// <summary>Frames run so far by <see cref="Run"/>.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Wall-clock time <see cref="Run"/> took.</summary>
    public TimeSpan RunTime { get; private set; }

    /// <summary>How many of the first frames <see cref="FirstFrameTimes"/> keeps.</summary>
    public const int TimedFrames = 3;

    private readonly TimeSpan[] _firstFrames = new TimeSpan[TimedFrames];

    /// <summary>Wall-clock time of the world's start (its launch entry and the scripts' first screen) in the first <see cref="Run"/>.</summary>
    public TimeSpan WorldStartTime { get; private set; }

    /// <summary>The wall-clock times of the first frames (at most <see cref="TimedFrames"/>), each measured alone.</summary>
    public ReadOnlySpan<TimeSpan> FirstFrameTimes => _firstFrames.AsSpan(0, Math.Min(FramesRun, TimedFrames));

    public static string PackagedContentPath => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Opens the window (unless headless) and builds the world with its first screen.</summary>
    /// <summary>Labels built in code without a font of their own (the log viewer, script-made labels) use the shipped font.</summary>
    /// <remarks>The glyphs the last run showed first are rasterised on a worker meanwhile (<see cref="FirstGlyphs"/>).</remarks>
    private static void UseShippedFontByDefault(string contentPath, string dataPath)
    {
        if (Felt.Engine.UI.UILabel.DefaultFont != null) return;
        var path = Path.Combine(contentPath, "fonts", "DejaVuSans.ttf");
        if (!File.Exists(path)) return;
        var font = Font.FromTrueType("DejaVuSans", File.ReadAllBytes(path));
        FirstGlyphs.Prepare(font, dataPath);
        Felt.Engine.UI.UILabel.DefaultFont = font;
    }

    public static ClientSession Open(ClientArguments arguments, ClientSettings settings) => Open(arguments, settings, null);

    private static ClientSession Open(ClientArguments arguments, ClientSettings settings, Kept? kept)
    {
        var contentPath = PackagedContentPath;
        var dataPath = settings.ResolveDataPath();
        // The development services and the preference store start on workers while this thread opens the
        // window and builds the world; each is waited for where it is first needed.
        var startingServices = settings.ServerUrl.Length == 0 && kept?.Services is null ? StartServices(settings, dataPath) : null;
        var openingPreferences = PreferenceStore.OpenInBackground(World.PreferencesPath(dataPath));
        IDisplayBackend display;
        IAudioBackend audio;
        World world;
        try
        {
            if (kept != null)
            {
                display = kept.Display;
                audio = kept.Audio;
            }
            else if (arguments.Headless)
            {
                display = new NullDisplay(settings.WindowWidth, settings.WindowHeight);
                audio = new NullAudio();
            }
            else
            {
                display = new RaylibDisplay(new RaylibDisplayOptions
                {
                    Title = settings.AppName,
                    Width = settings.WindowWidth,
                    Height = settings.WindowHeight,
                    FontPath = Path.Combine(contentPath, "fonts", "DejaVuSans.ttf"),
                    KeepLastFrame = arguments.ScreenshotPath != null || arguments.ScreenshotFolder != null,
                });
                audio = new RaylibAudio();
            }
        }
        catch
        {
            PreferenceStore.CloseWhenOpened(openingPreferences);
            StopServices(startingServices);
            throw;
        }

        try
        {
            world = new World(new WorldOptions
            {
                AppName = settings.AppName,
                DataPath = dataPath,
                PackagedContentPath = contentPath,
                Display = display,
                Audio = audio,
                OpeningPreferences = openingPreferences,
                Clock = arguments.FixedDelta is { } delta ? new FixedStepClock(delta) : null,
                ClearColor = SplashScreen.TableGreen,
                // The framework's launch entry runs once the first scene has loaded (World.Start).
                RunOnLoad = [AppLauncher.OnAppLaunch],
                // The session closes them, so that a reload can keep them for the next world.
                OwnsBackends = false,
            });
        }
        catch
        {
            PreferenceStore.CloseWhenOpened(openingPreferences);
            StopServices(startingServices);
            audio.Dispose();
            display.Dispose();
            throw;
        }

        EmbeddedServices? services = kept?.Services;
        try
        {
            var android = AndroidStandIn.Register(new AndroidSideOptions
            {
                JavaSrcPackage = settings.Framework.JavaSrcPackage,
                DataPath = dataPath,
                PackagedContentPath = contentPath,
                OpenLog = settings.OpenLog,
                InterceptUrl = settings.InterceptUrl,
            }, world.Inbox);
            // The app's built-in resources (the bundle list, shared templates, sounds): what the
            // scripts' resource manager reads before any bundle is opened.
            var resourcePack = Path.Combine(contentPath, "resources.pack");
            if (File.Exists(resourcePack)) BuiltInResources.Mount(resourcePack);
            world.Time.TargetFrameRate = settings.TargetFrameRate;
            world.ClearColor = SplashScreen.TableGreen;
            UseShippedFontByDefault(contentPath, dataPath);
            var splash = new SceneObject(world, "Splash").AddComponent<SplashScreen>();
            splash.Title = settings.AppName;
            TableDemo.Start(world, contentPath);
            if (arguments.Gallery) GalleryScreen.Show(contentPath, page: arguments.GalleryPage);
            // The client runs its own services exactly when the settings name none.
            var errors = (settings.DevelopmentMode ?? settings.ServerUrl.Length == 0) ? ScriptErrorPanel.Create(world) : null;
            // The store's and the services' starts overlapped everything above.
            // The scripts read the switch from the preference store, the one store they and the host share.
            Preferences.SetString(AutoplayKey, settings.Autoplay || arguments.Autoplay ? "1" : "0");
            Preferences.SetString(AutoplayHandsKey, arguments.AutoplayHands.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var framework = settings.Framework;
            if (settings.ServerUrl.Length == 0)
            {
                services ??= startingServices!.GetAwaiter().GetResult();
                framework = ServiceAddresses.PointAt(framework, services.BaseUrl);
            }
            else
            {
                framework = ServiceAddresses.PointAt(framework, new Uri(settings.ServerUrl));
                EngineLog.Info("Felt: using the services at " + framework.LoginUrlZs);
            }
            ApplicationConfig.Configure(framework);
            var session = new ClientSession(arguments, settings, world, android, services);
            if (!arguments.Headless)
            {
                var keys = new SceneObject(world, "DebugKeys").AddComponent<DebugKeys>();
                keys.Android = android;
                keys.Errors = errors;
                keys.Reload = session.RequestReload;
            }
            return session;
        }
        catch
        {
            world.Dispose();
            AndroidBridge.Register(null);
            if (services is null) StopServices(startingServices);
            else services.Dispose();
            audio.Dispose();
            display.Dispose();
            throw;
        }
    }

    /// <summary>Starts the development services on a worker; a failure to start is thrown where the task is waited for.</summary>
    private static System.Threading.Tasks.Task<EmbeddedServices> StartServices(ClientSettings settings, string dataPath)
    {
        var path = settings.DevServerSettingsPath.Length > 0 ? settings.DevServerSettingsPath : EmbeddedServices.DefaultSettingsPath;
        var ftDes = settings.Framework.FtDes;
        return System.Threading.Tasks.Task.Run(() => EmbeddedServices.Start(path, dataPath, ftDes));
    }

    /// <summary>Stops services that <see cref="StartServices"/> starts, once they have (a start that failed needs nothing stopped).</summary>
    private static void StopServices(System.Threading.Tasks.Task<EmbeddedServices>? starting)
    {
        if (starting is null) return;
        // Called while another failure is on its way out: that one is what the caller reports.
        try { starting.GetAwaiter().GetResult().Dispose(); }
        catch (Exception e) when (e is EmbeddedServicesException or AggregateException or IOException) { }
    }

    /// <summary>Asks the loop to quit after the current frame; safe from any thread (Ctrl+C).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>
    /// Asks the loop to end after the current frame for a script author's reload (F5): see <see cref="Reload"/>.
    /// </summary>
    public void RequestReload() => _reloadRequested = true;

    /// <summary>True when <see cref="Run"/> ended for a reload rather than a quit.</summary>
    public bool ReloadRequested => _reloadRequested && !_stopRequested;

    /// <summary>
    /// A fresh session on the same window, sound output and services: the old world goes with everything
    /// its scripts made (scene objects, bundles, sounds, connections), the development services build the
    /// checkout's scripts again, and the new scripts take the edit in through the ordinary hot update.
    /// </summary>
    public ClientSession Reload()
    {
        var watch = Stopwatch.StartNew();
        if (!World.HasQuit) World.Quit();
        World.Dispose();
        Android.Stop(AndroidStopTimeout);
        AndroidBridge.Register(null);
        _handedOver = true;
        var published = Services?.Services.RepublishScripts() ?? false;
        var next = Open(_arguments, _settings, new Kept(World.Display, World.Audio, Services));
        next.FramesRun = FramesRun;
        next.RunTime = RunTime;
        next.WorldStartTime = WorldStartTime;
        _firstFrames.CopyTo(next._firstFrames, 0);
        EngineLog.Info("Felt: reloaded the scripts in " + watch.ElapsedMilliseconds + " ms" + (published ? "" : " (the scripts were not rebuilt: no checkout or a build error, see above)"));
        return next;
    }

    /// <summary>Runs frames until the window closes, a quit, a stop request or the frame limit; then quits the world.</summary>
    public void Run()
    {
        var world = World;
        var maxFrames = _arguments.Frames;
        // Without a frame limit a headless run keeps real time instead of spinning.
        var paceHeadless = _arguments.Headless && maxFrames == 0;
        var watch = Stopwatch.StartNew();
        var before = RunTime;
        using var screenshots = _arguments.ScreenshotFolder is { } folder ? new ScriptScreenshots(Directory.CreateDirectory(folder).FullName) : null;
        var started = world.IsStarted;
        world.Start();
        if (!started && FramesRun == 0) WorldStartTime = watch.Elapsed;
        while (!world.HasQuit)
        {
            var frameStart = watch.Elapsed;
            world.RunFrame();
            if (FramesRun < TimedFrames) _firstFrames[FramesRun] = watch.Elapsed - frameStart;
            FramesRun++;
            screenshots?.AfterFrame(world.Display);
            if (world.HasQuit) break;
            if (_stopRequested || _reloadRequested || (maxFrames > 0 && FramesRun >= maxFrames)) break;
            if (paceHeadless && world.Time.TargetFrameRate > 0)
            {
                var rest = TimeSpan.FromSeconds(1.0 / world.Time.TargetFrameRate) - (watch.Elapsed - frameStart);
                if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            }
        }
        RunTime = before + watch.Elapsed;
        // A frame limit ends the run even when a reload was asked for on its last frame.
        if (maxFrames > 0 && FramesRun >= maxFrames) _reloadRequested = false;
    }

    /// <summary>Saves the last presented frame; false when the display has none (headless).</summary>
    public bool SaveScreenshot(string path) => World.Display.SaveScreenshot(path);

    /// <summary>
    /// Quits the world, lets the last event-log records out, stops the embedded services, then disposes
    /// the world: the services' last lines still reach the log's subscribers.
    /// </summary>
    public void Dispose()
    {
        if (_handedOver) return;
        if (!World.HasQuit) World.Quit();
        if (Services is not null)
        {
            BiManager.Flush(EventLogFlushTimeout);
            Services.Dispose();
        }
        World.Dispose();
        Android.Stop(AndroidStopTimeout);
        AndroidBridge.Register(null);
        if (Felt.Engine.UI.UILabel.DefaultFont is { } font) FirstGlyphs.Save(font, _settings.ResolveDataPath());
        // The output stops pulling before the window (and the audio device with it) goes.
        World.Audio.Dispose();
        World.Display.Dispose();
    }
}
