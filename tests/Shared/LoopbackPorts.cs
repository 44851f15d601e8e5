using System.Net;
using System.Net.Sockets;

namespace Felt.Tests.Shared;

/// <summary>Ports on loopback for servers a test starts by port number (nginx, a second service).</summary>
public static class LoopbackPorts
{
    /// <summary>A port that was free a moment ago: the system's pick for a listener at once closed again.</summary>
    public static int Free()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
