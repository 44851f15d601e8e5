/*
 * Carries out what a connected user asks of the table: watching, sitting down, acting, adding
 * chips, leaving and chatting. Each method checks and changes state under _gate, and queues its
 * messages there too, so answers, events and snapshots keep one order. An empty return value means
 * the reply is already queued; other text is for the caller to send. Where money moves, the
 * account and the table change under the same lock. Requests that may give the table loop
 * something to do release _wake after leaving the lock.
 */
using System.Text.Json;
using Felt.Holdem;

namespace Felt.DevServer.Game;

/// <summary>What a connection asks of the table. Each returns the answer to send (a refusal changes nothing).</summary>
internal sealed partial class TableRoom
{
    public string Watch(GameSession session, long? seq)
    {
        lock (_gate)
        {
            // Added under the same lock that takes the snapshot, so no event can fall between the
            // two: later ones reach the session as broadcasts.
            _watchers.Add(session);
            session.Send(Answer("watch", seq, _ => { }));
            session.Send(Snapshot(session, null));
        }
        _wake.Release();
        return "";
    }

    public string Unwatch(GameSession session, long? seq)
    {
        lock (_gate)
        {
            // A seated player must stay a watcher, because Dealt sends hole cards only to the
            // sessions in _watchers.
            if (Table.SeatOf(session.UserId) is not null) return GameMessages.Refusal("unwatch", "you sit at this table: leave it first", seq);
            _watchers.Remove(session);
            return Answer("unwatch", seq, _ => { });
        }
    }

    /// <summary>
    /// Queues the snapshot inside the table's lock, so it takes its place among the broadcasts: sent after
    /// the lock, an event dealt meanwhile could reach the player before the older snapshot.
    /// </summary>
    public string SendSnapshot(GameSession session, long? seq)
    {
        lock (_gate) session.Send(Snapshot(session, seq));
        return "";
    }

    /// <summary>Seats the user with <paramref name="buyIn"/> chips from its balance (one transaction), then sends a snapshot.</summary>
    public string Sit(GameSession session, long? seq, int? seat, long buyIn, string cmd)
    {
        long userId = session.UserId;
        lock (_gate)
        {
            // One seat per user: SeatOf finds a seat by user id, so other methods rely on there
            // being just one.
            if (Table.SeatOf(userId) is not null) return GameMessages.Refusal(cmd, "you already sit at this table", seq);
            int chosen;
            if (seat is { } wanted)
            {
                if (wanted < 0 || wanted >= Config.Seats) return GameMessages.Refusal(cmd, $"there is no seat {wanted} (0 to {Config.Seats - 1})", seq);
                if (Table.Seats[wanted].Occupied) return GameMessages.Refusal(cmd, "the seat is taken", seq);
                chosen = wanted;
            }
            else
            {
                // Without a wanted seat the first free one in table order is taken; -1 survives
                // the loop only when each seat is occupied.
                chosen = -1;
                foreach (Seat s in Table.Seats)
                    if (!s.Occupied)
                    {
                        chosen = s.Index;
                        break;
                    }
                if (chosen < 0) return GameMessages.Refusal(cmd, "the table is full", seq);
            }
            // Both limits are inclusive: with a range of 200 to 1000, exactly 200 and exactly 1000
            // are accepted.
            if (buyIn < Config.MinBuyIn) return GameMessages.Refusal(cmd, $"the buy-in is below the table minimum of {Config.MinBuyIn}", seq);
            if (buyIn > Config.MaxBuyIn) return GameMessages.Refusal(cmd, $"the buy-in is above the table maximum of {Config.MaxBuyIn}", seq);
            RecordStacksNow();
            // The chips leave the balance before the player is seated. Null means the balance did
            // not cover them, and nothing at the table has changed yet.
            Account? account = _lobby.Accounts.BuyIn(userId, Id, buyIn);
            if (account is null) return GameMessages.Refusal(cmd, "the buy-in is above your balance", seq);
            string? refusal = Table.Sit(chosen, userId, account.Name, false, buyIn);
            if (refusal is not null)
            {
                _lobby.Accounts.CashOut(userId, Id, buyIn); // cannot happen after the checks above; undone all the same
                return GameMessages.Refusal(cmd, refusal, seq);
            }
            // Forgets a sit-out choice from an earlier stay; otherwise AddChips would take it for
            // a current one and leave the player sitting out.
            _chosenSitOut.Remove(userId);
            // Must come before SeatChanged, so that the new player receives that event as well.
            _watchers.Add(session);
            session.Send(Answer(cmd, seq, w =>
            {
                w.WriteNumber("seat", chosen);
                w.WriteNumber("stack", buyIn);
                w.WriteNumber("balance", account.Balance);
            }));
            SeatChanged(Table.Seats[chosen]);
            // Taken after the "seat" event, so its event number already includes it.
            session.Send(Snapshot(session, null));
            _lobby.PushAccount(userId);
        }
        _wake.Release();
        return "";
    }

    public string Act(GameSession session, long? seq, long? hand, string action, long? to)
    {
        bool wake;
        lock (_gate)
        {
            if (Table.SeatOf(session.UserId) is not { } seat) return GameMessages.Refusal("act", "you do not sit at this table", seq);
            if (!Table.HandInProgress || Table.ToAct < 0) return GameMessages.Refusal("act", "no hand in progress", seq);
            // The hand number is optional and guards against late clicks: an action meant for hand
            // 41 that arrives during hand 42 is refused instead of being played there.
            if (hand is { } h && h != Table.HandNumber) return GameMessages.Refusal("act", "wrong hand", seq);
            if (Table.ToAct != seat.Index) return GameMessages.Refusal("act", "not your turn", seq);
            PlayerAction? kind = action switch
            {
                "fold" => PlayerAction.Fold,
                "check" => PlayerAction.Check,
                "call" => PlayerAction.Call,
                "bet" => PlayerAction.Bet,
                "raise" => PlayerAction.Raise,
                "allin" => PlayerAction.AllIn,
                _ => null,
            };
            if (kind is null) return GameMessages.Refusal("act", "unknown action", seq);
            // Reads as (bet or raise) and no "to". The value is a round total, not an increment:
            // with 20 already bet, a raise to 60 puts in 40 more. For the other actions a missing
            // "to" is passed on as 0.
            if (kind is PlayerAction.Bet or PlayerAction.Raise && to is null)
                return GameMessages.Refusal("act", $"{action} needs \"to\": the round total after it", seq);
            // Null means the table accepted the action. Events raised during this call are queued
            // before the answer below.
            if (Table.Act(seat.Index, kind.Value, to ?? 0, Now) is { } refusal) return GameMessages.Refusal("act", refusal, seq);
            string answer = Answer("act", seq, _ => { });
            session.Send(answer);
            // Asked inside the lock because it depends on the table's state; the release itself
            // waits until the lock is free.
            wake = LoopMustWake();
        }
        if (wake) _wake.Release();
        return "";
    }

    public string SitOut(GameSession session, long? seq, bool sitOut)
    {
        lock (_gate)
        {
            if (Table.SeatOf(session.UserId) is not { } seat) return GameMessages.Refusal("sit_out", "you do not sit at this table", seq);
            // Only coming back needs chips; a player with an empty stack may still ask to sit out.
            if (!sitOut && seat.Stack == 0) return GameMessages.Refusal("sit_out", "your stack is empty: add chips first", seq);
            // Records that sitting out was the player's own wish. AddChips reads this to tell it
            // from a seat that sits out for another reason.
            if (sitOut) _chosenSitOut.Add(session.UserId);
            else _chosenSitOut.Remove(session.UserId);
            // Queued before the table changes, so the player reads the answer ahead of any event
            // the change causes.
            session.Send(Answer("sit_out", seq, w => w.WriteBoolean("out", sitOut)));
            Table.SetSittingOut(seat.Index, sitOut, Now);
            SeatChanged(seat);
        }
        _wake.Release();
        return "";
    }

    public string AddChips(GameSession session, long? seq, long amount)
    {
        lock (_gate)
        {
            if (Table.SeatOf(session.UserId) is not { } seat) return GameMessages.Refusal("add_chips", "you do not sit at this table", seq);
            if (amount <= 0) return GameMessages.Refusal("add_chips", "the amount must be positive", seq);
            // Counts chips already bet in a running hand and chips still waiting to be added. With
            // 600 in the stack, 100 pending, 150 committed and a maximum of 1000, the total is 850
            // and at most 150 more may be added.
            long onTable = seat.Stack + seat.PendingChips + (Table.HandInProgress && seat.InHand ? seat.Committed : 0);
            // Subtracting from the maximum keeps a huge amount from overflowing a sum. After big
            // wins the difference is negative, and no positive amount passes.
            if (amount > Config.MaxBuyIn - onTable) return GameMessages.Refusal("add_chips", $"that would go above the table maximum of {Config.MaxBuyIn}", seq);
            RecordStacksNow();
            Account? account = _lobby.Accounts.BuyIn(session.UserId, Id, amount);
            if (account is null) return GameMessages.Refusal("add_chips", "the amount is above your balance", seq);
            // Read before the chips are added, because it decides both the answer and whether a
            // "seat" event follows.
            bool queued = Table.HandInProgress && seat.InHand;
            Table.AddChips(seat.Index, amount);
            // New chips bring a player back into play unless sitting out was their own choice.
            if (!queued && seat.SittingOut && !_chosenSitOut.Contains(session.UserId)) Table.SetSittingOut(seat.Index, false, Now);
            session.Send(Answer("add_chips", seq, w =>
            {
                w.WriteNumber("amount", amount);
                w.WriteBoolean("queued", queued);
                w.WriteNumber("stack", seat.Stack);
                w.WriteNumber("balance", account.Balance);
            }));
            if (!queued) SeatChanged(seat);
            _lobby.PushAccount(session.UserId);
        }
        _wake.Release();
        return "";
    }

    public string Leave(GameSession session, long? seq)
    {
        lock (_gate)
        {
            if (Table.SeatOf(session.UserId) is not { } seat) return GameMessages.Refusal("leave", "you do not sit at this table", seq);
            // Must be read before Stand, which can change the seat and the hand.
            bool inHand = Table.HandInProgress && seat.InHand;
            long chips = Table.Stand(seat.Index, Now);
            // Stand returns the chips to pay back, so it has to run first; the account is then
            // credited with exactly that amount.
            Account? account = _lobby.Accounts.CashOut(session.UserId, Id, chips);
            _chosenSitOut.Remove(session.UserId);
            session.Send(Answer("leave", seq, w =>
            {
                w.WriteNumber("cashed_out", chips);
                w.WriteNumber("balance", account?.Balance ?? 0);
            }));
            // If the seat is still occupied after Stand, the hand still needs it and the event
            // waits for AnnounceHandEndSeats. Otherwise it is announced at once.
            if (inHand && seat.Occupied) _vacatedInHand.Add(seat.Index);
            else SeatChanged(seat);
            _lobby.PushAccount(session.UserId);
        }
        _wake.Release();
        return "";
    }

    public string Chat(GameSession session, long? seq, string name, string text)
    {
        lock (_gate)
        {
            if (!_watchers.Contains(session)) return GameMessages.Refusal("chat", "watch the table first", seq);
            // Chat bypasses Event, so it carries no event number and leaves no gap in the
            // sequence. The sender is a watcher and sees the message through the broadcast,
            // without a separate answer.
            Broadcast(w =>
            {
                w.WriteString("cmd", "chat");
                w.WriteNumber("table_id", Id);
                w.WriteNumber("user_id", session.UserId);
                w.WriteString("name", name);
                w.WriteString("text", text);
                w.WriteNumber("time", Now);
            });
        }
        return "";
    }

    /// <summary>An answer about this table: table_id, hand and the last event number, then the members.</summary>
    private string Answer(string cmd, long? seq, Action<Utf8JsonWriter> members) => GameMessages.Answer(cmd, seq, w =>
    {
        // Reads the table and _event without locking, so callers must hold _gate. The number is
        // the last one used; an answer does not take a new one.
        w.WriteNumber("table_id", Id);
        w.WriteNumber("hand", Table.HandNumber);
        w.WriteNumber("event", _event);
        members(w);
    });
}
