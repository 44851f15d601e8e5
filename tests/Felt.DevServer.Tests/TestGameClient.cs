/*
 * Connects to the game port of running DevServices and exchanges messages as a client would.
 * ConnectAsync normally reads the seed first, since SendAsync encodes with it. Received bytes
 * collect in one FrameReader, which NextAsync empties frame by frame through the inflater before
 * it asks the socket for more. Reader and send buffer are shared state, so run one receive and one
 * send at a time.
 */
using System.Net.Sockets;
using System.Text.Json;
using Framework.NetWork.TCP;

namespace Felt.DevServer.Tests;

/// <summary>A minimal game client over a real socket, built on the shared wire codec.</summary>
internal sealed class TestGameClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly FrameReader _reader = new(readsSeed: true);
    private readonly MessageInflater _inflater = new();
    private readonly byte[] _send = new byte[WireFormat.MaxFrameLength];

    public Socket Socket => _socket;

    public int Seed => _reader.Seed;

    public string SeedHex => _reader.SeedHex;

    public static async Task<TestGameClient> ConnectAsync(DevServices services, bool readSeed = true)
    {
        var client = new TestGameClient();
        await client._socket.ConnectAsync(services.GameHost, services.GamePort);
        // With readSeed false the seed stays unread, and the test must call ReadSeedAsync itself
        // before it sends or reads messages.
        if (readSeed) await client.ReadSeedAsync();
        return client;
    }

    public async Task ReadSeedAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        // The reader is asked first, because the seed may arrive in pieces or already be buffered.
        // One timeout covers the whole loop.
        while (!_reader.TryReadSeed())
            if (!await ReceiveAsync(timeout.Token)) throw new EndOfStreamException("closed before the seed");
    }

    public async Task SendAsync(string message)
    {
        int length = WireFormat.WriteClientFrame(message, _reader.Seed, _send);
        await _socket.SendAsync(_send.AsMemory(0, length));
    }

    public Task SendJsonAsync(object message) => SendAsync(JsonSerializer.Serialize(message));

    /// <summary>The next message; wire format errors surface as <see cref="WireFormatException"/>.</summary>
    public async Task<string> NextAsync(TimeSpan? wait = null)
    {
        using var timeout = new CancellationTokenSource(wait ?? Patience);
        while (true)
        {
            // One receive can bring several frames; those after the returned message stay in the
            // reader for the next call. A null from Inflate means there is no text to return yet,
            // so the loop goes on.
            while (_reader.TryReadFrame(out Memory<byte> body))
                if (_inflater.Inflate(body) is { } text) return text;
            if (!await ReceiveAsync(timeout.Token)) throw new EndOfStreamException("the server closed the connection");
        }
    }

    public async Task<JsonElement> NextJsonAsync(TimeSpan? wait = null)
    {
        using JsonDocument json = JsonDocument.Parse(await NextAsync(wait));
        // The clone outlives the JsonDocument, which is disposed on return.
        return json.RootElement.Clone();
    }

    /// <summary>True when nothing at all arrives within <paramref name="wait"/>.</summary>
    public async Task<bool> StaysQuietAsync(TimeSpan wait)
    {
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            int n = await _socket.ReceiveAsync(_reader.GetMemory(), SocketFlags.None, timeout.Token);
            // Bytes that did arrive are kept in the reader, so a later NextAsync still sees them.
            // A close by the server (n is 0) also counts as not quiet.
            _reader.Advance(n);
            return false;
        }
        catch (OperationCanceledException)
        {
            return true;
        }
    }

    /// <summary>True when the server closes the connection within <see cref="Patience"/> (reading past any data).</summary>
    public async Task<bool> IsClosedByServerAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        var scratch = new byte[4096];
        try
        {
            // This reads past the reader and throws the data away, so no messages can be read
            // afterwards.
            while (await _socket.ReceiveAsync(scratch, SocketFlags.None, timeout.Token) > 0) { }
            return true;
        }
        catch (SocketException)
        {
            return true; // reset
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public ValueTask DisposeAsync()
    {
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }

    private async Task<bool> ReceiveAsync(CancellationToken cancel)
    {
        int n = await _socket.ReceiveAsync(_reader.GetMemory(), SocketFlags.None, cancel);
        if (n == 0)
        {
            // A close in the middle of a frame is raised as an error and not reported as an
            // orderly end.
            _reader.ThrowIfMidFrame();
            return false;
        }
        _reader.Advance(n);
        return true;
    }
}
