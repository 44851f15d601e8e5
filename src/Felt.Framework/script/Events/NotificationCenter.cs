/*
 * Maps each event name to one combined delegate whose runtime type fixes the kind of listener the
 * name accepts. The public AddListener and RemoveListener overloads go through Add and Remove,
 * which keep that type uniform, and Broadcast checks it again before calling. A name is in the
 * table only while it has a listener, so its kind is free to change once the last one leaves.
 * Cleanup drops names in bulk except those marked permanent.
 */
using System.Globalization;

namespace Framework;

public delegate void NotificationCallback();

/// <summary>
/// T has to match exactly: a handler for object does not hear a broadcast made with T as string.
/// </summary>
public delegate void NotificationCallback<T>(T arg);

/// <summary>A listener of the wrong kind for its event name.</summary>
public sealed class ListenerException(string message) : Exception(message);

/// <summary>A broadcast whose kind does not match the event's listeners.</summary>
public sealed class BroadcastException(string message) : Exception(message);

/// <summary>
/// The framework's in-process event bus keyed by event name. All listeners of a name share one kind:
/// no argument, or one argument of a fixed type. Main thread only; no locks.
/// </summary>
public static class NotificationCenter
{
    private static readonly Dictionary<string, Delegate> _eventTable = [];
    /// <summary>
    /// Marks survive Cleanup and may be set before a name has listeners; a repeated mark has no
    /// further effect.
    /// </summary>
    private static readonly List<string> _permanentMessages = [];

    public static void AddListener(string eventType, NotificationCallback handler) => Add(eventType, handler);

    public static void AddListener<T>(string eventType, NotificationCallback<T> handler) => Add(eventType, handler);

    public static void RemoveListener(string eventType, NotificationCallback handler) => Remove(eventType, handler);

    public static void RemoveListener<T>(string eventType, NotificationCallback<T> handler) => Remove(eventType, handler);

    public static void Broadcast(string eventType)
    {
        // A name without listeners is a silent no-op; only a listener of another kind raises an
        // error.
        if (!_eventTable.TryGetValue(eventType, out var d)) return;
        if (d is not NotificationCallback callback) throw new BroadcastException("Broadcast msg $" + eventType + " error");
        callback();
    }

    /// <summary>
    /// T is normally inferred from the argument's declared type, so a string held in an object
    /// variable broadcasts as object and throws if the listeners take string.
    /// </summary>
    public static void Broadcast<T>(string eventType, T arg)
    {
        if (!_eventTable.TryGetValue(eventType, out var d)) return;
        if (d is not NotificationCallback<T> callback)
            throw new BroadcastException("Broadcast msg $" + eventType + " error");
        callback(arg);
    }

    /// <summary>Names kept by <see cref="Cleanup"/>.</summary>
    public static void MarkAsPermanent(string eventType) => _permanentMessages.Add(eventType);

    /// <summary>Removes every name that was not marked permanent.</summary>
    public static void Cleanup()
    {
        // Names are collected first so that the table is not changed while its keys are being
        // enumerated.
        var remove = new List<string>();
        foreach (var name in _eventTable.Keys)
        {
            if (!_permanentMessages.Contains(name)) remove.Add(name);
        }
        foreach (var name in remove) _eventTable.Remove(name);
    }

    public static void PrintEventTable()
    {
        DDebug.Log("\t\t\t=== NOTIFICATIONCENTER PrintEventTable ===");
        // The value prints as its delegate type, which shows the event's kind but not who listens.
        foreach (var pair in _eventTable) DDebug.Log("\t\t\t" + pair.Key + "\t\t" + pair.Value);
        DDebug.Log("\n");
    }

    public static bool HasListeners(string eventType) => _eventTable.ContainsKey(eventType);

    private static void Add(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventType);
        ArgumentNullException.ThrowIfNull(handler);
        if (_eventTable.TryGetValue(eventType, out var existing))
        {
            // A handler already present is ignored, so it runs once per broadcast and a single
            // removal is enough.
            if (Array.IndexOf(existing.GetInvocationList(), handler) >= 0) return;
            // Checked before combining, because Delegate.Combine would throw its own
            // ArgumentException on mixed types.
            if (existing.GetType() != handler.GetType()) throw new ListenerException("OnListenerAdding");
            _eventTable[eventType] = Delegate.Combine(existing, handler)!;
            return;
        }
        _eventTable[eventType] = handler;
    }

    private static void Remove(string eventType, Delegate handler)
    {
        if (handler is null || !_eventTable.TryGetValue(eventType, out var existing)) return;
        // Removing a handler that was never added changes nothing.
        if (Array.IndexOf(existing.GetInvocationList(), handler) < 0) return;
        if (existing.GetType() != handler.GetType())
            throw new ListenerException(string.Format(CultureInfo.InvariantCulture, "OnListenerRemoving {0}, {1}", eventType, handler.GetType().Name));
        var left = Delegate.Remove(existing, handler);
        // Delegate.Remove returns null when the last handler goes; dropping the key then keeps
        // HasListeners correct.
        if (left is null) _eventTable.Remove(eventType);
        else _eventTable[eventType] = left;
    }

    /// <summary>Drops every listener and mark (tests).</summary>
    internal static void ResetForTests()
    {
        _eventTable.Clear();
        _permanentMessages.Clear();
    }
}
