/*
 * Pays out a finished hand and readies the seats for the next one. EndRound in the betting code
 * calls in here after it has returned the uncalled bet and rebuilt `_pots`: AwardUncontested when
 * one contender is left, Showdown when the river betting is over. Both add the winnings to the
 * stacks, raise the Won event and then finish through EndHand, which must come last because it
 * vacates seats and clears InHand.
 */
namespace Felt.Holdem;

/// <summary>The end of a hand: showing, mucking and paying the pots.</summary>
public sealed partial class Table
{
    private void AwardUncontested()
    {
        // First throws if nobody is left, so the caller checks for exactly one contender
        // beforehand. The shares carry a null hand because no cards were compared.
        Seat winner = _seats.First(s => s.InHand && !s.Folded);
        var results = new PotResult[_pots.Count];
        for (int i = 0; i < _pots.Count; i++)
        {
            winner.Stack += _pots[i].Amount;
            results[i] = new PotResult(i, _pots[i].Amount, [new PotShare(winner.Index, _pots[i].Amount, null)]);
        }
        _events.Won(this, results);
        EndHand();
    }

    private void Showdown()
    {
        Street = Street.Showdown;
        int n = _seats.Length;
        // The last aggressor of the final round shows first, else the first player left of the button.
        int first = _aggressor >= 0 && _seats[_aggressor] is { InHand: true, Folded: false } ? _aggressor : NextContender(Button);
        var hands = new HandDescription?[n];
        Span<int> values = stackalloc int[n];
        var shows = new List<ShownHand>();
        var mucks = new List<int>();
        // Best value shown so far per pot. It starts at 0, below the lowest hand value of 1, so
        // the first contender to reach a pot must show.
        var bestShown = new int[_pots.Count];
        Span<Card> seven = stackalloc Card[7];
        // The board fills slots 2 to 6 once; the loop overwrites only the two hole cards.
        Board.CopyTo(seven[2..]);
        for (int i = 0; i < n; i++)
        {
            Seat s = _seats[(first + i) % n];
            if (!s.InHand || s.Folded) continue;
            seven[0] = s.Cards[0];
            seven[1] = s.Cards[1];
            int value = HandEvaluator.Evaluate(seven).Value;
            values[s.Index] = value;
            // A hand that cannot win or tie any pot it plays for may be mucked; all-in hands are face up anyway.
            bool mustShow = _ranOut;
            // Pots are judged separately: with 5000 shown in the main pot and 3000 in a side pot,
            // a 4000 hand playing for both must show. A pot's winner therefore has an entry in
            // `hands` when shares are built.
            for (int p = 0; p < _pots.Count && !mustShow; p++)
                if (Array.IndexOf(_pots[p].Seats, s.Index) >= 0 && value >= bestShown[p]) mustShow = true;
            if (!mustShow)
            {
                mucks.Add(s.Index);
                continue;
            }
            HandDescription hand = HandEvaluator.Describe(seven);
            hands[s.Index] = hand;
            s.Shown = true;
            shows.Add(new ShownHand(s.Index, [s.Cards[0], s.Cards[1]], hand));
            for (int p = 0; p < _pots.Count; p++)
                if (Array.IndexOf(_pots[p].Seats, s.Index) >= 0) bestShown[p] = Math.Max(bestShown[p], hand.Value.Value);
        }
        _events.ShowedDown(this, shows, mucks);

        var results = new PotResult[_pots.Count];
        for (int p = 0; p < _pots.Count; p++)
        {
            Pot pot = _pots[p];
            int best = 0;
            foreach (int seat in pot.Seats) best = Math.Max(best, values[seat]);
            // Winners in order from the first seat left of the button, who get the odd chips.
            var winners = new List<int>();
            // Counting from 1 to n puts the button last in line for an odd chip.
            for (int i = 1; i <= n; i++)
            {
                int seat = (Button + i) % n;
                if (Array.IndexOf(pot.Seats, seat) >= 0 && values[seat] == best) winners.Add(seat);
            }
            long share = pot.Amount / winners.Count;
            long odd = pot.Amount % winners.Count;
            var shares = new PotShare[winners.Count];
            for (int w = 0; w < winners.Count; w++)
            {
                // 101 chips among three winners give a share of 33 with 2 odd, so they get 34, 34
                // and 33.
                long amount = share + (w < odd ? 1 : 0);
                _seats[winners[w]].Stack += amount;
                shares[w] = new PotShare(winners[w], amount, hands[winners[w]]);
            }
            results[p] = new PotResult(p, pot.Amount, shares);
        }
        _events.Won(this, results);
        EndHand();
    }

    /// <summary>
    /// The search ends on `from` itself, so the button is found if no other contender remains.
    /// </summary>
    private int NextContender(int from)
    {
        for (int i = 1; i <= _seats.Length; i++)
        {
            Seat s = _seats[(from + i) % _seats.Length];
            if (s.InHand && !s.Folded) return s.Index;
        }
        throw new InvalidOperationException("nobody is left in the hand");
    }

    private void EndHand()
    {
        Street = Street.Waiting;
        ToAct = -1;
        foreach (Seat s in _seats)
        {
            if (!s.Occupied) continue;
            // Pending chips join the stack before the zero-stack test below, so a busted player
            // who has some is not sat out.
            if (s.PendingChips > 0)
            {
                s.Stack += s.PendingChips;
                s.PendingChips = 0;
            }
            // Playing a hand earns back a tenth of the full time bank, capped at the full bank.
            if (s.InHand) s.TimeBankMs = Math.Min(Rules.TimeBankMs, s.TimeBankMs + Rules.TimeBankMs / 10);
        }
        // Raised before the seats are cleared, so handlers still see who was in the hand and who
        // is leaving.
        _events.HandEnded(this);
        foreach (Seat s in _seats)
        {
            if (s.Leaving) Vacate(s);
            else if (s.Occupied && s.Stack == 0) s.SittingOut = true;
            s.InHand = false;
        }
    }
}
