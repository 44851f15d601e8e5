using System.Diagnostics.Metrics;

namespace Felt.DevServer.Game;

/// <summary>
/// The game server's own timings, for dotnet-counters or any metrics listener (meter "Felt.DevServer.Game").
/// A request's time runs from its bytes being read to every answer and event it causes being handed to the
/// sockets; what a client sees on top of it is the kernel, the wait for a CPU and the client itself.
/// </summary>
internal static class GameMetrics
{
    public const string MeterName = "Felt.DevServer.Game";

    private static readonly Meter Meter = new(MeterName);

    /// <summary>Per socket read that held whole requests: reading them to handing their messages to the sockets, in ms.</summary>
    public static readonly Histogram<double> RequestTime = Meter.CreateHistogram<double>(
        "felt.game.request.duration", "ms", "From a socket read of requests to their answers and events handed to the sockets");
}
