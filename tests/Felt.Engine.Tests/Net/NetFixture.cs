using System.Diagnostics;
using Felt.Engine;
using Xunit;

namespace Felt.Engine.Tests.Net;

/// <summary>What one completion callback saw, taken while it ran.</summary>
internal sealed record Seen(HttpCallState State, int Status, string Message, string Text, bool Success, bool Complete,
    Exception? Failure, bool HasReply, object? Tag, int Thread, int Frame, int[] Fragments);

/// <summary>A test world that pumps frames against real time, recording every HTTP completion.</summary>
internal sealed class NetFixture : IDisposable
{
    public TestWorld Test { get; } = new();
    public int MainThread { get; } = Environment.CurrentManagedThreadId;
    public List<Seen> Seen { get; } = [];
    public List<string> Errors { get; } = [];

    public NetFixture()
    {
        EngineLog.Notified += (condition, _, kind) =>
        {
            if (kind is LogKind.Error or LogKind.Exception) Errors.Add(condition);
        };
    }

    /// <summary>Records what the completion carries; the fragments are measured while lent.</summary>
    public void Record(HttpCall call, HttpReply? reply)
    {
        int[] sizes = reply is null ? [] : [.. reply.Fragments.Select(f => f.Length)];
        Seen.Add(new Seen(call.State, reply?.StatusCode ?? 0, reply?.StatusMessage ?? "", reply?.BodyText ?? "", reply?.IsSuccess ?? false,
            reply?.IsComplete ?? false, call.Failure, reply is not null, call.Tag, Environment.CurrentManagedThreadId, GameTime.FrameCount, sizes));
    }

    public HttpCall Call(string url, HttpVerb verb = HttpVerb.Get) => new(url, verb, Record);

    /// <summary>Runs frames (a few milliseconds apart) until the condition holds.</summary>
    public void FramesUntil(Func<bool> done, int maxMilliseconds = 10_000)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > maxMilliseconds) throw new TimeoutException("condition not met in " + maxMilliseconds + " ms");
            Test.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames for a while, for checks that something does not happen.</summary>
    public void FramesFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Test.Frames(1);
            Thread.Sleep(2);
        }
    }

    /// <summary>Waits, without running frames, until every call has ended on its worker.</summary>
    public static void WorkersIdle() => Assert.True(SpinWait.SpinUntil(() => HttpHub.ActiveCalls == 0, 10_000), "calls still running");

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Test.Dispose();
    }
}
