using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Felt.Engine;

/// <summary>Turns a host name into the addresses to connect to. Called on worker threads, never on the main thread.</summary>
public interface INameResolver
{
    /// <summary>The name's addresses, possibly none. A name that does not exist is a <see cref="SocketException"/>.</summary>
    Task<IPAddress[]> ResolveAsync(string host, CancellationToken cancellationToken);
}

/// <summary>
/// The one place where outgoing connections (the HTTP client, the game connection) look up names.
/// Address literals never reach the resolver. The system's lookup is the default; tests put in a
/// resolver of their own so that no query leaves the machine. Any thread.
/// </summary>
public static class NameResolver
{
    private static volatile INameResolver _current = SystemNameResolver.Instance;

    /// <summary>The resolver every lookup goes through; setting null restores the system's.</summary>
    public static INameResolver Current
    {
        get => _current;
        set => _current = value ?? SystemNameResolver.Instance;
    }

    /// <summary>
    /// The addresses of <paramref name="host"/>: the address itself for a literal (IPv6 in brackets too),
    /// else what <see cref="Current"/> answers within <paramref name="timeoutSeconds"/> (zero: no limit).
    /// An empty name is an <see cref="ArgumentException"/>; a lookup that takes longer is a
    /// <see cref="NameLookupTimeoutException"/>.
    /// </summary>
    public static async Task<IPAddress[]> ResolveAsync(string host, float timeoutSeconds, CancellationToken cancellationToken)
    {
        if (string.IsNullOrWhiteSpace(host)) throw new ArgumentException("empty host name", nameof(host));
        if (TryParseLiteral(host, out IPAddress? literal)) return [literal];
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (timeoutSeconds > 0) limit.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            // WaitAsync: a resolver that ignores the token must not hold the caller past the limit.
            return await _current.ResolveAsync(host, limit.Token).WaitAsync(limit.Token).ConfigureAwait(false) ?? [];
        }
        catch (OperationCanceledException) when (!cancellationToken.IsCancellationRequested)
        {
            throw new NameLookupTimeoutException(host, timeoutSeconds);
        }
    }

    /// <summary>
    /// A TCP connection to <paramref name="host"/> through <see cref="Current"/>, trying its addresses
    /// in turn. Every HTTP handler of the process uses it (as its connect callback, through
    /// <see cref="ConnectAsync(SocketsHttpConnectionContext, CancellationToken)"/>), so no lookup bypasses the resolver.
    /// </summary>
    public static async ValueTask<Stream> ConnectAsync(string host, int port, CancellationToken cancellationToken)
    {
        var addresses = await ResolveAsync(host, 0f, cancellationToken).ConfigureAwait(false);
        if (addresses.Length == 0) throw new SocketException((int)SocketError.HostNotFound, "no address for " + host);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(addresses, port, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The connect callback for a <see cref="SocketsHttpHandler"/>: <see cref="ConnectAsync(string, int, CancellationToken)"/>.</summary>
    public static ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken) =>
        ConnectAsync(context.DnsEndPoint.Host, context.DnsEndPoint.Port, cancellationToken);

    /// <summary>True when <paramref name="host"/> is an address written out, which needs no lookup.</summary>
    public static bool TryParseLiteral(string host, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IPAddress? address)
    {
        address = null;
        if (string.IsNullOrEmpty(host)) return false;
        ReadOnlySpan<char> text = host.Length > 2 && host[0] == '[' && host[^1] == ']' ? host.AsSpan(1, host.Length - 2) : host;
        // IPAddress.TryParse also takes forms such as "1" or "0x7f.1"; only dotted quads and IPv6 count as literals.
        if (!IPAddress.TryParse(text, out IPAddress? parsed)) return false;
        if (parsed.AddressFamily == AddressFamily.InterNetwork && text.Count('.') != 3) return false;
        address = parsed;
        return true;
    }

    private sealed class SystemNameResolver : INameResolver
    {
        public static readonly SystemNameResolver Instance = new();

        public Task<IPAddress[]> ResolveAsync(string host, CancellationToken cancellationToken) =>
            Dns.GetHostAddressesAsync(host, cancellationToken);
    }
}

/// <summary>A name lookup that did not answer within its time-out.</summary>
public sealed class NameLookupTimeoutException(string host, float seconds)
    : TimeoutException("the name lookup of " + host + " took more than " + seconds.ToString(CultureInfo.InvariantCulture) + " s");
