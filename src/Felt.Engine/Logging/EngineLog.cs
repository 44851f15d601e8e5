using System.Collections.Concurrent;
using System.Diagnostics;

namespace Felt.Engine;

/// <summary>Severity of an engine log line; also the type carried by a log notification.</summary>
public enum LogKind
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Assertion = 3,
    Exception = 4,
}

/// <summary>Receives one log notification: the line, its stack trace (empty for ordinary lines) and its kind.</summary>
public delegate void LogNotificationHandler(string condition, string stackTrace, LogKind kind);

/// <summary>
/// The engine log. Lines may be written from any thread; notifications are queued and handed to
/// subscribers on the main thread, in order, each once, and never re-entrantly: a line written by a
/// subscriber while it handles a notification is delivered after that handler returns.
/// </summary>
public static class EngineLog
{
    private readonly struct Entry(string condition, string stackTrace, LogKind kind, bool nested)
    {
        public readonly string Condition = condition;
        public readonly string StackTrace = stackTrace;
        public readonly LogKind Kind = kind;
        public readonly bool Nested = nested;
    }

    /// <summary>The process console, the default sink: plain lines, markup stripped, repeats folded.</summary>
    // Declared before the sink field: static initialisers run in the order they are written.
    public static ConsoleSink Terminal { get; } = ConsoleSink.ForConsole();

    private static readonly ConcurrentQueue<Entry> Pending = new();
    private static readonly object SinkLock = new();
    private static LogNotificationHandler? _notified;
    private static Action<LogKind, string>? _sink = Terminal.Write;
    private static bool _delivering;
    private static bool _deliveringNested;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Subscribers get every line on the main thread. Several may subscribe.</summary>
    public static event LogNotificationHandler Notified
    {
        add { lock (SinkLock) _notified += value; }
        remove { lock (SinkLock) _notified -= value; }
    }

    /// <summary>Where written lines go at once (<see cref="Terminal"/> by default); called on the writing thread.</summary>
    public static void SetSink(Action<LogKind, string>? sink)
    {
        lock (SinkLock) _sink = sink;
    }

    /// <summary>Declares the calling thread the main thread (the one that delivers notifications).</summary>
    public static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>
    /// True while subscribers are handed a line that was written on the main thread by a subscriber
    /// handling an earlier line; a capture handler uses it to leave its own lines alone.
    /// </summary>
    public static bool DeliveringNestedLine => _deliveringNested;

    public static void Info(string message, EngineObject? context = null) => Write(LogKind.Log, message, context);
    public static void Warning(string message, EngineObject? context = null) => Write(LogKind.Warning, message, context);
    public static void Error(string message, EngineObject? context = null) => Write(LogKind.Error, message, context);
    public static void Assertion(string message, EngineObject? context = null) => Write(LogKind.Assertion, message, context);

    public static void Exception(Exception exception, EngineObject? context = null)
    {
        var condition = exception.GetType().FullName + ": " + exception.Message;
        Emit(LogKind.Exception, condition, exception.StackTrace ?? string.Empty, context);
    }

    public static void Write(LogKind kind, string message, EngineObject? context = null)
    {
        // Ordinary and warning lines carry no trace: capturing one costs more than the line itself.
        var trace = kind is LogKind.Log or LogKind.Warning ? string.Empty : new StackTrace(2, true).ToString();
        Emit(kind, message, trace, context);
    }

    private static void Emit(LogKind kind, string condition, string stackTrace, EngineObject? context)
    {
        Action<LogKind, string>? sink;
        lock (SinkLock) sink = _sink;
        if (sink != null)
        {
            var line = context is null ? condition : condition + " (" + context.Name + ")";
            try { sink(kind, line); } catch { /* a broken sink must not break the caller */ }
        }
        Pending.Enqueue(new Entry(condition, stackTrace, kind, _delivering && IsMainThread));
        if (IsMainThread) DeliverPending();
    }

    /// <summary>Hands queued lines to subscribers. Main thread only; a nested call returns at once.</summary>
    public static void DeliverPending()
    {
        if (_delivering || !IsMainThread) return;
        _delivering = true;
        try
        {
            while (Pending.TryDequeue(out var entry))
            {
                LogNotificationHandler? handlers;
                lock (SinkLock) handlers = _notified;
                if (handlers == null) continue;
                _deliveringNested = entry.Nested;
                foreach (var d in handlers.GetInvocationList())
                {
                    try { ((LogNotificationHandler)d)(entry.Condition, entry.StackTrace, entry.Kind); }
                    catch (Exception e)
                    {
                        // Reported to the sink only: feeding it back to subscribers could loop for ever.
                        Action<LogKind, string>? s;
                        lock (SinkLock) s = _sink;
                        s?.Invoke(LogKind.Exception, "log subscriber failed: " + e);
                    }
                }
            }
        }
        finally
        {
            _delivering = false;
            _deliveringNested = false;
        }
    }

    /// <summary>Drops queued lines and subscribers; used when a world is torn down (tests start clean).</summary>
    internal static void Reset()
    {
        while (Pending.TryDequeue(out _)) { }
        lock (SinkLock) _notified = null;
    }
}
