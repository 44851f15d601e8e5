namespace Framework;

/// <summary>A process-wide free list of plain objects of one type, guarded by one lock per type. It has no size limit.</summary>
public static class ObjectPool<T> where T : class, new()
{
    private static readonly Stack<T> _items = new();
    private static readonly object _sync = new();

    /// <summary>A freed object when there is one, otherwise a new one.</summary>
    public static T Get()
    {
        lock (_sync)
        {
            if (_items.Count > 0) return _items.Pop();
        }
        return new T();
    }

    /// <summary>Returns an object for reuse; null is ignored.</summary>
    public static void Free(T? item)
    {
        if (item is null) return;
        lock (_sync) _items.Push(item);
    }
}
