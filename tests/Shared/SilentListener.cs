using System.Net;
using System.Net.Sockets;

namespace Felt.Tests.Shared;

/// <summary>
/// A loopback listener whose accept queue is full and never drained: the kernel drops further
/// connection attempts, so a connect to it neither succeeds nor is refused until the caller gives up.
/// </summary>
public sealed class SilentListener : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _fillers = [];

    public SilentListener()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(1);
        var end = (IPEndPoint)_listener.LocalEndPoint!;
        Port = end.Port;
        // Fill the queue until a connect no longer completes.
        for (var i = 0; i < 64; i++)
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(s);
            var connecting = s.ConnectAsync(end);
            if (!SpinWait.SpinUntil(() => connecting.IsCompleted, 300)) break;
        }
    }

    public int Port { get; }

    public string Url => "http://127.0.0.1:" + Port + "/";

    public void Dispose()
    {
        foreach (var s in _fillers) s.Dispose();
        _listener.Dispose();
    }
}
