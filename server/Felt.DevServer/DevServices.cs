using System.Net;
using System.Net.Sockets;
using Felt.DevServer.Address;
using Felt.DevServer.Cdn;
using Felt.DevServer.Demo;
using Felt.DevServer.EventLog;
using Felt.DevServer.Game;
using Felt.Formats.Archives;
using Framework.NetWork.Addr;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Felt.DevServer;

/// <summary>
/// The development services in one object: address service, event log and dev control endpoints on one
/// HTTP port, the game server on a TCP port, all on loopback. Runs inside the client or a test, or alone
/// through Program.
/// </summary>
public sealed class DevServices : IAsyncDisposable
{
    public const string FaultPath = "dev/fault";

    private readonly ILoggerFactory _loggers;
    private WebApplication? _web;
    private Task? _start;
    private GameServer? _game;
    private EventLogWriter? _events;
    private UpdateCdn? _cdn;
    private CatalogueSource? _catalogue;
    private string _scriptSource = "";
    private string _contentSource = "";

    /// <param name="loggers">where the services log; none = they stay quiet.</param>
    public DevServices(ILoggerFactory? loggers = null) => _loggers = loggers ?? NullLoggerFactory.Instance;

    public DevServerSettings Settings { get; private set; } = new();

    /// <summary>HTTP base of the services, ending in "/", e.g. "http://127.0.0.1:27180/".</summary>
    public Uri HttpBaseUrl { get; private set; } = null!;

    public int HttpPort => HttpBaseUrl.Port;

    /// <summary>The host the game server is announced as in "conn".</summary>
    public string GameHost { get; private set; } = "";

    public int GamePort => Game.Port;

    /// <summary>The game server; asked for during the start, waits for it.</summary>
    public GameServer Game => Ready(ref _game);

    // The services' own handlers run only once their part has started, and read the fields.
    private GameServer StartedGame => _game ?? throw NotStarted();

    private T Ready<T>(ref T? part) where T : class
    {
        AwaitStart();
        return part ?? throw NotStarted();
    }

    private static InvalidOperationException NotStarted() => new("the dev services are not started");

    /// <summary>Full path of the event-log file.</summary>
    public string EventLogPath => Ready(ref _events).Path;

    /// <summary>The game server's fault switch (also at POST "dev/fault?mode=...").</summary>
    public FaultMode Fault
    {
        get => Game.Fault;
        set => Game.Fault = value;
    }

    /// <summary>The dev update CDNs and their fault switches (also at POST "dev/cdn/fault?cdn=N&amp;mode=...").</summary>
    public UpdateCdn Cdn => Ready(ref _cdn);

    /// <summary>The version store the CDNs serve and the address service plans updates from.</summary>
    public CatalogueSource Catalogue => Ready(ref _catalogue);

    /// <summary>Base URL of one dev CDN, ending in "/", e.g. "http://127.0.0.1:27180/cdn1/".</summary>
    public Uri CdnBaseUrl(int cdn) => new(HttpBaseUrl, UpdateCdn.BasePath(cdn));

    /// <summary>Starts every service; completes once all of them answer (<see cref="Begin"/> returns sooner).</summary>
    public Task StartAsync(DevServerSettings settings, CancellationToken cancel = default)
    {
        // On the caller's thread as far as it goes without waiting, so a start with nothing to wait for completes there.
        Begin(settings, cancel, inBackground: false);
        return Started;
    }

    /// <summary>
    /// Binds the HTTP port, so that <see cref="HttpBaseUrl"/> is known and requests can be sent at once, and
    /// starts the rest on a worker: <see cref="Started"/> completes when every service answers. Until then
    /// requests wait in the port's queue, and the address service's answers and the CDN wait for the script
    /// publish and the game server, so an edit made before the start is in the first answer. A client can
    /// build its first frame meanwhile. Throws <see cref="PortInUseException"/> when the HTTP port is taken.
    /// </summary>
    public void Begin(DevServerSettings settings, CancellationToken cancel = default) => Begin(settings, cancel, inBackground: true);

    private void Begin(DevServerSettings settings, CancellationToken cancel, bool inBackground)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // A start that failed has stopped what it started, and may be tried again.
        if (_start is { IsFaulted: false, IsCanceled: false }) throw new InvalidOperationException("the dev services are already started");
        settings.Validate();
        Settings = settings;
        IPAddress host = IPAddress.Parse(settings.Host);
        GameHost = settings.Address.ConnHost.Length > 0 ? settings.Address.ConnHost : settings.Host;
        // Both ports are bound here, so a port in use fails the call, and two starts cannot pick the same free port.
        Socket game = Bind(host, settings.GamePort);
        Socket listener;
        try
        {
            listener = Bind(host, settings.HttpPort);
        }
        catch
        {
            game.Dispose();
            throw;
        }
        var bound = (IPEndPoint)listener.LocalEndPoint!;
        HttpBaseUrl = new UriBuilder(Uri.UriSchemeHttp, bound.Address.ToString(), bound.Port).Uri;
        _start = inBackground
            ? Task.Run(() => RunStartAsync(settings, listener, game, inBackground, cancel), CancellationToken.None)
            : RunStartAsync(settings, listener, game, inBackground, cancel);
    }

    /// <summary>Completes when every service answers; faults (with the services stopped) when one could not start.</summary>
    public Task Started => _start ?? throw new InvalidOperationException("the dev services are not started");

    private static Socket Bind(IPAddress host, int port)
    {
        var listener = new Socket(host.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(host, port));
            listener.Listen(512);
            return listener;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            listener.Dispose();
            throw new PortInUseException(port, e);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
    }

    private async Task RunStartAsync(DevServerSettings settings, Socket listener, Socket gameListener, bool inBackground, CancellationToken cancel)
    {
        try
        {
            var ftDes = new FtDes(settings.FtDes);
            Task<GameServer> game = inBackground ? Task.Run(() => StartGame(gameListener, settings), CancellationToken.None) : Task.FromResult(StartGame(gameListener, settings));
            string store = Path.GetFullPath(settings.UpdateCdn.StoreRoot, AppContext.BaseDirectory);
            ILogger cdnLog = _loggers.CreateLogger("Felt.DevServer.Cdn");
            string source = settings.UpdateCdn.ScriptSourcePath(AppContext.BaseDirectory);
            _scriptSource = Directory.Exists(source) ? source : "";
            string contentFolder = settings.UpdateCdn.ContentSourcePath(AppContext.BaseDirectory);
            _contentSource = File.Exists(Path.Combine(contentFolder, "bundles.json")) ? contentFolder : "";
            if (contentFolder.Length > 0 && _contentSource.Length == 0)
                cdnLog.LogWarning("publish: no bundles.json in {Content}; the store's bundles stay as they are", contentFolder);
            Task published = Task.CompletedTask;
            if (source.Length > 0 && !Directory.Exists(source))
                cdnLog.LogWarning("publish: no script folder {Source}; serving the store as it is", source);
            else if (source.Length > 0)
                published = Task.Run(() => ContentPublisher.Publish(source, store, settings.UpdateCdn.ScriptKey, cdnLog, settings.UpdateCdn.Signer(AppContext.BaseDirectory), _contentSource), cancel);
            // What the update answers and the CDN serve: the published store and the game server's port.
            Task content = Task.WhenAll(published, game);
            _catalogue = new CatalogueSource(store, cdnLog);
            _cdn = new UpdateCdn(Path.Combine(store, ArchiveNames.ServedFolder), settings.UpdateCdn.Count, cdnLog);
            _events = new EventLogWriter(Path.GetFullPath(settings.EventLogPath, AppContext.BaseDirectory), _loggers.CreateLogger("Felt.DevServer.EventLog"));

            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(DevServices).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
            });
            builder.Logging.ClearProviders();
            builder.Services.AddSingleton(_loggers);
            // Inside the client or a test, Ctrl+C and SIGTERM belong to the host process, not to these services.
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            // The web host takes the socket bound in Begin (and closes it at stop).
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => listener);
            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.Listen((IPEndPoint)listener.LocalEndPoint!);
                kestrel.AddServerHeader = false;
            });
            _web = builder.Build();

            var address = new AddressService(ftDes, settings.Address, () => HttpBaseUrl.GetLeftPart(UriPartial.Authority),
                () => GameHost, () => StartedGame.Port, () => _catalogue.Current, _loggers.CreateLogger("Felt.DevServer.Address"));
            _web.MapGet(AddressService.HelloPath, context => AfterAsync(content, context, address.HelloAsync));
            _web.MapGet(AddressService.HelloTcpPath, context => AfterAsync(content, context, address.HelloTcpAsync));
            _web.MapPost(EventLogWriter.ReportPath, _events.ReportAsync);
            _web.MapGet(FaultPath, context => AfterAsync(game, context, c => c.Response.WriteAsync(FaultModes.Name(StartedGame.Fault), c.RequestAborted)));
            _web.MapPost(FaultPath, context => AfterAsync(game, context, SetFaultAsync));
            UpdateCdn cdn = _cdn;
            _web.MapMethods(UpdateCdn.Route, [HttpMethods.Get, HttpMethods.Head], context => AfterAsync(content, context, c =>
                cdn.ServeAsync(c, int.Parse((string)c.Request.RouteValues["cdn"]!, System.Globalization.CultureInfo.InvariantCulture), c.Request.RouteValues["path"] as string)));
            _web.MapGet(UpdateCdn.FaultPath, cdn.FaultEndpointAsync);
            _web.MapGet(DemoApi.ProfilePath, context => AfterAsync(game, context, c => DemoApi.ProfileAsync(c, userId => ChipsOf(game.Result, userId))));
            _web.MapGet(DemoApi.AvatarRoute, DemoApi.AvatarAsync);
            _web.MapPost(UpdateCdn.FaultPath, cdn.FaultEndpointAsync);

            await _web.StartAsync(cancel).ConfigureAwait(false);
            _game = await game.ConfigureAwait(false);
            await published.ConfigureAwait(false);
        }
        catch
        {
            listener.Dispose();
            // Closed by the game server once it owns it; closing twice does no harm.
            gameListener.Dispose();
            await StopPartsAsync(CancellationToken.None).ConfigureAwait(false);
            throw;
        }
    }

    private GameServer StartGame(Socket listener, DevServerSettings settings) =>
        _game = GameServer.Start(listener, settings.GameSeed, _loggers.CreateLogger("Felt.DevServer.Game"), options: GameOptions(settings));

    /// <summary>Answers once <paramref name="ready"/> has completed; a request that gives up first is dropped.</summary>
    /// <summary>A player's chips off the tables as the game server records them (what its lobby shows): the starting balance for one it has not met yet.</summary>
    private static long? ChipsOf(GameServer game, long userId) =>
        game.Lobby is { } lobby ? lobby.Accounts.Get(userId)?.Balance ?? lobby.Accounts.StartingBalance : null;

    private static async Task AfterAsync(Task ready, HttpContext context, RequestDelegate answer)
    {
        if (!ready.IsCompleted) await ready.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        await answer(context).ConfigureAwait(false);
    }

    /// <summary>Waits for the background start (a test or a dev control asking early); its failure is reported by <see cref="Started"/>.</summary>
    private void AwaitStart()
    {
        Task? start = _start;
        if (start is null || start.IsCompleted) return;
        try
        {
            start.Wait();
        }
        catch (AggregateException)
        {
            // The part asked for is missing and says so.
        }
    }

    /// <summary>
    /// Builds the script sources into the store again, so a client that asks next gets the edit as an
    /// ordinary update (a script author's reload). False when there are no sources or the build failed;
    /// the store then serves what it had.
    /// </summary>
    public bool RepublishScripts()
    {
        AwaitStart();
        if (_scriptSource.Length == 0 || _catalogue is null) return false;
        return ContentPublisher.Publish(_scriptSource, _catalogue.StoreRoot, Settings.UpdateCdn.ScriptKey, _loggers.CreateLogger("Felt.DevServer.Cdn"), Settings.UpdateCdn.Signer(AppContext.BaseDirectory), _contentSource);
    }

    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (_start is { } start)
        {
            // A start still under way finishes (or fails and cleans up) first.
            try
            {
                await start.ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // Reported through Started; what did start is stopped below.
            }
        }
        await StopPartsAsync(cancel).ConfigureAwait(false);
        // Stopped services may be started again.
        _start = null;
    }

    private async Task StopPartsAsync(CancellationToken cancel)
    {
        // Stalled CDN requests end first, or stopping the web host would wait for them.
        _cdn?.Dispose();
        if (_web is not null)
        {
            await _web.StopAsync(cancel).ConfigureAwait(false);
            await _web.DisposeAsync().ConfigureAwait(false);
            _web = null;
        }
        if (_game is not null)
        {
            await _game.DisposeAsync().ConfigureAwait(false);
            _game = null;
        }
        _events?.Dispose();
        _events = null;
        _cdn = null;
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    /// <summary>
    /// Stops the game server, dropping every connection, and starts a fresh one on the same port, as a
    /// server deploy would; clients must notice and reconnect.
    /// </summary>
    public async Task RestartGameServerAsync()
    {
        GameServer old = Game;
        FaultMode fault = old.Fault;
        IPEndPoint endPoint = old.EndPoint;
        await old.DisposeAsync().ConfigureAwait(false);
        _game = GameServer.Start(endPoint.Address, endPoint.Port, Settings.GameSeed, _loggers.CreateLogger("Felt.DevServer.Game"), options: GameOptions(Settings));
        _game.Fault = fault;
    }

    /// <summary>The tables' settings with their paths made full (relative ones are under the program's folder).</summary>
    private static GameServerOptions GameOptions(DevServerSettings settings) => new(settings.Holdem,
        Path.GetFullPath(settings.Holdem.DatabasePath, AppContext.BaseDirectory),
        Path.GetFullPath(settings.Holdem.HandHistoryFolder, AppContext.BaseDirectory),
        settings.GameIdleTimeoutMs);

    private async Task SetFaultAsync(HttpContext context)
    {
        if (!FaultModes.TryParse(context.Request.Query["mode"], out FaultMode mode))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("mode must be one of: none, silence, drop, garbage, badzlib", context.RequestAborted).ConfigureAwait(false);
            return;
        }
        StartedGame.Fault = mode;
        await context.Response.WriteAsync(FaultModes.Name(mode), context.RequestAborted).ConfigureAwait(false);
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>A listener could not bind because something else holds its port.</summary>
public sealed class PortInUseException(int port, Exception inner) : IOException($"port {port} is already in use", inner)
{
    public int Port { get; } = port;

    /// <summary>Whether a start failure comes down to an address in use (the web server wraps the socket's error).</summary>
    internal static bool Caused(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
            if (x.GetType().Name == "AddressInUseException") return true;
        }
        return false;
    }
}
