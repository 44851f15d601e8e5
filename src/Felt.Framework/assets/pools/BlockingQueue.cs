namespace Framework;

/// <summary>
/// A first-in first-out queue shared between threads, with a read that waits until an item is queued.
/// <see cref="Close"/> is a one-shot wake: it releases a waiting reader, which gets the default value
/// when nothing is queued; the next read on an empty queue waits again.
/// </summary>
public sealed class BlockingQueue<T>
{
    private readonly Queue<T> queue = new();
    private readonly ManualResetEventSlim waitHandle = new(false);
    private readonly object lockObject = new();

    public void Submit(T item)
    {
        lock (lockObject)
        {
            queue.Enqueue(item);
            // Signalled under the lock so the event never claims an item that a reader has already taken.
            waitHandle.Set();
        }
    }

    /// <summary>Waits for an item (without holding the lock), then takes the oldest; default when woken on an empty queue.</summary>
    public T? GetItem()
    {
        waitHandle.Wait();
        lock (lockObject)
        {
            if (queue.Count == 0)
            {
                waitHandle.Reset();
                return default;
            }
            var item = queue.Dequeue();
            if (queue.Count == 0) waitHandle.Reset();
            return item;
        }
    }

    /// <summary>Wakes a waiting reader.</summary>
    public void Close()
    {
        lock (lockObject) waitHandle.Set();
    }

    public int Count
    {
        get { lock (lockObject) return queue.Count; }
    }

    public void Clear()
    {
        lock (lockObject)
        {
            queue.Clear();
            waitHandle.Reset();
        }
    }
}
