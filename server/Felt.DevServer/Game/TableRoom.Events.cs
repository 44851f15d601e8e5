/*
 * Turns what happens at the table into JSON messages for the watching sessions, and keeps the hand
 * history informed. The table calls the ITableEvents methods; these take a number from NextEvent,
 * usually through Event, write the common members with Head and broadcast the rest. Dealt builds
 * bodies per recipient instead, because hole cards are private. Some state passes between calls:
 * Won leaves _finalPot for HandEnded, and HandEnded leaves _pendingBust for AnnounceHandEndSeats.
 * Nothing here takes _gate itself; the request methods already hold it when they call in.
 */
using System.Text.Json;
using Felt.Holdem;

namespace Felt.DevServer.Game;

/// <summary>The table's events as the messages of docs/PROTOCOL.md, to every watcher.</summary>
internal sealed partial class TableRoom
{
    /// <summary>
    /// Indexed by the numeric value of Street, in StreetDealt and in Snapshot, so the order must
    /// follow the enum: value 2 gives "flop". A street added without its name at the same position
    /// would send the wrong word or throw.
    /// </summary>
    private static readonly string[] StreetNames = ["waiting", "preflop", "flop", "turn", "river", "showdown"];

    /// <summary>
    /// The number is taken once, before the broadcast, so the message has one number whoever
    /// receives it. Head writes first; members must not write cmd, table_id, hand or event again,
    /// or the object would hold duplicate names.
    /// </summary>
    private void Event(string cmd, Action<Utf8JsonWriter> members)
    {
        long number = NextEvent();
        Broadcast(w =>
        {
            Head(w, cmd, number);
            members(w);
        });
    }

    /// <summary>
    /// The number is passed in rather than taken here, so Dealt can repeat one number over several
    /// bodies and Snapshot can show the last number without using up a new one.
    /// </summary>
    private void Head(Utf8JsonWriter w, string cmd, long number)
    {
        w.WriteString("cmd", cmd);
        w.WriteNumber("table_id", Id);
        w.WriteNumber("hand", Table.HandNumber);
        w.WriteNumber("event", number);
    }

    void ITableEvents.HandStarted(Table table)
    {
        _history.HandStarted(table);
        Event("hand_start", w =>
        {
            w.WriteNumber("button", table.Button);
            w.WriteNumber("sb_seat", table.SmallBlindSeat);
            w.WriteNumber("bb_seat", table.BigBlindSeat);
            WriteStacks(w, table, static s => s.StartStack);
        });
    }

    void ITableEvents.Posted(Table table, Seat seat, PostKind kind, long amount) => Event("blind", w =>
    {
        w.WriteNumber("seat", seat.Index);
        // Kinds other than the two blinds go out as "ante", so a new PostKind would be announced
        // as an ante until it has its own arm.
        w.WriteString("kind", kind switch { PostKind.SmallBlind => "sb", PostKind.BigBlind => "bb", _ => "ante" });
        w.WriteNumber("amount", amount);
        w.WriteNumber("stack", seat.Stack);
        w.WriteNumber("bet", seat.Bet);
    });

    void ITableEvents.Dealt(Table table)
    {
        _history.Dealt(table);
        // One event, one number: each recipient's copy holds its own hole cards, or none.
        long number = NextEvent();
        // Seat indexes in order from the seat after the button round to the button itself, which
        // comes last because i runs up to Count. With 6 seats and button 4 the order is 5, 0, 1,
        // 2, 3, 4, less the seats not in the hand.
        var seats = new List<int>();
        for (int i = 1; i <= table.Seats.Count; i++)
        {
            Seat s = table.Seats[(table.Button + i) % table.Seats.Count];
            if (s.InHand) seats.Add(s.Index);
        }
        // The body without cards, built for the first watcher who needs it and reused for the
        // rest. It stays null when each watcher has a hand of its own.
        byte[]? common = null;
        foreach (GameSession session in _watchers)
        {
            Seat? own = table.SeatOf(session.UserId);
            // A spectator has no seat (null), and a seated player may not be in this hand; both
            // fall through to the common body.
            if (own is { InHand: true })
            {
                session.Send(GameMessages.Write(w =>
                {
                    DealMembers(w, number, seats);
                    WriteCards(w, "cards", own.Cards);
                }));
                continue;
            }
            // kept as an array: the owners' own copies are built in between
            common ??= MessageBody.Write(w => DealMembers(w, number, seats)).ToArray();
            session.SendBody(common);
        }
    }

    private void DealMembers(Utf8JsonWriter w, long number, List<int> seats)
    {
        Head(w, "deal", number);
        w.WriteStartArray("seats");
        foreach (int s in seats) w.WriteNumberValue(s);
        w.WriteEndArray();
    }

    void ITableEvents.TurnStarted(Table table, Seat seat, LegalActions legal)
    {
        // Drops any bot action time left from an earlier turn before the new turn is announced.
        _botActAt = -1;
        Event("turn", w =>
        {
            w.WriteNumber("seat", seat.Index);
            w.WriteNumber("call", legal.Call);
            w.WriteNumber("min_to", legal.MinTo);
            w.WriteNumber("max_to", legal.MaxTo);
            // The turn's time without the time bank, as a duration and not a clock time. With a
            // start of 10000, a deadline of 45000 and a bank of 20000, the message says 15000; the
            // bank follows in its own member.
            w.WriteNumber("deadline_ms", Math.Max(0, table.TurnDeadlineMs - table.TurnStartedMs - seat.TimeBankMs));
            w.WriteNumber("time_bank_ms", seat.TimeBankMs);
            w.WriteNumber("pot", table.PotTotal);
        });
    }

    void ITableEvents.Acted(Table table, Seat seat, PlayerAction action, long amount, bool auto)
    {
        _history.Acted(table, seat, action);
        Event("action", w =>
        {
            w.WriteNumber("seat", seat.Index);
            w.WriteString("action", ActionName(action));
            // "to" and "bet" both carry seat.Bet, the seat's total for the round, while "amount"
            // is the figure the table passed for this action.
            w.WriteNumber("to", seat.Bet);
            w.WriteNumber("amount", amount);
            w.WriteNumber("stack", seat.Stack);
            w.WriteNumber("bet", seat.Bet);
            w.WriteNumber("pot", table.PotTotal);
            w.WriteBoolean("auto", auto);
        });
    }

    void ITableEvents.Returned(Table table, Seat seat, long amount) => Event("return", w =>
    {
        w.WriteNumber("seat", seat.Index);
        w.WriteNumber("amount", amount);
        w.WriteNumber("stack", seat.Stack);
    });

    void ITableEvents.StreetDealt(Table table, Street street, ReadOnlySpan<Card> cards)
    {
        _history.StreetDealt(cards);
        // A span cannot be captured by a lambda, so the cards are copied to an array before the
        // message is written. The history takes the span directly.
        Card[] dealt = cards.ToArray();
        Event("street", w =>
        {
            w.WriteString("street", StreetNames[(int)street]);
            WriteCards(w, "cards", dealt);
            WriteCards(w, "board", table.Board.ToArray());
            WritePots(w, table);
        });
    }

    void ITableEvents.ShowedDown(Table table, IReadOnlyList<ShownHand> shows, IReadOnlyList<int> mucks)
    {
        _history.ShowedDown(table, shows, mucks);
        Event("showdown", w =>
        {
            w.WriteStartArray("shows");
            foreach (ShownHand show in shows)
            {
                w.WriteStartObject();
                w.WriteNumber("seat", show.Seat);
                WriteCards(w, "cards", show.Cards);
                w.WriteString("hand_name", show.Hand.Name);
                WriteCards(w, "best", show.Hand.Best);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("mucks");
            foreach (int seat in mucks) w.WriteNumberValue(seat);
            w.WriteEndArray();
        });
    }

    void ITableEvents.Won(Table table, IReadOnlyList<PotResult> pots)
    {
        // Kept for HandEnded, which adds it to _lastPots; the sum covers main and side pots, so
        // pots of 300 and 120 are stored as 420.
        _finalPot = pots.Sum(p => p.Amount);
        Event("win", w =>
        {
            w.WriteStartArray("pots");
            foreach (PotResult pot in pots)
            {
                w.WriteStartObject();
                w.WriteNumber("pot", pot.Index);
                w.WriteNumber("amount", pot.Amount);
                w.WriteStartArray("winners");
                foreach (PotShare share in pot.Winners)
                {
                    w.WriteStartObject();
                    w.WriteNumber("seat", share.Seat);
                    w.WriteNumber("amount", share.Amount);
                    // A share without a hand leaves out "hand_name" and "best" altogether, so a
                    // client must treat both as optional.
                    if (share.Hand is { } hand)
                    {
                        w.WriteString("hand_name", hand.Name);
                        WriteCards(w, "best", hand.Best);
                    }
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    void ITableEvents.HandEnded(Table table)
    {
        _history.HandEnded(table);
        _lastHandEnd = Now;
        _handEnds.Enqueue(_lastHandEnd);
        // One entry is added per hand, so removing one is enough to hold the queue at 100,000 end
        // times; the oldest goes first.
        if (_handEnds.Count > 100_000) _handEnds.Dequeue();
        _lastPots.Enqueue(_finalPot);
        while (_lastPots.Count > 20) _lastPots.Dequeue();
        Event("hand_end", w =>
        {
            WriteStacks(w, table, static s => s.Stack);
            w.WriteNumber("next_in_ms", _settings.HandPauseMs);
        });
        // Player id and stack of each human still seated. Leaving seats are skipped because Leave
        // cashes out a departing player's chips, and recording their stack again here could count
        // them twice.
        var stacks = new List<(long, long)>();
        foreach (Seat s in table.Seats)
            if (s.Occupied && !s.IsBot && !s.Leaving) stacks.Add((s.PlayerId, s.Stack));
        // written by the loop outside the lock, so a slow disk never holds up the table's actions
        if (stacks.Count > 0) _unrecordedStacks = stacks;
        // Busted seats are only noted here; their "seat" events go out when AnnounceHandEndSeats
        // runs, after "hand_end".
        foreach (Seat s in table.Seats)
            if (s.Occupied && !s.IsBot && s.Stack == 0 && !s.Leaving) _pendingBust.Add(s.Index);
    }

    private readonly List<int> _pendingBust = [];

    /// <summary>After a hand: the seats whose state changed at its end (left, busted) are announced.</summary>
    private void AnnounceHandEndSeats()
    {
        // Each list is cleared once announced, so a seat is not reported again after the next
        // hand. SeatChanged reads the seat as it is now, not as it was when it was noted.
        foreach (int seat in _pendingBust) SeatChanged(Table.Seats[seat]);
        _pendingBust.Clear();
        foreach (int seat in _vacatedInHand) SeatChanged(Table.Seats[seat]);
        _vacatedInHand.Clear();
    }

    /// <summary>
    /// Filled by Leave when the seat is still occupied after the player stands up during a hand;
    /// the seat's event waits here until the hand is over.
    /// </summary>
    private readonly List<int> _vacatedInHand = [];

    /// <summary>A "seat" event: the seat's entry as a snapshot has it, or null when it is empty.</summary>
    private void SeatChanged(Seat seat) => Event("seat", w =>
    {
        w.WriteNumber("seat", seat.Index);
        // A leaving seat can stay occupied until its hand ends, yet it is already reported as
        // empty, as in Snapshot.
        if (seat.Occupied && !seat.Leaving)
        {
            w.WritePropertyName("player");
            // One text goes to all watchers, so no user's id is given as the viewer.
            WritePlayer(w, seat, viewer: 0);
        }
        else w.WriteNull("player");
    });

    /// <summary>The whole table as <paramref name="viewer"/> may see it; carries the last event's number.</summary>
    private string Snapshot(GameSession viewer, long? seq) => GameMessages.Write(w =>
    {
        // Uses _event as it stands: a snapshot is not an event, and the client continues with the
        // numbers after this one.
        Head(w, "snapshot", _event);
        if (seq is { } s) w.WriteNumber("seq", s);
        w.WriteString("name", Config.Name);
        w.WriteNumber("seats", Config.Seats);
        w.WriteNumber("sb", Config.SmallBlind);
        w.WriteNumber("bb", Config.BigBlind);
        w.WriteNumber("ante", Config.Ante);
        w.WriteNumber("min_buy_in", Config.MinBuyIn);
        w.WriteNumber("max_buy_in", Config.MaxBuyIn);
        w.WriteString("street", StreetNames[(int)Table.Street]);
        w.WriteNumber("button", Table.Button);
        WriteCards(w, "board", Table.Board.ToArray());
        WritePots(w, Table);
        w.WriteNumber("pot", Table.PotTotal);
        w.WriteNumber("to_act", Table.ToAct);
        LegalActions legal = Table.Legal();
        long now = Now;
        // The time left now, unlike the full duration in the "turn" event. With a start of 10000,
        // a turn time of 15000 and now at 18000 it is 7000; past 25000 it stays 0, as it does when
        // nobody is to act.
        w.WriteNumber("deadline_ms", Table.ToAct < 0 ? 0 : Math.Max(0, Table.TurnStartedMs + Table.Rules.TurnTimeMs - now));
        w.WriteNumber("call", legal.Call);
        w.WriteNumber("min_to", legal.MinTo);
        w.WriteNumber("max_to", legal.MaxTo);
        w.WriteStartArray("players");
        foreach (Seat seat in Table.Seats)
            if (seat.Occupied && !seat.Leaving) WritePlayer(w, seat, viewer.UserId);
        w.WriteEndArray();
        // -1 tells a spectator that no seat is theirs, since 0 is a real seat index.
        w.WriteNumber("you", Table.SeatOf(viewer.UserId)?.Index ?? -1);
    });

    private static void WritePlayer(Utf8JsonWriter w, Seat seat, long viewer)
    {
        w.WriteStartObject();
        w.WriteNumber("seat", seat.Index);
        w.WriteNumber("user_id", seat.PlayerId);
        w.WriteString("name", seat.Name);
        w.WriteBoolean("bot", seat.IsBot);
        w.WriteNumber("stack", seat.Stack);
        w.WriteNumber("bet", seat.Bet);
        // The first match wins, so the order decides when several flags are set: a player who is
        // away and has folded is "away", and one who has folded is never shown as "all_in".
        w.WriteString("state", seat.Away ? "away"
            : seat.InHand && seat.Folded ? "folded"
            : seat.AllIn ? "all_in"
            : seat.SittingOut ? "sitting_out"
            : "active");
        w.WriteBoolean("in_hand", seat.InHand && !seat.Folded);
        // The array is always present and is empty when the cards are hidden. Folding is not
        // tested, so owners still see their own cards after a fold.
        w.WriteStartArray("cards");
        // Hole cards only to their owner, or once shown at a showdown.
        if (seat.InHand && (seat.PlayerId == viewer || seat.Shown))
            foreach (Card c in seat.Cards) w.WriteStringValue(c.ToString());
        w.WriteEndArray();
        w.WriteNumber("time_bank_ms", seat.TimeBankMs);
        w.WriteEndObject();
    }

    private static void WriteCards(Utf8JsonWriter w, string name, ReadOnlySpan<Card> cards)
    {
        w.WriteStartArray(name);
        foreach (Card c in cards) w.WriteStringValue(c.ToString());
        w.WriteEndArray();
    }

    private static void WritePots(Utf8JsonWriter w, Table table)
    {
        w.WriteStartArray("pots");
        foreach (Pot pot in table.Pots)
        {
            w.WriteStartObject();
            w.WriteNumber("amount", pot.Amount);
            w.WriteStartArray("seats");
            foreach (int s in pot.Seats) w.WriteNumberValue(s);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Gives the words that Act accepts from clients, so the two lists must stay in step. Values
    /// without an arm of their own become "allin".
    /// </summary>
    private static string ActionName(PlayerAction action) => action switch
    {
        PlayerAction.Fold => "fold",
        PlayerAction.Check => "check",
        PlayerAction.Call => "call",
        PlayerAction.Bet => "bet",
        PlayerAction.Raise => "raise",
        _ => "allin",
    };

    /// <summary>"players": the seats dealt into the hand, each with the stack <paramref name="stack"/> picks.</summary>
    private static void WriteStacks(Utf8JsonWriter w, Table table, Func<Seat, long> stack)
    {
        w.WriteStartArray("players");
        foreach (Seat s in table.Seats)
        {
            // InHand stays true for a folded seat, so players who folded are listed too; those who
            // were not dealt in are left out.
            if (!s.InHand) continue;
            w.WriteStartObject();
            w.WriteNumber("seat", s.Index);
            w.WriteNumber("stack", stack(s));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
