using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Felt.Framework.Tests.Net.Addr;

/// <summary>One request as it arrived: the request target exactly as sent, and the headers.</summary>
internal sealed record RawRequest(string Method, string Target, Dictionary<string, string> Headers);

/// <summary>What the server does with a request.</summary>
internal abstract record Act
{
    /// <summary>A status line, and the body with its length, then the connection closes.</summary>
    public sealed record Answer(int Status, string Reason, string Body) : Act;

    /// <summary>The request is read and never answered; the connection stays open.</summary>
    public sealed record Stall : Act;

    /// <summary>The connection is reset (RST) once the request is read.</summary>
    public sealed record Reset : Act;

    public static Act Ok(string body) => new Answer(200, "OK", body);
}

/// <summary>
/// A small HTTP/1.1 server on loopback that behaves as told: it answers what <see cref="Behave"/>
/// returns for each request (also statuses a framework server will not send, such as 101 with a
/// body), stalls or resets, and records every request line unaltered.
/// </summary>
internal sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<Socket> _open = [];
    private readonly Task _loop;

    public ScriptedHttpServer(Func<RawRequest, Act> behave)
    {
        Behave = behave;
        _listener.Start();
        _loop = Task.Run(AcceptLoopAsync);
    }

    public Func<RawRequest, Act> Behave { get; set; }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

    public ConcurrentQueue<RawRequest> Requests { get; } = new();

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            _open.Add(client);
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(Socket client)
    {
        try
        {
            var request = await ReadHeadAsync(client);
            if (request is null) return;
            Requests.Enqueue(request);
            Act act;
            try { act = Behave(request); }
            catch (Exception e) { act = new Act.Answer(500, "Test Server Fault", e.Message); } // a fault in the script fails fast, not by a time-out
            switch (act)
            {
                case Act.Answer a:
                    byte[] body = Encoding.UTF8.GetBytes(a.Body);
                    string head = a.Status == 101
                        ? $"HTTP/1.1 101 {a.Reason}\r\nConnection: Upgrade\r\nUpgrade: test\r\n\r\n"
                        : $"HTTP/1.1 {a.Status} {a.Reason}\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await client.SendAsync(Encoding.ASCII.GetBytes(head).Concat(body).ToArray());
                    client.Shutdown(SocketShutdown.Both);
                    client.Close();
                    break;
                case Act.Reset:
                    client.LingerState = new LingerOption(true, 0);
                    client.Close();
                    break;
                case Act.Stall:
                    break; // closed when the server is disposed
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (SocketException)
        {
        }
    }

    private static async Task<RawRequest?> ReadHeadAsync(Socket client)
    {
        var buffer = new byte[16 * 1024];
        int length = 0;
        while (true)
        {
            int n = await client.ReceiveAsync(buffer.AsMemory(length));
            if (n == 0) return null;
            length += n;
            int end = buffer.AsSpan(0, length).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                string[] lines = Encoding.ASCII.GetString(buffer, 0, end).Split("\r\n");
                string[] start = lines[0].Split(' ');
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                foreach (string line in lines.Skip(1))
                {
                    int colon = line.IndexOf(':');
                    headers[line[..colon]] = line[(colon + 1)..].Trim();
                }
                return new RawRequest(start[0], start[1], headers);
            }
            if (length == buffer.Length) return null;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var s in _open) s.Dispose();
        try { _loop.Wait(5000); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
