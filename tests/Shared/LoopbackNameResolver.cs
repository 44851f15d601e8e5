using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Felt.Engine;

namespace Felt.Tests.Shared;

/// <summary>
/// The name resolver of every test process that links this file: installed before any test runs, so
/// no test can send a name query past loopback. It knows "localhost" and the names a test adds;
/// every other name fails as a name that does not exist. A test can hold a name's answer back to
/// make a lookup slow.
/// </summary>
public sealed class LoopbackNameResolver : INameResolver
{
    public static readonly LoopbackNameResolver Instance = new();

    private readonly ConcurrentDictionary<string, IPAddress[]> _names = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<string> _asked = new();

    private LoopbackNameResolver() => Reset();

#pragma warning disable CA2255 // a test-process hook is what this is for
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => NameResolver.Current = Instance;

    /// <summary>Every name asked for, in order.</summary>
    public IReadOnlyCollection<string> Asked => _asked;

    public void Add(string name, params IPAddress[] addresses) => _names[name] = addresses;

    /// <summary>Lookups of <paramref name="name"/> wait until the returned source is completed (or the lookup is cancelled).</summary>
    public TaskCompletionSource Hold(string name)
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _held[name] = gate;
        return gate;
    }

    /// <summary>Back to "localhost" alone, nothing held.</summary>
    public void Reset()
    {
        _names.Clear();
        _asked.Clear();
        foreach (var gate in _held.Values) gate.TrySetResult();
        _held.Clear();
        Add("localhost", IPAddress.Loopback);
    }

    public async Task<IPAddress[]> ResolveAsync(string host, CancellationToken cancellationToken)
    {
        _asked.Enqueue(host);
        if (_held.TryGetValue(host, out var gate)) await gate.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
        return _names.TryGetValue(host, out var addresses)
            ? addresses
            : throw new SocketException((int)SocketError.HostNotFound, "no such name (test resolver): " + host);
    }
}
