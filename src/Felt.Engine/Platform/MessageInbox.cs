using System.Collections.Concurrent;

namespace Felt.Engine;

/// <summary>
/// Messages addressed to a named scene object (object, method, text), posted from any thread and
/// delivered on the main thread between frames. The method gets the text, or nothing when it
/// takes no parameter; unknown objects or methods are ignored.
/// </summary>
public sealed class MessageInbox
{
    private readonly ConcurrentQueue<(string Target, string Method, string Text)> _queue = new();

    public void Post(string targetObject, string method, string text)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        ArgumentNullException.ThrowIfNull(method);
        _queue.Enqueue((targetObject, method, text ?? string.Empty));
    }

    public int PendingCount => _queue.Count;

    internal void Deliver(World world)
    {
        // Only what was queued before delivery began: handlers that post again wait a frame.
        var n = _queue.Count;
        while (n-- > 0 && _queue.TryDequeue(out var m))
        {
            var target = world.FindObject(m.Target);
            if (target is null) continue;
            Messaging.Send(target, m.Method, m.Text, hasArgument: true, requireReceiver: false, broadcast: false);
        }
    }
}
