using Felt.Engine;

namespace Framework;

/// <summary>The in-app log viewer of intercept mode, on its own object "LogReporter".</summary>
public static class LogsViewerManager
{
    public const string ObjectName = "LogReporter";

    public static SceneObject CreateLogsViewerReporter()
    {
        var o = new SceneObject(ObjectName);
        o.AddComponent<LogsViewerReceiver>();
        o.AddComponent<LogsViewer>();
        return o;
    }
}

/// <summary>The viewer's message receiver: keeps the most recent engine log lines.</summary>
public sealed class LogsViewerReceiver : Behaviour
{
    public const int Capacity = 500;

    private readonly Queue<(LogKind Kind, string Text)> _lines = new(Capacity);

    public event Action<LogKind, string>? LineReceived;

    public int Count => _lines.Count;

    public IEnumerable<(LogKind Kind, string Text)> Lines => _lines;

    protected override void OnCreated() => EngineLog.Notified += OnLog;

    protected override void OnDestroyed() => EngineLog.Notified -= OnLog;

    private void OnLog(string condition, string stackTrace, LogKind kind)
    {
        if (_lines.Count == Capacity) _lines.Dequeue();
        var text = stackTrace.Length == 0 ? condition : condition + "\n" + stackTrace;
        _lines.Enqueue((kind, text));
        LineReceived?.Invoke(kind, text);
    }
}

/// <summary>
/// The viewer. Until the UI system can draw an overlay it is a console sink: each received line is
/// written to standard error with the viewer's tag.
/// </summary>
public sealed class LogsViewer : Behaviour
{
    private LogsViewerReceiver? _receiver;

    protected override void OnCreated()
    {
        _receiver = GetComponent<LogsViewerReceiver>();
        if (_receiver != null) _receiver.LineReceived += Show;
    }

    protected override void OnDestroyed()
    {
        if (_receiver != null) _receiver.LineReceived -= Show;
    }

    private static void Show(LogKind kind, string text) => Console.Error.WriteLine("[LogReporter " + kind + "] " + text);
}
