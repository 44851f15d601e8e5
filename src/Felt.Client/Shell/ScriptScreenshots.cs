using System.Text.RegularExpressions;
using Felt.Engine;

namespace Felt.Client;

/// <summary>
/// The --screenshots switch: a script line "screenshot: NAME" (NAME of letters, digits and dashes)
/// saves the frame presented at the end of that frame as NAME.png in the folder. The game's autoplay
/// writes these lines at the moments worth a picture (the lobby, a hand in progress, a showdown).
/// Notices arrive on the main thread; the frame loop saves after the frame.
/// </summary>
public sealed partial class ScriptScreenshots : IDisposable
{
    private readonly string _folder;
    private string? _pending;

    public ScriptScreenshots(string folder)
    {
        _folder = folder;
        EngineLog.Notified += OnLog;
    }

    /// <summary>Names saved so far, in order.</summary>
    public List<string> Saved { get; } = [];

    [GeneratedRegex(@"screenshot: ([a-z0-9-]{1,40})$")]
    private static partial Regex Request();

    private void OnLog(string condition, string trace, LogKind kind)
    {
        var m = Request().Match(condition);
        if (m.Success) _pending = m.Groups[1].Value;
    }

    /// <summary>After a frame: saves the picture a script asked for, if any.</summary>
    public void AfterFrame(IDisplayBackend display)
    {
        if (_pending is null) return;
        var path = Path.Combine(_folder, _pending + ".png");
        _pending = null;
        if (display.SaveScreenshot(path))
        {
            Saved.Add(path);
            Console.Out.WriteLine("Felt: saved the screenshot to " + path);
        }
    }

    public void Dispose() => EngineLog.Notified -= OnLog;
}
