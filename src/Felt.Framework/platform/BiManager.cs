using System.Collections;
using System.Globalization;
using System.Text.Json;
using Games.Hall;

namespace Framework.Managers;

/// <summary>
/// Builds event-log records and hands them to <see cref="EventLogPoster"/>, which posts them off the
/// calling thread. Called from the main thread and from the game connection's threads.
/// </summary>
public static class BiManager
{
    /// <summary>Path of the report endpoint below the <c>EventLogHost</c> setting.</summary>
    public const string ReportPath = "api/bilog5/report";

    private static readonly JsonSerializerOptions Json = new() { TypeInfoResolver = StartupJson.Resolver };

    // Filling the shared record and serialising it is one step; the connection's threads report too.
    private static readonly object RecordLock = new();
    private static BiData? _record;

    /// <summary>One event-log record; the members serialise in this order.</summary>
    public sealed class BiData
    {
        public int cloud_id { get; set; } = ApplicationConfig.cloudID;
        public int game_id { get; set; } = ApplicationConfig.gameID;
        public int user_id { get; set; } = GlobalManager.userId;
        public string client_id { get; set; } = ApplicationConfig.ClientId;
        public string device_id { get; set; } = GlobalManager.deviceId;
        public string phone_maker { get; set; } = string.Empty;
        public string phone_model { get; set; } = string.Empty;
        public string phone_carrier { get; set; } = string.Empty;
        public string network_type { get; set; } = "none";
        public long event_time { get; set; } = NowMilliseconds();
        public int event_id { get; set; }
        public string ip { get; set; } = string.Empty;
        /// <summary>A <see cref="BiData_params"/>, a text-to-value map or a <see cref="BiData_params_afData"/>.</summary>
        public object? event_params { get; set; }
    }

    public sealed class BiData_params
    {
        public double appVersion { get; set; } = ApplicationConfig.appVersion;
        public string LVersion { get; set; } = HallConfig.LVersion;
        public string param1 { get; set; } = string.Empty;
        public string param2 { get; set; } = string.Empty;
        public string param3 { get; set; } = string.Empty;
    }

    public sealed class BiData_params_afData
    {
        public string appsflyer_device_id { get; set; } = string.Empty;
    }

    /// <summary>Posts one record for the event; a list, a text-to-value map or a scalar as parameters. Absent sends nothing.</summary>
    public static void ClickStat(int eventId, object? paramsList)
    {
        if (paramsList is null) return;
        try
        {
            lock (RecordLock)
            {
                var record = _record ??= new BiData();
                var pars = new BiData_params();
                record.event_id = eventId;
                record.event_params = pars;
                record.user_id = GlobalManager.userId;
                record.event_time = NowMilliseconds();
                switch (paramsList)
                {
                    case IDictionary<string, object> map:
                        map["appVersion"] = pars.appVersion;
                        map["LVersion"] = pars.LVersion;
                        record.event_params = map;
                        break;
                    case IDictionary<string, string> textMap:
                        textMap["appVersion"] = Text(pars.appVersion);
                        textMap["LVersion"] = pars.LVersion;
                        record.event_params = textMap;
                        break;
                    case IList list:
                        if (list.Count > 0) pars.param1 = Text(list[0]);
                        if (list.Count > 1) pars.param2 = Text(list[1]);
                        if (list.Count > 2) pars.param3 = Text(list[2]);
                        break;
                    default:
                        pars.param1 = Text(paramsList);
                        break;
                }
                SendBiData(record);
            }
            DDebug.LogFormat("ClickStat;eventId:{0}", eventId);
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("BIManager", e);
        }
    }

    /// <summary>A fresh record carrying the attribution SDK's device id. Absent sends nothing.</summary>
    public static void SendAFData(int eventId, object? paramsList)
    {
        if (paramsList is null) return;
        try
        {
            SendBiData(new BiData
            {
                event_id = eventId,
                event_params = new BiData_params_afData { appsflyer_device_id = Text(paramsList) },
            });
        }
        catch (Exception e)
        {
            DDebug.LogErrorByException("BIManager", e);
        }
    }

    /// <summary>Serialises the record now and queues the post; the answer is not read.</summary>
    public static void SendBiData(BiData biData)
    {
        ArgumentNullException.ThrowIfNull(biData);
        var body = JsonSerializer.SerializeToUtf8Bytes(biData, Json);
        if (ApplicationConfig.Settings.EventLogHost.Length == 0) return;
        EventLogPoster.Shared.Post(ReportUrl(), body);
    }

    /// <summary>Builds the serializer's view of the record and its writer's tables (any thread): see <see cref="LaunchWarmup"/>.</summary>
    internal static void PrepareSerializer()
    {
        // The parameters go in as object: the serializer looks their type up when the first record is written.
        Json.GetTypeInfo(typeof(BiData));
        Json.GetTypeInfo(typeof(BiData_params));
        Json.GetTypeInfo(typeof(BiData_params_afData));
        Json.GetTypeInfo(typeof(Dictionary<string, object>));
        JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["event"] = "start" }, Json);
    }

    /// <summary>Waits up to <paramref name="timeout"/> for queued records to be sent; false when some are still pending.</summary>
    public static bool Flush(TimeSpan timeout) => EventLogPoster.Shared.WaitIdle(timeout);

    internal static Uri ReportUrl()
    {
        var host = ApplicationConfig.Settings.EventLogHost;
        if (!host.EndsWith('/')) host += "/";
        return new Uri(new Uri(host, UriKind.Absolute), ReportPath);
    }

    internal static void ResetForTests()
    {
        lock (RecordLock) _record = null;
    }

    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    private static long NowMilliseconds() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}
