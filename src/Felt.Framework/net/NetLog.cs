using System.Globalization;
using System.Net.Sockets;

namespace Framework.NetWork;

/// <summary>
/// How the network subsystems log what comes from outside: payloads cut to a readable length (a peer
/// decides how long they are), and failures that a network brings with it (refused, reset, closed,
/// timed out, malformed peer input) written as warnings, not as errors that file crash reports.
/// Any thread.
/// </summary>
internal static class NetLog
{
    /// <summary>Longest payload text written into one log line or event report.</summary>
    public const int MaxPayloadChars = 512;

    /// <summary><paramref name="text"/>, or its first <paramref name="max"/> characters and how many were left out.</summary>
    public static string Shorten(string? text, int max = MaxPayloadChars)
    {
        if (text is null) return string.Empty;
        if (text.Length <= max) return text;
        return string.Concat(text.AsSpan(0, max), "... (", (text.Length - max).ToString(CultureInfo.InvariantCulture), " more characters)");
    }

    /// <summary>True for failures of the network or the peer, as opposed to faults of this client.</summary>
    public static bool IsExpected(Exception e) => e switch
    {
        IOException or SocketException or TimeoutException or HttpRequestException or OperationCanceledException => true,
        // A bad address or port handed out by a service, or a socket closed under a read.
        ArgumentException or ObjectDisposedException or UriFormatException or NotSupportedException => true,
        _ => e.InnerException is { } inner && IsExpected(inner),
    };

    /// <summary>
    /// "Exception: " + the failure's message, and its stack trace only when it is not an expected network
    /// failure: a refused connection's trace says nothing an operator can act on.
    /// </summary>
    public static string Describe(Exception failure) =>
        "Exception: " + Shorten(failure.Message) + (IsExpected(failure) ? string.Empty : failure.StackTrace);

    /// <summary>Writes <paramref name="line"/> as a warning when <paramref name="failure"/> is expected, otherwise as an error.</summary>
    public static void Failure(string line, Exception failure)
    {
        if (IsExpected(failure)) DDebug.LogWarning(line);
        else DDebug.LogError(line);
    }
}
