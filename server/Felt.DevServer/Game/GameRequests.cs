/*
 * Turns a parsed JSON message from a game connection into a call on the lobby or on one table's
 * room. The session asks Handles whether the command is known, then passes the message to Handle
 * and sends the string it returns; an empty string sends nothing. Handle answers the commands that
 * need no table first, then resolves table_id once for the rest and checks each command's own
 * members before the room sees them. Bad input comes back as a refusal carrying the request's seq.
 */
using System.Text.Json;

namespace Felt.DevServer.Game;

/// <summary>
/// The hold'em requests of docs/PROTOCOL.md: members are checked here (types, ranges, the table), the
/// rules are the table's. Each returns the message to send back, or "" when the room sent it already.
/// </summary>
internal static class GameRequests
{
    /// <summary>
    /// Compared with string.Length, so it counts UTF-16 units: 200 pass, 201 are refused, and an
    /// emoji outside the basic plane uses two. A chat without table_id is handled by the session
    /// and does not meet this limit.
    /// </summary>
    public const int MaxChatLength = 200;

    /// <summary>
    /// Keep this in step with the cases in Handle: a command that has a case but is absent here is
    /// answered "unknown cmd" by the session before Handle runs. Matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> Commands =
        ["account", "refill", "lobby", "quick_seat", "watch", "unwatch", "sit", "act", "sit_out", "add_chips", "leave", "snapshot", "chat"];

    public static bool Handles(string cmd) => Commands.Contains(cmd);

    /// <summary>The request's "seq" when it is an integer.</summary>
    public static long? Seq(JsonElement message) =>
        message.TryGetProperty("seq", out JsonElement s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out long seq) ? seq : null;

    public static string Handle(GameSession session, Lobby lobby, string cmd, JsonElement message)
    {
        long? seq = Seq(message);
        long userId = session.UserId;
        // 0 means unbound; bind_user accepts only positive ids, so it cannot clash with a real
        // user.
        if (userId == 0) return GameMessages.Refusal(cmd, "bind_user first", seq);
        switch (cmd)
        {
            case "account":
                return lobby.Accounts.Get(userId) is { } account ? Lobby.AccountMessage(seq, account) : GameMessages.Refusal(cmd, "no account", seq);
            case "refill":
                // Null covers a missing account as well as a balance at or above the threshold or
                // the starting balance, so these share one refusal.
                if (lobby.Accounts.Refill(userId, Lobby.RefillBelow) is not { } refilled)
                    return GameMessages.Refusal(cmd, "the balance is not low enough for a refill", seq);
                // Queued here rather than returned, so that the answer goes in before PushAccount
                // runs; the empty return then keeps the session from sending a second one.
                session.Send(GameMessages.Answer(cmd, seq, w => w.WriteNumber("balance", refilled.Balance)));
                lobby.PushAccount(userId);
                return "";
            case "lobby":
                return lobby.LobbyAnswer(seq);
            case "quick_seat":
                if (lobby.QuickSeat(userId) is not { } pick) return GameMessages.Refusal(cmd, "no table has a free seat for your balance", seq);
                return pick.Room.Sit(session, seq, null, pick.BuyIn, cmd);
        }

        // Commands still unanswered at this point all act on a table. Success guarantees a room
        // and failure a problem text, which is what the null-forgiving marks below rely on.
        if (!TryTable(message, lobby, out TableRoom? room, out string? problem)) return GameMessages.Refusal(cmd, problem!, seq);
        switch (cmd)
        {
            case "watch":
                return room!.Watch(session, seq);
            case "unwatch":
                return room!.Unwatch(session, seq);
            case "snapshot":
                return room!.SendSnapshot(session, seq);
            case "leave":
                return room!.Leave(session, seq);
            case "sit":
            {
                if (!TryAmount(message, "buy_in", required: false, out long buyIn, out problem)) return GameMessages.Refusal(cmd, problem!, seq);
                // An absent buy_in and an explicit 0 both leave buyIn at 0, so presence is tested
                // separately: only the absent one gets the default, while 0 goes to Sit as sent.
                bool defaultBuyIn = !message.TryGetProperty("buy_in", out _);
                int? seat = null;
                // An absent or null seat leaves the choice open. Only the type is checked here, so
                // a negative or too large number still reaches Sit.
                if (message.TryGetProperty("seat", out JsonElement s) && s.ValueKind != JsonValueKind.Null)
                {
                    if (s.ValueKind != JsonValueKind.Number || !s.TryGetInt32(out int n)) return GameMessages.Refusal(cmd, "seat must be a whole number", seq);
                    seat = n;
                }
                if (defaultBuyIn)
                {
                    // the table's default (100 big blinds), or what the balance allows above the minimum
                    long balance = lobby.Accounts.Get(userId)?.Balance ?? 0;
                    // With a default of 1000 and a balance of 600, buyIn becomes 600: enough for a
                    // minimum of 400, refused for one of 700.
                    buyIn = Math.Min(room!.DefaultBuyIn, balance);
                    if (buyIn < room.Config.MinBuyIn) return GameMessages.Refusal(cmd, $"your balance is below the table minimum of {room.Config.MinBuyIn}", seq);
                }
                return room!.Sit(session, seq, seat, buyIn, cmd);
            }
            case "act":
            {
                if (!message.TryGetProperty("action", out JsonElement a) || a.ValueKind != JsonValueKind.String) return GameMessages.Refusal(cmd, "act needs an \"action\" text", seq);
                long? to = null;
                // An absent "to" stays null, distinct from 0. Once present it must be a valid
                // amount, so a JSON null is refused.
                if (message.TryGetProperty("to", out _))
                {
                    if (!TryAmount(message, "to", required: true, out long t, out problem)) return GameMessages.Refusal(cmd, problem!, seq);
                    to = t;
                }
                long? hand = null;
                if (message.TryGetProperty("hand", out JsonElement h))
                {
                    if (h.ValueKind != JsonValueKind.Number || !h.TryGetInt64(out long hn)) return GameMessages.Refusal(cmd, "hand must be a whole number", seq);
                    hand = hn;
                }
                return room!.Act(session, seq, hand, a.GetString()!, to);
            }
            case "sit_out":
            {
                // Without "out" the request means sitting out; only an explicit false passes false
                // on.
                bool sitOut = true;
                if (message.TryGetProperty("out", out JsonElement o))
                {
                    if (o.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return GameMessages.Refusal(cmd, "out must be true or false", seq);
                    sitOut = o.GetBoolean();
                }
                return room!.SitOut(session, seq, sitOut);
            }
            case "add_chips":
                if (!TryAmount(message, "amount", required: true, out long amount, out problem)) return GameMessages.Refusal(cmd, problem!, seq);
                return room!.AddChips(session, seq, amount);
            case "chat":
                if (!message.TryGetProperty("text", out JsonElement text) || text.ValueKind != JsonValueKind.String || text.GetString() is not { Length: > 0 } line)
                    return GameMessages.Refusal(cmd, "chat needs a non-empty text", seq);
                if (line.Length > MaxChatLength) return GameMessages.Refusal(cmd, $"the text is longer than {MaxChatLength} characters", seq);
                return room!.Chat(session, seq, session.Name, line);
            default:
                return GameMessages.Refusal(cmd, "unknown cmd", seq);
        }
    }

    private static bool TryTable(JsonElement message, Lobby lobby, out TableRoom? room, out string? problem)
    {
        room = null;
        problem = null;
        if (!message.TryGetProperty("table_id", out JsonElement t) || t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out long id))
        {
            problem = "table_id must be a whole number";
            return false;
        }
        room = lobby.Room(id);
        if (room is null) problem = "unknown table";
        return room is not null;
    }

    /// <summary>A chip amount: a whole, non-negative JSON number.</summary>
    private static bool TryAmount(JsonElement message, string name, bool required, out long amount, out string? problem)
    {
        amount = 0;
        problem = null;
        if (!message.TryGetProperty(name, out JsonElement a))
        {
            if (required) problem = $"{name} is missing";
            return !required;
        }
        // The kind is tested first because TryGetInt64 throws on anything but a number. It returns
        // false for 1.5 or a value beyond 64 bits; 0 is accepted.
        if (a.ValueKind != JsonValueKind.Number || !a.TryGetInt64(out amount) || amount < 0)
        {
            problem = $"{name} must be a whole, non-negative number of chips";
            return false;
        }
        return true;
    }
}
