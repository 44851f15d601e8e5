using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Felt.Engine;
using Framework.Managers;

namespace Framework.NetWork.TCP;

/// <summary>Connecting and closing: the attempt (lookup, connect, seed), its completion and the disconnect.</summary>
public sealed partial class TCP
{
    /// <summary>
    /// Starts a connection attempt. An address literal is connected to at once; a name is looked up off
    /// the main thread (under <see cref="LookupTimeoutSeconds"/>) and the next main-thread step goes on
    /// with the connect. The attempt lasts until it connects, fails or times out.
    /// </summary>
    public void ConnectServer(string host, int port)
    {
        if (DDebug.CanOutLog()) DDebug.LogFormat("TCP ConnectServer host: {0}, port: {1}", host, port);
        _isConnecting = true;
        _host = host ?? string.Empty;
        _port = port;
        try
        {
            if (_tcpClient != null)
            {
                DisconnectServer();
                _onReConnect = true;
            }
            else
            {
                // A lookup still running for an earlier request is given up.
                AbandonAttempt();
            }
            // An earlier attempt still pending completes on a client that is no longer current and is ignored.
            _result = null;
            // Service answers decide these: bad ones end here, as a connect that cannot start.
            if (string.IsNullOrWhiteSpace(_host)) throw new ArgumentException("the game server's host name is empty", nameof(host));
            if (port is < IPEndPoint.MinPort or > IPEndPoint.MaxPort)
                throw new ArgumentOutOfRangeException(nameof(port), port, "not a port number");

            var attempt = new Attempt(_host, port);
            _attempt = attempt;
            if (NameResolver.TryParseLiteral(_host, out IPAddress? literal))
            {
                attempt.Lookup = new LookupResult([literal], null, OwnIsIPv6: false);
                StartConnect(attempt);
                return;
            }
            ArmConnectingReset();
            // Off the main thread from its first step: a system lookup may block before it yields.
            _ = System.Threading.Tasks.Task.Run(() => LookUpAsync(attempt));
        }
        catch (Exception e)
        {
            ConnectStartFailed(e);
        }
    }

    /// <summary>Worker side of a name lookup; the result waits in <see cref="_lookedUp"/> for the main step.</summary>
    private async System.Threading.Tasks.Task LookUpAsync(Attempt attempt)
    {
        IPAddress[] addresses = [];
        Exception? failure = null;
        bool ownIsIPv6 = false;
        try
        {
            addresses = await NameResolver.ResolveAsync(attempt.Host, LookupTimeoutSeconds, attempt.Token).ConfigureAwait(false);
        }
#pragma warning disable CA1031 // every lookup failure leads to the fallback server
        catch (Exception e)
        {
            if (attempt.Token.IsCancellationRequested) return;
            failure = e;
            // The fallback server's family follows the device's own first address.
            try
            {
                IPAddress[] own = await NameResolver.ResolveAsync(Dns.GetHostName(), LookupTimeoutSeconds, attempt.Token).ConfigureAwait(false);
                ownIsIPv6 = own.Length > 0 && own[0].AddressFamily == AddressFamily.InterNetworkV6;
            }
            catch (Exception)
            {
                if (attempt.Token.IsCancellationRequested) return;
            }
        }
#pragma warning restore CA1031
        attempt.Lookup = new LookupResult(addresses, failure, ownIsIPv6);
        Volatile.Write(ref _lookedUp, attempt);
    }

    /// <summary>Main thread: a finished lookup goes on to its connect, unless a newer request replaced it.</summary>
    private void ContinueLookedUp()
    {
        Attempt? attempt = Interlocked.Exchange(ref _lookedUp, null);
        if (attempt is null || !ReferenceEquals(attempt, _attempt)) return;
        try
        {
            StartConnect(attempt);
        }
        catch (Exception e)
        {
            ConnectStartFailed(e);
        }
    }

    private void StartConnect(Attempt attempt)
    {
        LookupResult lookup = attempt.Lookup!;
        string ipType;
        IPAddress useAddress;
        int usePort = attempt.Port;
        if (lookup.Failure is { } failure)
        {
            FrameworkSettings settings = ApplicationConfig.Settings;
            ipType = lookup.OwnIsIPv6 ? "ipv6" : "ipv4";
            useAddress = IPAddress.Parse(lookup.OwnIsIPv6 ? settings.TcpFallbackIPv6 : settings.TcpFallbackIPv4);
            usePort = FallbackPort;
            DDebug.LogWarning("TCP ConnectServer error one:" + NetLog.Shorten(failure.Message));
        }
        else if (lookup.Addresses.Length == 0)
        {
            DDebug.LogWarning("TCP PointTcpDnsAddressException");
            ClickStat(BiPoint.PointTcpDnsAddressException, attempt.Host);
            attempt.End();
            ArmConnectingReset();
            return;
        }
        else
        {
            useAddress = lookup.Addresses[0];
            ipType = useAddress.AddressFamily == AddressFamily.InterNetworkV6 ? "ipv6" : "ipv4";
        }

        string useHost = useAddress.ToString();
        ReportStatistics(BiPoint.TCPConnectStart, ["ip_type", "host", "port", "use_host"],
            [ipType, attempt.Host, attempt.Port.ToString(CultureInfo.InvariantCulture), useHost]);

        var client = new TcpClient(useAddress.AddressFamily);
        lock (_gate) _tcpClient = client;
        attempt.Client = client;
        if (ConnectTimeoutSeconds > 0) attempt.TimeOutAfter(ConnectTimeoutSeconds);
        System.Threading.Tasks.Task connect = client.ConnectAsync(useAddress, usePort, attempt.Token).AsTask();
        _result = connect;
        connect.ContinueWith(static (t, state) =>
        {
            var (tcp, a) = ((TCP, Attempt))state!;
            tcp.ConnectServerResult_Handler(a, t);
        }, (this, attempt), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        ArmConnectingReset();
        if (DDebug.CanOutLog()) DDebug.Log("TCP ConnectServer useHost: " + useHost);
    }

    private void ConnectStartFailed(Exception e)
    {
        var errors = new List<string> { e.Message };
        if (e is SocketException se) errors.Add(se.SocketErrorCode.ToString());
        DisconnectServer();
        ArmConnectingReset();
        NetLog.Failure("TCP ConnectServer error three:" + e.Message, e);
        ClickStat(BiPoint.PointTcpException, errors);
    }

    /// <summary>Runs on the connect completion context, never on the main thread.</summary>
    private void ConnectServerResult_Handler(Attempt attempt, System.Threading.Tasks.Task connect)
    {
        TcpClient client = attempt.Client!;
        try
        {
            if (!ReferenceEquals(attempt, _attempt) || !ReferenceEquals(client, _tcpClient))
            {
                // Replaced or disconnected while connecting.
                client.Dispose();
                return;
            }
            _ = connect.Exception; // observed here; the outcome is the connected state below
            Socket? socket = connect.IsCompletedSuccessfully ? client.Client : null;
            bool connected = socket != null && client.Connected && socket.Connected;
            if (DDebug.CanOutLog()) DDebug.LogFormat("TCP ConnectServerResult_Handler _tcpClient.Connected :{0}", connected ? "True" : "False");
            if (connected)
            {
                NetworkStream? stream = null;
                try
                {
                    stream = client.GetStream();
                }
                catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
                {
                }
                if (stream is not { CanRead: true })
                {
                    DisconnectIfCurrent(client);
                    ArmConnectingReset();
                    return;
                }
                if (DDebug.CanOutLog()) DDebug.Log("TCP ConnectServerResult_Handler TCPConnectSuccess");

                // A server that never sends its seed must not hold this context for ever.
                Span<byte> seedBytes = stackalloc byte[WireFormat.SeedLength];
                client.ReceiveTimeout = (int)(LostAfterSeconds * 1000);
                stream.ReadExactly(seedBytes);
                client.ReceiveTimeout = 0;
                if (!WireFormat.TryParseHex4(seedBytes, out int seed))
                    throw new WireFormatException("the session seed is not 4 hex digits: 0x" + Convert.ToHexString(seedBytes));
                client.NoDelay = true;

                lock (_gate)
                {
                    if (!ReferenceEquals(client, _tcpClient))
                    {
                        client.Dispose();
                        return;
                    }
                    _seedHex = System.Text.Encoding.ASCII.GetString(seedBytes);
                    _seed = seed;
                    _connection = new Connection(++_lastConnectionId, client, stream, seed);
                    _exceptionMarkList.Clear();
                    _isSendClosing = false;
                    _isRevClosing = false;
                }
                DDebug.Log("TCP ConnectServerResult_Handler start Thread");
                StartThreads(logStart: false);
                Interlocked.Increment(ref reconnectCallbackTimes);
                connectSuccessDelegate?.Invoke();
                Interlocked.Exchange(ref _lastRecTicks, _clock.GetUtcNow().UtcTicks);
            }
            else
            {
                // One line per failed try, so a player's log shows why the game is offline.
                string reason = connect.IsCanceled || attempt.Token.IsCancellationRequested
                    ? "no connection within " + ConnectTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s"
                    : connect.Exception?.InnerException?.Message ?? "not connected";
                DDebug.LogWarning("TCP ConnectServer to " + attempt.Host + ":" + attempt.Port.ToString(CultureInfo.InvariantCulture) + " failed: " + reason);
            }
            Interlocked.Exchange(ref tcpConnState, connected ? 1 : 2);
        }
#pragma warning disable CA1031 // the completion context must end cleanly whatever the server did
        catch (Exception e)
#pragma warning restore CA1031
        {
            if (!DisconnectIfCurrent(client)) return;
            ArmConnectingReset();
            NetLog.Failure("ConnectServerResult_Handler:" + (NetLog.IsExpected(e) ? e.Message : e.ToString()), e);
            if (HttpHub.IsRunning) ClickStat(BiPoint.PointTcpCallbackException, e.Message);
        }
        finally
        {
            attempt.End();
        }
    }

    private bool DisconnectIfCurrent(TcpClient client)
    {
        if (!ReferenceEquals(client, _tcpClient))
        {
            client.Dispose();
            return false;
        }
        DisconnectServer();
        return true;
    }

    /// <summary><see cref="DisconnectServer"/>, then the 3-second connecting reset.</summary>
    public void Disconnect()
    {
        DisconnectServer();
        ArmConnectingReset();
    }

    /// <summary>Closes the connection (and gives up an attempt under way); queued outgoing messages are dropped, received ones stay queued.</summary>
    public void DisconnectServer()
    {
        DDebug.Log("DisconnectServer");
        lock (_gate)
        {
            try
            {
                _isSendClosing = true;
                _isRevClosing = true;
                ClearData();
                // Asked for its side effect too: a long background stay is consumed here, not by the next connection.
                _ = IsConnected;
                AbandonAttempt();
                TcpClient? client = _tcpClient;
                _tcpClient = null;
                _connection = null;
                // Closed whether or not it still counts as up, so a lost or pending connection never leaks its socket.
                client?.Dispose();
            }
            catch (Exception e)
            {
                DDebug.LogError("TCP_DisconnectServer_error, Message: " + e.Message + ", StackTrace: " + e.StackTrace);
            }
        }
    }

    private void AbandonAttempt()
    {
        Attempt? attempt = _attempt;
        _attempt = null;
        attempt?.Abandon();
    }

    /// <summary>What a name lookup found: the addresses, or the failure and the family of the device's own address.</summary>
    private sealed record LookupResult(IPAddress[] Addresses, Exception? Failure, bool OwnIsIPv6);

    /// <summary>
    /// One connection attempt, from the lookup to the seed. Its token ends the lookup and the connect
    /// when the attempt is replaced, closed or past its connect time-out.
    /// </summary>
    private sealed class Attempt
    {
        private readonly CancellationTokenSource _cancel = new();

        public Attempt(string host, int port)
        {
            Host = host;
            Port = port;
            Token = _cancel.Token;
        }

        public string Host { get; }
        public int Port { get; }
        public CancellationToken Token { get; }
        public volatile LookupResult? Lookup;
        public volatile TcpClient? Client;

        /// <summary>Set once the attempt has connected, failed, timed out or been given up.</summary>
        public volatile bool Ended;

        public void TimeOutAfter(float seconds) => _cancel.CancelAfter(TimeSpan.FromSeconds(seconds));

        public void End()
        {
            Ended = true;
            // A token already taken by the lookup or the connect stays valid; only its timer is released.
            _cancel.Dispose();
        }

        public void Abandon()
        {
            if (!Ended)
            {
                try { _cancel.Cancel(); }
                catch (ObjectDisposedException) { /* ended meanwhile */ }
            }
            Ended = true;
        }
    }
}
