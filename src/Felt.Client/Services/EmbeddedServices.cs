using System.Net;
using System.Net.Sockets;
using Felt.DevServer;
using Felt.Engine;
using Framework.NetWork.Addr;

namespace Felt.Client;

/// <summary>The development services could not be started; the message says why.</summary>
public sealed class EmbeddedServicesException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The development services (address service, game server, event log) run inside the client on
/// loopback, so that a fresh clone plays with no setup. Ports come from the dev services' settings
/// file; a port that is taken (another client, say) is replaced by a free one.
/// </summary>
public sealed class EmbeddedServices : IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);

    private readonly DevServices _services;
    private readonly EngineLogLoggers _loggers;
    private Task _announced = Task.CompletedTask;

    private EmbeddedServices(DevServices services, EngineLogLoggers loggers)
    {
        _services = services;
        _loggers = loggers;
    }

    /// <summary>The dev services' settings file shipped beside the client.</summary>
    public static string DefaultSettingsPath => Path.Combine(AppContext.BaseDirectory, DevServerSettings.FileName);

    /// <summary>HTTP base of the address service and the event log, ending in "/".</summary>
    public Uri BaseUrl => _services.HttpBaseUrl;

    public DevServices Services => _services;

    /// <summary>
    /// Starts the services from <paramref name="settingsPath"/> (defaults when the file is missing). They
    /// speak the client's address coding, and a relative event-log, accounts-database or hand-history path is under <paramref name="dataPath"/>.
    /// </summary>
    public static EmbeddedServices Start(string settingsPath, string dataPath, FtDesSettings ftDes)
    {
        DevServerSettings settings;
        try
        {
            settings = File.Exists(settingsPath) ? DevServerSettings.Load(settingsPath) : new DevServerSettings();
            settings = settings with
            {
                FtDes = ftDes,
                EventLogPath = Path.GetFullPath(settings.EventLogPath, dataPath),
                Holdem = settings.Holdem with
                {
                    DatabasePath = Path.GetFullPath(settings.Holdem.DatabasePath, dataPath),
                    HandHistoryFolder = Path.GetFullPath(settings.Holdem.HandHistoryFolder, dataPath),
                },
            };
            settings.Validate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            throw new EmbeddedServicesException("the development services' settings cannot be used: " + e.Message, e);
        }

        var host = IPAddress.Parse(settings.Host);
        var wanted = settings with
        {
            HttpPort = FreeOrAny(host, settings.HttpPort),
            GamePort = FreeOrAny(host, settings.GamePort),
        };
        var loggers = new EngineLogLoggers();
        try
        {
            return new EmbeddedServices(StartOn(wanted, loggers), loggers).AnnounceWhenStarted();
        }
        catch (Exception first) when (wanted.HttpPort != 0 || wanted.GamePort != 0)
        {
            // Taken between the check and the start: any free ports will do.
            EngineLog.Warning("Felt: the development services could not start on their ports (" + first.Message + "); trying free ports");
            try
            {
                return new EmbeddedServices(StartOn(wanted with { HttpPort = 0, GamePort = 0 }, loggers), loggers).AnnounceWhenStarted();
            }
            catch (Exception e)
            {
                loggers.Dispose();
                throw new EmbeddedServicesException("the development services could not start: " + e.Message, e);
            }
        }
        catch (Exception e)
        {
            loggers.Dispose();
            throw new EmbeddedServicesException("the development services could not start: " + e.Message, e);
        }
    }

    /// <summary>Stops the services; waits a bounded time for them to close their connections.</summary>
    public void Dispose()
    {
        try
        {
            // The start's line comes before the stop's.
            _announced.Wait(StopTimeout);
            if (!_services.StopAsync().Wait(StopTimeout))
                EngineLog.Warning("Felt: the development services did not stop within " + StopTimeout.TotalSeconds + " s");
            else
                EngineLog.Info("Felt: development services stopped");
        }
        catch (AggregateException e)
        {
            EngineLog.Warning("Felt: the development services failed while stopping: " + e.InnerException?.Message);
        }
        finally
        {
            _loggers.Dispose();
        }
    }

    /// <summary>
    /// The services finish starting while the client builds its first frames; their line (or why they could
    /// not start) is logged from the worker once they have.
    /// </summary>
    private EmbeddedServices AnnounceWhenStarted()
    {
        _announced = _services.Started.ContinueWith(static (started, state) =>
        {
            var services = ((EmbeddedServices)state!)._services;
            if (started.IsCompletedSuccessfully)
                EngineLog.Info("Felt: development services on " + services.HttpBaseUrl + " (address service, event log), game server "
                    + services.GameHost + ":" + services.GamePort + ", event log file " + services.EventLogPath);
            else
                EngineLog.Error("Felt: the development services could not start: " + started.Exception?.InnerException?.Message
                    + "; restart the client, or run with --server URL");
        }, this, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return this;
    }

    /// <summary>Binds the HTTP port (its address is known at once) and starts the rest in the background.</summary>
    private static DevServices StartOn(DevServerSettings settings, EngineLogLoggers loggers)
    {
        var services = new DevServices(loggers);
        services.Begin(settings);
        return services;
    }

    /// <summary>The port when nothing listens on it, else 0 (any free port).</summary>
    private static int FreeOrAny(IPAddress host, int port)
    {
        if (port == 0) return 0;
        var probe = new TcpListener(host, port);
        try
        {
            probe.Start();
            return port;
        }
        catch (SocketException)
        {
            EngineLog.Warning("Felt: port " + port + " is in use; the development services take a free port instead");
            return 0;
        }
        finally
        {
            probe.Stop();
        }
    }
}
