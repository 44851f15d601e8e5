using System.Globalization;
using System.Text;
using Felt.Holdem;
using Microsoft.Extensions.Logging;

namespace Felt.DevServer.Game;

/// <summary>
/// A table's hands in the Poker Hand History format (TOML, variant "NT"), one ".phhs" file per table
/// with one "[hand]" section per hand. Players are listed from the seat left of the button round to the
/// button, as the format orders them; every hole card dealt is written (the file stays on the server).
/// The hand's events arrive under the room's lock, which also takes each finished hand's text
/// (<see cref="TakeUnwritten"/>); <see cref="Append"/> writes it outside the lock, from one thread, so a slow
/// disk never holds up the table's broadcasts. A failed write is logged and play goes on.
/// </summary>
internal sealed class HandHistory(string path, long tableId, string tableName, ILogger log) : IDisposable
{
    private readonly List<string> _actions = [];
    private readonly StringBuilder _unwritten = new();
    private readonly List<Seat> _order = [];
    private readonly Dictionary<int, int> _player = [];
    private long[] _starting = [];
    private long _hand;
    private bool _failed;

    public string Path { get; } = path;

    public static string FileName(long tableId, string name)
    {
        var safe = new StringBuilder();
        foreach (char c in name) safe.Append(char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-');
        return $"table-{tableId}-{safe}.phhs";
    }

    public void HandStarted(Table table)
    {
        _actions.Clear();
        _order.Clear();
        _player.Clear();
        _hand = table.HandNumber;
        for (int i = 1; i <= table.Seats.Count; i++)
        {
            Seat s = table.Seats[(table.Button + i) % table.Seats.Count];
            if (!s.InHand) continue;
            _player[s.Index] = _order.Count + 1;
            _order.Add(s);
        }
        _starting = [.. _order.Select(s => s.StartStack)];
    }

    public void Dealt(Table table)
    {
        foreach (Seat s in _order) _actions.Add($"d dh p{_player[s.Index]} {s.Cards[0]}{s.Cards[1]}");
    }

    public void Acted(Table table, Seat seat, PlayerAction action, bool outOfTurn = false)
    {
        if (!_player.TryGetValue(seat.Index, out int p)) return;
        _actions.Add(action switch
        {
            PlayerAction.Fold => $"p{p} f",
            PlayerAction.Check or PlayerAction.Call => $"p{p} cc",
            _ => $"p{p} cbr {seat.Bet}",
        } + (seat.Leaving ? " # left the table" : ""));
    }

    public void StreetDealt(ReadOnlySpan<Card> cards) => _actions.Add("d db " + Card.Join(cards));

    public void ShowedDown(Table table, IReadOnlyList<ShownHand> shows, IReadOnlyList<int> mucks)
    {
        foreach (ShownHand show in shows) _actions.Add($"p{_player[show.Seat]} sm {Card.Join(show.Cards)}");
        foreach (int seat in mucks) _actions.Add($"p{_player[seat]} sm");
    }

    public void HandEnded(Table table)
    {
        if (_failed || _order.Count == 0) return;
        var text = new StringBuilder();
        CultureInfo inv = CultureInfo.InvariantCulture;
        text.Append(inv, $"[{_hand}]\n");
        text.Append("variant = \"NT\"\n");
        text.Append(inv, $"antes = [{string.Join(", ", _order.Select(_ => table.Rules.Ante))}]\n");
        text.Append(inv, $"blinds_or_straddles = [{string.Join(", ", _order.Select((_, i) => i == 0 ? table.Rules.SmallBlind : i == 1 ? table.Rules.BigBlind : 0))}]\n");
        text.Append(inv, $"min_bet = {table.Rules.BigBlind}\n");
        text.Append(inv, $"starting_stacks = [{string.Join(", ", _starting)}]\n");
        text.Append("actions = [\n");
        foreach (string action in _actions) text.Append("  ").Append(Quote(action)).Append(",\n");
        text.Append("]\n");
        text.Append(inv, $"hand = {_hand}\n");
        text.Append("table = ").Append(Quote(tableName)).Append('\n');
        text.Append(inv, $"seat_count = {table.Seats.Count}\n");
        text.Append(inv, $"seats = [{string.Join(", ", _order.Select(s => s.Index + 1))}]\n");
        text.Append("players = [").Append(string.Join(", ", _order.Select(s => Quote(s.Name)))).Append("]\n");
        text.Append(inv, $"finishing_stacks = [{string.Join(", ", _order.Select(s => s.Leaving ? s.StartStack - s.Committed : s.Stack))}]\n\n");
        _unwritten.Append(text);
    }

    /// <summary>The finished hands' text not yet written, or null; under the room's lock.</summary>
    public string? TakeUnwritten()
    {
        if (_unwritten.Length == 0) return null;
        string text = _unwritten.ToString();
        _unwritten.Clear();
        return text;
    }

    /// <summary>Appends finished hands to the file; one thread at a time, in the order they were taken.</summary>
    public void Append(string text)
    {
        if (_failed) return;
        try
        {
            File.AppendAllText(Path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            log.LogError("table {Table}: hand history {Path} cannot be written ({Error}); no more hands are written to it", tableId, Path, e.Message);
        }
    }

    /// <summary>Writes what is left; under the room's lock, once its loop has stopped.</summary>
    public void Dispose()
    {
        if (TakeUnwritten() is { } text) Append(text);
    }

    /// <summary>A TOML basic string.</summary>
    private static string Quote(string text)
    {
        var quoted = new StringBuilder("\"");
        foreach (char c in text)
        {
            if (c is '"' or '\\') quoted.Append('\\').Append(c);
            else if (char.IsControl(c)) quoted.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            else quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }
}
