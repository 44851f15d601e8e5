/*
 * Keeps one Listeners entry per enum value, holding two separate delegate chains. AddListener
 * creates the entry through Entry, and each Broadcast overload invokes only the chain of its own
 * shape. Entries outlive their last listener and go only with Cleanup.
 */
namespace Framework;

/// <summary>
/// Enumerated in-process messages between framework classes (window sounds, download and merge
/// progress), each with listeners without arguments or with an array of values. Main thread only.
/// </summary>
public static class Messenger
{
    private sealed class Listeners
    {
        public Action? WithoutArguments;
        public Action<object?[]>? WithArguments;
    }

    /// <summary>
    /// Keys compare by enum type and value, so members of different enums with the same number stay
    /// apart.
    /// </summary>
    private static readonly Dictionary<Enum, Listeners> EventTable = [];

    /// <summary>
    /// Adding the same handler twice makes it run twice per broadcast; each removal takes away one
    /// of them.
    /// </summary>
    public static void AddListener(Enum eventType, Action handler) => Entry(eventType).WithoutArguments += handler;

    public static void AddListener(Enum eventType, Action<object?[]> handler) => Entry(eventType).WithArguments += handler;

    public static void RemoveListener(Enum eventType, Action handler)
    {
        if (EventTable.TryGetValue(eventType, out var l)) l.WithoutArguments -= handler;
    }

    public static void RemoveListener(Enum eventType, Action<object?[]> handler)
    {
        if (EventTable.TryGetValue(eventType, out var l)) l.WithArguments -= handler;
    }

    public static void Broadcast(Enum eventType)
    {
        if (EventTable.TryGetValue(eventType, out var l)) l.WithoutArguments?.Invoke();
    }

    /// <summary>
    /// Listeners receive the same array one after another, so a change made by one is seen by the
    /// next.
    /// </summary>
    public static void Broadcast(Enum eventType, object?[] pars)
    {
        if (EventTable.TryGetValue(eventType, out var l)) l.WithArguments?.Invoke(pars);
    }

    public static void Cleanup() => EventTable.Clear();

    private static Listeners Entry(Enum eventType)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        if (!EventTable.TryGetValue(eventType, out var l)) EventTable[eventType] = l = new Listeners();
        return l;
    }
}
