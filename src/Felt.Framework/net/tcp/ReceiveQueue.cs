using System.Diagnostics.CodeAnalysis;

namespace Framework.NetWork.TCP;

/// <summary>
/// Received messages waiting for the main thread, bounded by the memory their text takes: a server
/// that sends faster than the scripts take messages is refused at the bound instead of filling memory.
/// One thread adds (the receive thread), one takes (the main thread, only while <see cref="Count"/> is
/// positive, so it never waits).
/// </summary>
internal sealed class ReceiveQueue(long limitBytes)
{
    private readonly BlockingQueue<string> _queue = new();
    private long _bytes;

    /// <summary>Most bytes of text held at once; a single message larger than this is still taken when the queue is empty.</summary>
    public long LimitBytes { get; set; } = limitBytes;

    public int Count => _queue.Count;

    /// <summary>Bytes of text held now.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>What a message costs against the bound: its UTF-16 text.</summary>
    public static long SizeOf(string text) => (long)text.Length * sizeof(char);

    /// <summary>Queues <paramref name="text"/>; false, and nothing queued, when it would take the queue past its bound.</summary>
    public bool TryAdd(string text)
    {
        long size = SizeOf(text);
        long now = Interlocked.Add(ref _bytes, size);
        if (now > LimitBytes && now != size)
        {
            Interlocked.Add(ref _bytes, -size);
            return false;
        }
        _queue.Submit(text);
        return true;
    }

    /// <summary>Takes the oldest message without waiting; false when none is queued.</summary>
    public bool TryTake([NotNullWhen(true)] out string? text)
    {
        text = _queue.Count > 0 ? _queue.GetItem() : null;
        if (text is null) return false;
        Interlocked.Add(ref _bytes, -SizeOf(text));
        return true;
    }
}
