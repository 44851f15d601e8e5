/*
 * Accepts TCP connections on loopback, reads one request from each, records it and lets the test's
 * delegate write whatever bytes it wants as the answer. The constructor already listens and starts
 * the accept loop, so the port and addresses are usable as soon as it returns. Each connection is
 * served as its own unawaited task, so a stalled answer holds up no other client. The accepted
 * sockets are kept in a queue, and disposing the server closes them, which makes reads still
 * pending on them fail.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Felt.Engine.Tests.Net;

/// <summary>One request as the scripted server read it, with the connection to answer on.</summary>
internal sealed class Exchange(Socket socket, NetworkStream stream, string method, string target, Dictionary<string, string> headers, byte[] body)
{
    public Socket Socket { get; } = socket;
    public NetworkStream Stream { get; } = stream;
    public string Method { get; } = method;
    public string Target { get; } = target;
    public Dictionary<string, string> Headers { get; } = headers;
    public byte[] Body { get; } = body;
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>
    /// Finds a name in any letter case, because ReadRequest builds the dictionary with a
    /// case-insensitive comparer. Null means the request lacked that header.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>
    /// ASCII turns any character above 0x7F into '?', so other content has to go through the byte
    /// overload.
    /// </summary>
    public Task Raw(string text) => Raw(Encoding.ASCII.GetBytes(text));

    public async Task Raw(byte[] bytes)
    {
        await Stream.WriteAsync(bytes);
        await Stream.FlushAsync();
    }

    /// <summary>A complete response with a length, then the connection closes.</summary>
    public Task Respond(int status, string reason, byte[] body, string extraHeaders = "") =>
        Raw([.. Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n"), .. body]);

    public Task Respond(int status, string reason, string body, string extraHeaders = "") =>
        Respond(status, reason, Encoding.UTF8.GetBytes(body), extraHeaders);

    /// <summary>Closes with a TCP reset instead of an orderly close.</summary>
    public void Reset()
    {
        // Lingering for zero seconds makes Close drop unsent data and send the reset, so it must
        // be set before Close.
        Socket.LingerState = new LingerOption(true, 0);
        Socket.Close();
    }
}

/// <summary>
/// A raw HTTP/1.1 server on loopback whose every answer is scripted by the test: one request per
/// connection, so stalls, resets, partial bodies and odd status lines are easy to produce.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers running side by side don't collide. The
    /// real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Exchange, Task> _answer;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Socket> _open = new();

    public LoopbackServer(Func<Exchange, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public string Url(string path = "") => $"http://127.0.0.1:{Port}/{path}";
    /// <summary>
    /// Filled before the answer runs, so a request whose answer stalls or throws still counts.
    /// Serve tasks may add to it while the test reads.
    /// </summary>
    public ConcurrentQueue<Exchange> Requests { get; } = new();
    public int RequestCount => Requests.Count;

    /// <summary>An address on loopback where nothing listens.</summary>
    public static string ClosedPortUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        // Releasing the port just obtained leaves an address that refuses connections, as long as
        // nothing else takes that port.
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try { socket = await _listener.AcceptSocketAsync(_stop.Token); }
            catch { return; }
            _open.Enqueue(socket);
            _ = Serve(socket);
        }
    }

    private async Task Serve(Socket socket)
    {
        try
        {
            var stream = new NetworkStream(socket, ownsSocket: true);
            var exchange = await ReadRequest(socket, stream);
            // The client closed before finishing its head; such a connection is neither recorded
            // nor answered.
            if (exchange is null) return;
            Requests.Enqueue(exchange);
            await _answer(exchange);
        }
        catch
        {
            // The client went away or the test reset the connection.
        }
    }

    private static async Task<Exchange?> ReadRequest(Socket socket, NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading single bytes stops exactly behind the blank line, so the body's first bytes stay
        // in the stream for the loop below.
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString([.. head]).Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        // Without a Content-Length the body is empty. A value that isn't a number throws, and
        // Serve's catch then drops the request unrecorded.
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        var got = 0;
        while (got < body.Length)
        {
            var n = await stream.ReadAsync(body.AsMemory(got));
            if (n == 0) break;
            got += n;
        }
        return new Exchange(socket, stream, requestLine[0], requestLine[1], headers, body);
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        while (_open.TryDequeue(out var s))
        {
            try { s.Dispose(); } catch (ObjectDisposedException) { }
        }
    }
}
