namespace Felt.Holdem;

/// <summary>Starting a hand, betting and moving through the streets.</summary>
public sealed partial class Table
{
    private Card[]? _arranged;

    /// <summary>The next hand deals these cards first (hole cards one at a time from left of the button, then the board), instead of a shuffle.</summary>
    public void ArrangeNextDeck(params Card[] top) => _arranged = top;

    /// <summary>Starts the next hand when at least two seats are ready; false (and nothing changes) otherwise.</summary>
    public bool StartHand(long now)
    {
        if (HandInProgress) return false;
        foreach (Seat s in _seats)
        {
            if (!s.Occupied) continue;
            if (s.Stack == 0) s.SittingOut = true;
            if (s.Away && !s.SittingOut && ++s.AwayHands > Rules.AwayHandsBeforeSitOut) s.SittingOut = true;
        }
        if (ReadyCount < 2) return false;

        HandNumber++;
        foreach (Seat s in _seats)
        {
            ClearHand(s);
            if (!IsReady(s)) continue;
            s.InHand = true;
            s.StartStack = s.Stack;
        }
        Button = NextInHand(Button);
        bool headsUp = CountInHand() == 2;
        SmallBlindSeat = headsUp ? Button : NextInHand(Button);
        BigBlindSeat = NextInHand(SmallBlindSeat);
        BoardCount = 0;
        _pots.Clear();
        _aggressor = -1;
        _ranOut = false;
        Street = Street.Preflop;
        _events.HandStarted(this);

        if (Rules.Ante > 0)
        {
            for (int i = 1; i <= _seats.Length; i++)
            {
                Seat s = _seats[(Button + i) % _seats.Length];
                if (s.InHand) Post(s, PostKind.Ante, Rules.Ante);
            }
            GatherPots(); // antes are in the pot from the start
        }
        Post(_seats[SmallBlindSeat], PostKind.SmallBlind, Rules.SmallBlind);
        Post(_seats[BigBlindSeat], PostKind.BigBlind, Rules.BigBlind);
        _currentBet = Rules.BigBlind;
        _minRaise = Rules.BigBlind;

        if (_arranged is { } arranged) _deck.Arrange(arranged);
        else _deck.Shuffle(_random);
        _arranged = null;
        for (int round = 0; round < 2; round++)
            for (int i = 1; i <= _seats.Length; i++)
            {
                Seat s = _seats[(Button + i) % _seats.Length];
                if (s.InHand) s.Cards[round] = _deck.Deal();
            }
        _events.Dealt(this);

        // Heads-up the button (the small blind) acts first before the flop; otherwise the seat after the big blind.
        ContinueFrom(headsUp ? Button : NextInHand(BigBlindSeat), now);
        return true;
    }

    /// <summary>The seat acts; returns a refusal (nothing changes) or null.</summary>
    /// <param name="to">for a bet or a raise, the seat's round total after it.</param>
    public string? Act(int seat, PlayerAction action, long to, long now)
    {
        if (Street is Street.Waiting or Street.Showdown || ToAct < 0) return "no hand in progress";
        if (seat != ToAct) return "not your turn";
        Seat s = _seats[seat];
        LegalActions legal = Legal();
        long all = s.Bet + s.Stack;
        switch (action)
        {
            case PlayerAction.Fold:
                break;
            case PlayerAction.Check:
                if (!legal.CanCheck) return $"you cannot check: {legal.Call} to call";
                break;
            case PlayerAction.Call:
                if (legal.Call == 0) return "there is nothing to call: check";
                break;
            case PlayerAction.AllIn:
                if (all > _currentBet && !legal.CanRaise) return "you cannot raise: the betting was not reopened; call or fold";
                break;
            case PlayerAction.Bet or PlayerAction.Raise:
                if (to > all) return "the bet is above your stack";
                if (to <= _currentBet) return _currentBet == 0 ? "a bet needs a positive amount" : $"a raise must go above {_currentBet}";
                if (!legal.CanRaise) return "you cannot raise: the betting was not reopened; call or fold";
                if (to < legal.MinTo && to != all)
                    return _currentBet == 0 ? $"the bet is below the minimum of {legal.MinTo}" : $"the raise is below the minimum of {legal.MinTo}";
                break;
            default:
                return "unknown action";
        }
        Apply(s, action, to, now, auto: false);
        return null;
    }

    /// <summary>Acts for a seat whose time ran out (its time bank with it). Call it as often as you like.</summary>
    public void Tick(long now)
    {
        if (ToAct >= 0 && now >= TurnDeadlineMs)
        {
            Seat s = _seats[ToAct];
            s.TimeBankMs = 0;
            AutoAct(s, now);
        }
    }

    private void AutoAct(Seat s, long now) =>
        Apply(s, _currentBet - s.Bet <= 0 ? PlayerAction.Check : PlayerAction.Fold, 0, now, auto: true);

    private void Apply(Seat s, PlayerAction action, long to, long now, bool auto)
    {
        if (!auto)
        {
            long over = now - TurnStartedMs - Rules.TurnTimeMs;
            if (over > 0) s.TimeBankMs = Math.Max(0, s.TimeBankMs - over);
        }
        long amount = 0;
        PlayerAction done = action;
        switch (action)
        {
            case PlayerAction.Fold:
                s.Folded = true;
                break;
            case PlayerAction.Check:
                break;
            case PlayerAction.Call:
                amount = Math.Min(_currentBet - s.Bet, s.Stack);
                break;
            case PlayerAction.AllIn:
                amount = s.Stack;
                if (s.Bet + amount <= _currentBet) done = PlayerAction.Call;
                break;
            default:
                amount = to - s.Bet;
                done = to == s.Bet + s.Stack ? PlayerAction.AllIn : _currentBet == 0 ? PlayerAction.Bet : PlayerAction.Raise;
                break;
        }
        if (amount > 0)
        {
            s.Stack -= amount;
            s.Bet += amount;
            s.Committed += amount;
            if (s.Bet > _currentBet)
            {
                long increment = s.Bet - _currentBet;
                // A short all-in raises what others must call but not the minimum raise: it does not reopen the betting.
                if (increment >= _minRaise) _minRaise = increment;
                _currentBet = s.Bet;
                _aggressor = s.Index;
            }
        }
        s.Acted = true;
        s.ActedAtBet = _currentBet;
        ToAct = -1;
        _events.Acted(this, s, done, amount, auto);
        if (CountContenders() == 1) EndRound(now);
        else ContinueFrom(s.Index + 1, now);
    }

    /// <summary>A seat folds when it is not its turn (it left the table).</summary>
    private void FoldOutOfTurn(Seat s, long now)
    {
        if (ToAct == s.Index)
        {
            Apply(s, PlayerAction.Fold, 0, now, auto: true);
            return;
        }
        s.Folded = true;
        _events.Acted(this, s, PlayerAction.Fold, 0, true);
        if (CountContenders() == 1)
        {
            ToAct = -1;
            EndRound(now);
        }
    }

    /// <summary>Gives the turn to the next seat from <paramref name="from"/> that must act, or ends the round.</summary>
    private void ContinueFrom(int from, long now)
    {
        int n = _seats.Length;
        int able = CountAble();
        for (int i = 0; i < n; i++)
        {
            Seat s = _seats[(from + i) % n];
            if (!s.CanAct) continue;
            if (s.Bet < _currentBet || (!s.Acted && able > 1))
            {
                StartTurn(s, now);
                return;
            }
        }
        EndRound(now);
    }

    private void StartTurn(Seat s, long now)
    {
        ToAct = s.Index;
        TurnStartedMs = now;
        TurnDeadlineMs = now + Rules.TurnTimeMs + s.TimeBankMs;
        _events.TurnStarted(this, s, Legal());
        if (ToAct == s.Index && (s.Away || s.SittingOut || s.Leaving)) AutoAct(s, now);
    }

    private void EndRound(long now)
    {
        ToAct = -1;
        ReturnUncalled();
        GatherPots();
        if (CountContenders() == 1)
        {
            AwardUncontested();
            return;
        }
        if (Street == Street.River)
        {
            Showdown();
            return;
        }
        bool runOut = CountAble() <= 1;
        _ranOut |= runOut;
        DealStreet();
        if (runOut)
        {
            EndRound(now);
            return;
        }
        _currentBet = 0;
        _minRaise = Rules.BigBlind;
        _aggressor = -1;
        foreach (Seat s in _seats) s.Acted = false;
        ContinueFrom(Button + 1, now);
    }

    private void DealStreet()
    {
        int start = BoardCount;
        Street = Street switch
        {
            Street.Preflop => Street.Flop,
            Street.Flop => Street.Turn,
            _ => Street.River,
        };
        int count = Street == Street.Flop ? 3 : 1;
        for (int i = 0; i < count; i++) _board[BoardCount++] = _deck.Deal();
        _events.StreetDealt(this, Street, _board.AsSpan(start, count));
    }

    /// <summary>
    /// The part of the biggest bet that nobody matched goes back to its owner. Folded bets are dead: they
    /// count as matching, and are never returned (a player who left keeps nothing at the table).
    /// </summary>
    private void ReturnUncalled()
    {
        Seat? top = null;
        foreach (Seat s in _seats)
            if (s.InHand && !s.Folded && (top is null || s.Bet > top.Bet)) top = s;
        if (top is null) return;
        long second = 0;
        foreach (Seat s in _seats)
            if (s.InHand && s != top) second = Math.Max(second, s.Bet);
        if (top.Bet <= second) return;
        long back = top.Bet - second;
        top.Bet -= back;
        top.Committed -= back;
        top.Stack += back;
        _events.Returned(this, top, back);
    }

    /// <summary>Bets into pots: one level per all-in amount of a player still in, main pot first.</summary>
    private void GatherPots()
    {
        foreach (Seat s in _seats) s.Bet = 0;
        _pots.Clear();
        Span<long> levels = stackalloc long[_seats.Length + 1];
        int count = 0;
        long top = 0;
        foreach (Seat s in _seats)
        {
            if (!s.InHand || s.Folded) continue;
            top = Math.Max(top, s.Committed);
            if (s.Stack == 0) levels[count++] = s.Committed;
        }
        levels[count++] = top;
        levels[..count].Sort();
        long previous = 0;
        for (int i = 0; i < count; i++)
        {
            long level = levels[i];
            if (level <= previous) continue;
            long amount = 0;
            int eligible = 0;
            foreach (Seat s in _seats)
            {
                if (!s.InHand) continue;
                amount += Math.Min(s.Committed, level) - Math.Min(s.Committed, previous);
                if (!s.Folded && s.Committed >= level) eligible++;
            }
            var seats = new int[eligible];
            int k = 0;
            foreach (Seat s in _seats)
                if (s.InHand && !s.Folded && s.Committed >= level) seats[k++] = s.Index;
            _pots.Add(new Pot(amount, seats));
            previous = level;
        }
        // Folded chips above every level still in (none after uncalled bets are returned, kept for safety).
        long above = 0;
        foreach (Seat s in _seats)
            if (s.InHand && s.Committed > previous) above += s.Committed - previous;
        if (above > 0 && _pots.Count > 0) _pots[^1] = _pots[^1] with { Amount = _pots[^1].Amount + above };
    }

    private void Post(Seat s, PostKind kind, long amount)
    {
        amount = Math.Min(amount, s.Stack);
        if (amount <= 0) return;
        s.Stack -= amount;
        s.Committed += amount;
        if (kind != PostKind.Ante) s.Bet += amount;
        _events.Posted(this, s, kind, amount);
    }

    private static bool IsReady(Seat s) => s.Occupied && !s.Leaving && !s.SittingOut && s.Stack > 0;

    private static void ClearHand(Seat s)
    {
        s.InHand = false;
        s.Folded = false;
        s.Bet = 0;
        s.Committed = 0;
        s.Acted = false;
        s.ActedAtBet = 0;
        s.Shown = false;
        s.StartStack = s.Stack;
    }

    private void Vacate(Seat s)
    {
        s.PlayerId = 0;
        s.Name = "";
        s.IsBot = false;
        s.Stack = 0;
        s.Leaving = false;
        s.SittingOut = false;
        s.Away = false;
        s.PendingChips = 0;
        ClearHand(s);
    }

    private int NextInHand(int from)
    {
        for (int i = 1; i <= _seats.Length; i++)
        {
            int seat = ((from + i) % _seats.Length + _seats.Length) % _seats.Length;
            if (_seats[seat].InHand) return seat;
        }
        throw new InvalidOperationException("no seat is in the hand");
    }

    private int CountInHand()
    {
        int n = 0;
        foreach (Seat s in _seats) if (s.InHand) n++;
        return n;
    }

    /// <summary>Seats still in the hand, able to win a pot.</summary>
    private int CountContenders()
    {
        int n = 0;
        foreach (Seat s in _seats) if (s.InHand && !s.Folded) n++;
        return n;
    }

    private int CountAble()
    {
        int n = 0;
        foreach (Seat s in _seats) if (s.CanAct) n++;
        return n;
    }

    /// <summary>A raise needs someone left to answer it.</summary>
    private bool OthersCanAct(Seat self)
    {
        foreach (Seat s in _seats) if (s != self && s.CanAct) return true;
        return false;
    }
}
