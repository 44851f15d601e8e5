using System.Globalization;
using System.Text;

namespace Felt.Engine;

/// <summary>
/// The operator's console: log lines as plain text, one per event. Rich-text markup meant for the
/// on-screen log (colour, bold, size tags) is stripped, or turned into terminal colours when the stream
/// is a terminal; long payloads are shortened; a line repeated back to back (time stamp aside) is
/// printed once and then folded into "... repeated N times". Any thread may write; one lock orders them.
/// </summary>
public sealed class ConsoleSink
{
    /// <summary>Longer lines keep their head: an encrypted hello or a bad answer is not worth 10 MB of log.</summary>
    public const int MaxLineLength = 400;

    private const int KeptHead = 320;

    private readonly TextWriter _out;
    private readonly TextWriter _errors;
    private readonly bool _outColours;
    private readonly bool _errorColours;
    private readonly object _lock = new();
    private readonly StringBuilder _line = new(256);
    private string? _last;
    private LogKind _lastKind;
    private int _repeats;

    public ConsoleSink(TextWriter output, TextWriter errors, bool outputColours, bool errorColours)
    {
        _out = output;
        _errors = errors;
        _outColours = outputColours;
        _errorColours = errorColours;
    }

    /// <summary>The process console, with colours where a stream is a terminal.</summary>
    public static ConsoleSink ForConsole() =>
        new(Console.Out, Console.Error, !Console.IsOutputRedirected, !Console.IsErrorRedirected);

    public void Write(LogKind kind, string line)
    {
        lock (_lock)
        {
            var key = WithoutTimeStamp(line);
            if (_last != null && kind == _lastKind && string.Equals(key, _last, StringComparison.Ordinal))
            {
                _repeats++;
                return;
            }
            FlushRepeatsLocked();
            _last = key;
            _lastKind = kind;
            var writer = kind == LogKind.Log ? _out : _errors;
            writer.WriteLine(Render(kind, line, kind == LogKind.Log ? _outColours : _errorColours));
        }
    }

    /// <summary>Says how often the last line repeated, if it did; call before the process ends.</summary>
    public void Flush()
    {
        lock (_lock)
        {
            FlushRepeatsLocked();
            _out.Flush();
            _errors.Flush();
        }
    }

    private void FlushRepeatsLocked()
    {
        if (_repeats == 0) return;
        var writer = _lastKind == LogKind.Log ? _out : _errors;
        writer.WriteLine("... repeated " + _repeats.ToString(CultureInfo.InvariantCulture) + (_repeats == 1 ? " time" : " times"));
        _repeats = 0;
    }

    private string Render(LogKind kind, string line, bool colours)
    {
        _line.Clear();
        if (kind != LogKind.Log) _line.Append('[').Append(kind.ToString()).Append("] ");
        var colourOpen = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == '<' && TagLength(line, i) is var length and > 0)
            {
                var tag = line.AsSpan(i + 1, length - 2);
                if (colours && tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
                {
                    _line.Append("\u001b[").Append(AnsiColour(tag[6..])).Append('m');
                    colourOpen = true;
                }
                else if (colours && tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colourOpen)
                {
                    _line.Append("\u001b[0m");
                    colourOpen = false;
                }
                i += length - 1;
                continue;
            }
            // A control character would let a payload rewrite the operator's terminal.
            _line.Append(char.IsControl(c) && c != '\t' ? ' ' : c);
        }
        if (colourOpen) _line.Append("\u001b[0m");
        if (_line.Length > MaxLineLength)
        {
            var cut = _line.Length - KeptHead;
            _line.Length = KeptHead;
            _line.Append(" ... (").Append(cut.ToString(CultureInfo.InvariantCulture)).Append(" more characters)");
            if (colours) _line.Append("\u001b[0m");
        }
        return _line.ToString();
    }

    /// <summary>Length of a rich-text tag starting at <paramref name="at"/> ("&lt;color=#FF0000&gt;", "&lt;/b&gt;"), or 0 when it is plain text.</summary>
    private static int TagLength(string s, int at)
    {
        var end = s.IndexOf('>', at + 1);
        if (end < 0 || end - at > 32) return 0;
        var body = s.AsSpan(at + 1, end - at - 1);
        if (body.StartsWith("/")) body = body[1..];
        var eq = body.IndexOf('=');
        var name = eq >= 0 ? body[..eq] : body;
        return name is "color" or "b" or "i" or "size" or "u" or "s" ? end - at + 1 : 0;
    }

    /// <summary>The nearest of the terminal's eight colours (bright) to "#RRGGBB" or a colour name.</summary>
    private static string AnsiColour(ReadOnlySpan<char> value)
    {
        if (value.Length >= 7 && value[0] == '#'
            && int.TryParse(value.Slice(1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
        {
            var r = (rgb >> 16) & 0xFF;
            var g = (rgb >> 8) & 0xFF;
            var b = rgb & 0xFF;
            var code = (r >= 128 ? 1 : 0) | (g >= 128 ? 2 : 0) | (b >= 128 ? 4 : 0);
            return (90 + code).ToString(CultureInfo.InvariantCulture);
        }
        return value switch
        {
            "red" => "91",
            "green" => "92",
            "yellow" => "93",
            "blue" => "94",
            "cyan" => "96",
            _ => "97",
        };
    }

    /// <summary>The line without a leading "[hh:mm:ss.fffffff]" stamp (in or out of a colour tag), so repeats compare equal.</summary>
    private static string WithoutTimeStamp(string line)
    {
        var open = line.IndexOf('[');
        if (open < 0 || open > 20) return line;
        var close = line.IndexOf(']', open);
        if (close < 0 || close - open < 9) return line;
        var stamp = line.AsSpan(open + 1, close - open - 1);
        if (stamp.Length < 8 || stamp[2] != ':' || stamp[5] != ':' || !char.IsAsciiDigit(stamp[0])) return line;
        return line.Remove(open, close - open + 1);
    }
}
