namespace Felt.Holdem;

public enum Street
{
    /// <summary>Between hands.</summary>
    Waiting,
    Preflop,
    Flop,
    Turn,
    River,
    Showdown,
}

public enum PlayerAction
{
    Fold,
    Check,
    Call,
    Bet,
    Raise,
    AllIn,
}

public enum PostKind
{
    SmallBlind,
    BigBlind,
    Ante,
}

/// <summary>A no-limit cash table's fixed terms. Times are in milliseconds of the clock the caller passes in.</summary>
public sealed record TableRules
{
    public int Seats { get; init; } = 6;
    public long SmallBlind { get; init; } = 10;
    public long BigBlind { get; init; } = 20;
    public long Ante { get; init; }
    public long TurnTimeMs { get; init; } = 15_000;
    public long TimeBankMs { get; init; } = 10_000;

    /// <summary>Hands an away seat is dealt (and checks or folds) before it is sat out.</summary>
    public int AwayHandsBeforeSitOut { get; init; } = 3;

    public void Validate()
    {
        if (Seats is < 2 or > 9) throw new ArgumentException($"a table has 2 to 9 seats, not {Seats}");
        if (SmallBlind < 1 || BigBlind < SmallBlind) throw new ArgumentException($"blinds {SmallBlind}/{BigBlind}: the small blind is at least 1 and at most the big blind");
        if (Ante < 0 || Ante > BigBlind) throw new ArgumentException($"the ante {Ante} is from 0 to the big blind");
        if (TurnTimeMs < 0 || TimeBankMs < 0) throw new ArgumentException("turn time and time bank are not negative");
        if (AwayHandsBeforeSitOut < 0) throw new ArgumentException("AwayHandsBeforeSitOut is not negative");
    }
}

/// <summary>A pot: its chips and the seats that can win it (main pot first).</summary>
public sealed record Pot(long Amount, int[] Seats);

/// <summary>A hand turned up at the showdown.</summary>
public sealed record ShownHand(int Seat, Card[] Cards, HandDescription Hand);

/// <summary>One winner's share of one pot; <see cref="Hand"/> is null when the pot was not contested at a showdown.</summary>
public sealed record PotShare(int Seat, long Amount, HandDescription? Hand);

public sealed record PotResult(int Index, long Amount, PotShare[] Winners);

/// <summary>What the seat to act may do.</summary>
public readonly record struct LegalActions(long Call, long MinTo, long MaxTo, bool CanCheck)
{
    /// <summary>Whether it may bet or raise at all (<see cref="MinTo"/> and <see cref="MaxTo"/> are 0 when not).</summary>
    public bool CanRaise => MaxTo > 0;
}

/// <summary>
/// What a table tells about itself as it plays, in order. Called on the thread that drives the table,
/// inside the call that caused it; a listener must not call back into the table.
/// </summary>
public interface ITableEvents
{
    void HandStarted(Table table) { }

    void Posted(Table table, Seat seat, PostKind kind, long amount) { }

    /// <summary>Hole cards are in <see cref="Seat.Cards"/> of every seat in the hand.</summary>
    void Dealt(Table table) { }

    void TurnStarted(Table table, Seat seat, LegalActions legal) { }

    /// <summary><paramref name="action"/> is what it came to (a call for all the stack is a call; a raise that is all-in is <see cref="PlayerAction.AllIn"/>).</summary>
    void Acted(Table table, Seat seat, PlayerAction action, long amount, bool auto) { }

    void Returned(Table table, Seat seat, long amount) { }

    /// <summary>A new street: bets are in <see cref="Table.Pots"/>, <paramref name="cards"/> are the new board cards.</summary>
    void StreetDealt(Table table, Street street, ReadOnlySpan<Card> cards) { }

    void ShowedDown(Table table, IReadOnlyList<ShownHand> shows, IReadOnlyList<int> mucks) { }

    void Won(Table table, IReadOnlyList<PotResult> pots) { }

    void HandEnded(Table table) { }
}

/// <summary>One seat and the player in it.</summary>
public sealed class Seat
{
    internal Seat(int index) => Index = index;

    public int Index { get; }

    /// <summary>0 = empty.</summary>
    public long PlayerId { get; internal set; }

    public string Name { get; internal set; } = "";

    public bool IsBot { get; internal set; }

    public bool Occupied => PlayerId != 0;

    public long Stack { get; internal set; }

    /// <summary>Put in during the current betting round.</summary>
    public long Bet { get; internal set; }

    /// <summary>Put in during the whole hand, antes included.</summary>
    public long Committed { get; internal set; }

    /// <summary>The stack when the hand started, before antes and blinds.</summary>
    public long StartStack { get; internal set; }

    /// <summary>Dealt into the current hand (folded or not).</summary>
    public bool InHand { get; internal set; }

    public bool Folded { get; internal set; }

    public bool AllIn => InHand && !Folded && Stack == 0;

    /// <summary>In the hand and still able to bet.</summary>
    public bool CanAct => InHand && !Folded && Stack > 0;

    /// <summary>Not dealt in from the next hand; a turn in the current one checks or folds.</summary>
    public bool SittingOut { get; internal set; }

    /// <summary>Disconnected: its turns check or fold at once, and after a few hands it sits out.</summary>
    public bool Away { get; internal set; }

    public int AwayHands { get; internal set; }

    /// <summary>Left during the hand: folded, stack cashed out, the seat frees when the hand ends.</summary>
    public bool Leaving { get; internal set; }

    public long TimeBankMs { get; internal set; }

    /// <summary>Chips to add when the hand ends.</summary>
    public long PendingChips { get; internal set; }

    /// <summary>The hole cards while <see cref="InHand"/>.</summary>
    public Card[] Cards { get; } = new Card[2];

    /// <summary>Turned up at this hand's showdown.</summary>
    public bool Shown { get; internal set; }

    internal bool Acted;
    internal long ActedAtBet;
}
