using System.Numerics;
using System.Text;
using Felt.Engine;
using Felt.Engine.UI;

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
/// The viewer: an overlay over the lower part of the screen with the most recent lines, errors in red and
/// warnings in yellow, drawn above every other canvas. <see cref="Visible"/> switches it (F2 in the window).
/// </summary>
public sealed class LogsViewer : Behaviour
{
    public const int ShownLines = 14;
    public const int FontSize = 14;
    private const int LongestLine = 240;

    private LogsViewerReceiver? _receiver;
    private SceneObject? _overlay;
    private UILabel? _label;
    private readonly StringBuilder _text = new();
    private bool _dirty = true;

    /// <summary>The text the overlay shows now (rich text).</summary>
    public string ShownText => _label?.Text ?? string.Empty;

    public bool Visible
    {
        get => _overlay != null && _overlay.ActiveSelf;
        set
        {
            if (_overlay == null) return;
            _overlay.SetActive(value);
            _dirty = true;
        }
    }

    public void Toggle() => Visible = !Visible;

    protected override void OnCreated()
    {
        _receiver = GetComponent<LogsViewerReceiver>();
        if (_receiver != null) _receiver.LineReceived += OnLine;

        // Log lines are written bottom up, the newest last.
        _overlay = DebugOverlay.Create(Transform, "LogsViewerCanvas", 0.42f, new Color(0f, 0f, 0f, 0.78f),
            new Color(0.9f, 0.93f, 0.9f, 1f), FontSize, TextAnchor.LowerLeft, new Vector2(10f, 6f), out var label);
        _label = label;
    }

    protected override void OnDestroyed()
    {
        if (_receiver != null) _receiver.LineReceived -= OnLine;
    }

    private void OnLine(LogKind kind, string text) => _dirty = true;

    // At most once a frame, and only while shown: a busy log costs nothing while the viewer is hidden.
    protected override void OnLateUpdate()
    {
        if (!_dirty || !Visible || _receiver == null || _label == null) return;
        _dirty = false;
        _text.Clear();
        int skip = Math.Max(0, _receiver.Count - ShownLines);
        foreach (var (kind, line) in _receiver.Lines)
        {
            if (skip-- > 0) continue;
            if (_text.Length > 0) _text.Append('\n');
            string colour = kind switch
            {
                LogKind.Error or LogKind.Exception or LogKind.Assertion => "#FF7A7A",
                LogKind.Warning => "#FFD866",
                _ => "",
            };
            if (colour.Length > 0) _text.Append("<color=").Append(colour).Append('>');
            // The first line of an entry, without the stack trace; long lines are cut.
            int end = line.IndexOf('\n');
            if (end < 0) end = line.Length;
            _text.Append(line, 0, Math.Min(end, LongestLine));
            if (end > LongestLine) _text.Append('…');
            if (colour.Length > 0) _text.Append("</color>");
        }
        _label.Text = _text.ToString();
    }
}
