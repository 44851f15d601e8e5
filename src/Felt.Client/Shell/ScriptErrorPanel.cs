using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Felt.Engine;
using Felt.Engine.UI;
using Framework;

namespace Felt.Client;

/// <summary>A script error as the author wants to read it: the message, the script file and line, the Lua traceback.</summary>
public sealed record ScriptErrorReport(string Message, string File, int Line, string Traceback)
{
    // The loader names a module's chunk by its module name ("Core.Main:80:"); a chunk run from text shows
    // as [string "Games.Hall.Lobby"], a file chunk as its path.
    private static readonly Regex Location = new(
        """(?:\[string "(?<module>[^"\]]+)"\]|(?<file>[\w./\\-]+\.lua)|(?<module>[A-Za-z_]\w*(?:\.[A-Za-z_]\w*)+)):(?<line>\d+): (?<message>[^\n]*)""",
        RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(50));

    /// <summary>The report in an engine error line, or null when the line is not a script error.</summary>
    public static ScriptErrorReport? TryParse(string condition)
    {
        Match m;
        try { m = Location.Match(condition); }
        catch (RegexMatchTimeoutException) { return null; }
        if (!m.Success) return null;
        var file = m.Groups["module"].Success ? "content/lua/" + m.Groups["module"].Value.Replace('.', '/') + ".lua" : m.Groups["file"].Value;
        var traceback = "";
        var start = condition.IndexOf("stack traceback:", m.Index, StringComparison.Ordinal);
        if (start >= 0)
        {
            // The host appends the C# side's own trace after ", StackTrace:"; the author needs only Lua's.
            var end = condition.IndexOf(", StackTrace:", start, StringComparison.Ordinal);
            traceback = (end < 0 ? condition[start..] : condition[start..end]).TrimEnd();
        }
        return new ScriptErrorReport(m.Groups["message"].Value.Trim(), file, int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture), traceback);
    }
}

/// <summary>
/// Development mode's error panel: the newest script error on screen, over everything, with its file,
/// line and traceback, until dismissed (F3 or a click on it). Later errors while it is shown are counted
/// rather than replacing what the author is reading. Release builds do not create it; the crash report
/// goes out either way.
/// </summary>
public sealed class ScriptErrorPanel : Behaviour
{
    public const string ObjectName = "ScriptErrorPanel";
    private const int TracebackLines = 12;

    private SceneObject? _overlay;
    private UILabel? _label;
    private readonly StringBuilder _text = new();
    private ScriptErrorReport? _shown;
    private int _more;
    private bool _dirty;

    /// <summary>The error on screen, or null.</summary>
    public ScriptErrorReport? Shown => _shown;

    /// <summary>Errors that arrived while <see cref="Shown"/> was on screen.</summary>
    public int More => _more;

    public string ShownText => _label?.Text ?? string.Empty;

    public static ScriptErrorPanel Create(World world) => new SceneObject(world, ObjectName).AddComponent<ScriptErrorPanel>();

    public void Dismiss()
    {
        _shown = null;
        _more = 0;
        _dirty = true;
    }

    /// <summary>Whether a screen point (top-left origin, pixels) falls on the panel, for click-to-dismiss.</summary>
    public bool Contains(Vector2 screenPoint, Vector2 screenSize) =>
        _shown != null && screenPoint.Y >= screenSize.Y * (1f - PanelHeight);

    private const float PanelHeight = 0.5f;

    // The overlay is built with the first error: a start without one never pays for its canvas and label.
    protected override void OnCreated() => EngineLog.Notified += OnLog;

    protected override void OnDestroyed() => EngineLog.Notified -= OnLog;

    private void OnLog(string condition, string stackTrace, LogKind kind)
    {
        if (kind is not (LogKind.Error or LogKind.Exception)) return;
        var report = ScriptErrorReport.TryParse(condition);
        if (report is null) return;
        if (_shown != null) _more++;
        else _shown = report;
        _dirty = true;
    }

    protected override void OnLateUpdate()
    {
        if (!_dirty) return;
        _dirty = false;
        if (_overlay == null || _label == null)
        {
            if (_shown == null) return;
            _overlay = DebugOverlay.Create(Transform, "ScriptErrorCanvas", PanelHeight, new Color(0.32f, 0.05f, 0.06f, 0.94f),
                new Color(1f, 0.93f, 0.9f, 1f), 16, TextAnchor.UpperLeft, new Vector2(16f, 10f), out _label);
        }
        _overlay.SetActive(_shown != null);
        if (_shown == null) return;
        _text.Clear();
        _text.Append("<b>Script error</b>   ").Append(_shown.File).Append(':').Append(_shown.Line).Append('\n');
        _text.Append(_shown.Message).Append('\n');
        var lines = _shown.Traceback.Split('\n');
        for (var i = 0; i < lines.Length && i < TracebackLines; i++) _text.Append('\n').Append(lines[i].TrimEnd().Replace("\t", "    ", StringComparison.Ordinal));
        if (lines.Length > TracebackLines) _text.Append("\n...");
        _text.Append("\n\n<color=#FFC9A8>");
        if (_more > 0) _text.Append(_more).Append(_more == 1 ? " more error" : " more errors").Append(" since; ");
        _text.Append("F3 or a click dismisses this (F5 reloads the scripts)</color>");
        _label.Text = _text.ToString();
    }
}
