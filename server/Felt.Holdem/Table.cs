namespace Felt.Holdem;

/// <summary>
/// A no-limit hold'em cash table for 2 to 9 seats: the whole rules state machine, pure and deterministic
/// given its random source and the times passed in. Not thread-safe: one thread (or one lock) drives a
/// table. Every call either changes the state and reports it through <see cref="ITableEvents"/>, or
/// returns a refusal and changes nothing.
/// </summary>
public sealed partial class Table
{
    private readonly IRandomSource _random;
    private readonly ITableEvents _events;
    private readonly Deck _deck = new();
    private readonly Seat[] _seats;
    private readonly Card[] _board = new Card[5];
    private readonly List<Pot> _pots = [];
    private long _currentBet;
    private long _minRaise;
    private int _aggressor = -1;
    private bool _ranOut;

    public Table(TableRules rules, IRandomSource? random = null, ITableEvents? events = null)
    {
        ArgumentNullException.ThrowIfNull(rules);
        rules.Validate();
        Rules = rules;
        _random = random ?? CryptoRandomSource.Shared;
        _events = events ?? NoEvents.Instance;
        _seats = new Seat[rules.Seats];
        for (int i = 0; i < _seats.Length; i++) _seats[i] = new Seat(i);
    }

    public TableRules Rules { get; }

    public IReadOnlyList<Seat> Seats => _seats;

    public Street Street { get; private set; }

    public bool HandInProgress => Street is not Street.Waiting;

    /// <summary>Hands started at this table; 0 before the first.</summary>
    public long HandNumber { get; private set; }

    /// <summary>-1 before the first hand.</summary>
    public int Button { get; private set; } = -1;

    public int SmallBlindSeat { get; private set; } = -1;

    public int BigBlindSeat { get; private set; } = -1;

    /// <summary>The seat to act, or -1.</summary>
    public int ToAct { get; private set; } = -1;

    public ReadOnlySpan<Card> Board => _board.AsSpan(0, BoardCount);

    public int BoardCount { get; private set; }

    /// <summary>Pots gathered at the end of the last betting round (main pot first); this round's bets are on the seats.</summary>
    public IReadOnlyList<Pot> Pots => _pots;

    /// <summary>All chips in the middle: gathered pots and the current round's bets; 0 once the hand is paid.</summary>
    public long PotTotal
    {
        get
        {
            long total = 0;
            if (!HandInProgress) return 0;
            foreach (Seat s in _seats) if (s.InHand) total += s.Committed;
            return total;
        }
    }

    /// <summary>The largest bet of the current round, which others must call.</summary>
    public long CurrentBet => _currentBet;

    public long TurnStartedMs { get; private set; }

    /// <summary>When the seat to act is folded (or checked) for it: the turn time plus its time bank.</summary>
    public long TurnDeadlineMs { get; private set; }

    /// <summary>Seats that are occupied, have chips and are not sitting out: who the next hand would deal in.</summary>
    public int ReadyCount
    {
        get
        {
            int n = 0;
            foreach (Seat s in _seats) if (IsReady(s)) n++;
            return n;
        }
    }

    public Seat? SeatOf(long playerId)
    {
        foreach (Seat s in _seats) if (s.PlayerId == playerId && !s.Leaving) return s;
        return null;
    }

    /// <summary>Seats a player with <paramref name="stack"/> chips; dealt in from the next hand. Returns a refusal or null.</summary>
    public string? Sit(int seat, long playerId, string name, bool bot, long stack)
    {
        if (seat < 0 || seat >= _seats.Length) return "there is no such seat";
        if (playerId == 0) return "a player needs an id";
        if (stack <= 0) return "the stack must be positive";
        if (SeatOf(playerId) is not null) return "you already sit at this table";
        Seat s = _seats[seat];
        if (s.Occupied) return "the seat is taken";
        s.PlayerId = playerId;
        s.Name = name;
        s.IsBot = bot;
        s.Stack = stack;
        s.SittingOut = false;
        s.Away = false;
        s.AwayHands = 0;
        s.Leaving = false;
        s.PendingChips = 0;
        s.TimeBankMs = Rules.TimeBankMs;
        ClearHand(s);
        return null;
    }

    /// <summary>
    /// Takes the player off the table and returns the chips to cash out. In a hand the seat folds at once
    /// (what it put in stays in the pot) and frees when the hand ends.
    /// </summary>
    public long Stand(int seat, long now)
    {
        Seat s = _seats[seat];
        if (!s.Occupied || s.Leaving) return 0;
        long chips = s.Stack + s.PendingChips;
        s.PendingChips = 0;
        if (s.InHand && !s.Folded && HandInProgress)
        {
            s.Stack = 0;
            s.Leaving = true;
            FoldOutOfTurn(s, now);
            return chips;
        }
        if (s.InHand && HandInProgress)
        {
            s.Stack = 0;
            s.Leaving = true;
            return chips;
        }
        Vacate(s);
        return chips;
    }

    /// <summary>From the next hand the seat is not dealt in; a turn it has now checks or folds.</summary>
    public void SetSittingOut(int seat, bool sittingOut, long now)
    {
        Seat s = _seats[seat];
        if (!s.Occupied) return;
        s.SittingOut = sittingOut;
        if (!sittingOut) s.AwayHands = 0;
        if (sittingOut && ToAct == seat) AutoAct(s, now);
    }

    /// <summary>Marks a seat disconnected or back; an away seat to act checks or folds at once.</summary>
    public void SetAway(int seat, bool away, long now)
    {
        Seat s = _seats[seat];
        if (!s.Occupied) return;
        s.Away = away;
        if (!away) s.AwayHands = 0;
        if (away && ToAct == seat) AutoAct(s, now);
    }

    /// <summary>Adds chips to a stack at once between hands, or when the current hand ends.</summary>
    public void AddChips(int seat, long amount)
    {
        Seat s = _seats[seat];
        if (!s.Occupied || amount <= 0) return;
        if (s.InHand && HandInProgress) s.PendingChips += amount;
        else s.Stack += amount;
    }

    /// <summary>What the seat to act may do; all zero when nobody is to act.</summary>
    public LegalActions Legal()
    {
        if (ToAct < 0) return default;
        Seat s = _seats[ToAct];
        long call = Math.Min(_currentBet - s.Bet, s.Stack);
        long all = s.Bet + s.Stack;
        bool mayRaise = s.Stack > _currentBet - s.Bet && (!s.Acted || _currentBet - s.ActedAtBet >= _minRaise) && OthersCanAct(s);
        if (!mayRaise) return new LegalActions(call, 0, 0, call == 0);
        long minTo = _currentBet == 0 ? Math.Max(Rules.BigBlind, 1) : _currentBet + _minRaise;
        return new LegalActions(call, Math.Min(minTo, all), all, call == 0);
    }

    private sealed class NoEvents : ITableEvents
    {
        public static readonly NoEvents Instance = new();
    }
}
