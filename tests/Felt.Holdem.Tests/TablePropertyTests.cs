/*
 * Plays many hands on a real table and checks that no chip appears or vanishes, that only the seat
 * to act can act, and that hands end. The random test hooks Invariants into the table as its event
 * sink, so the sums are checked during play as well as after it; the bot test checks the stacks
 * after each hand. Random choices come from seeded sources, so a failing run can be repeated. A
 * last test holds the equity estimate to known odds.
 */
using CsCheck;
using Xunit;

namespace Felt.Holdem.Tests;

public class TablePropertyTests
{
    /// <summary>Checks the invariants after every event the table reports.</summary>
    private sealed class Invariants(long total) : ITableEvents
    {
        public int Events;

        public void Check(Table table)
        {
            Events++;
            // Chips sit in a stack, in the pot or, once a player has left, in Cashed; the three
            // must add up to what was brought in.
            Assert.Equal(total, table.Seats.Sum(s => s.Stack) + table.PotTotal + Cashed);
            // During a hand the seats' commitments must equal the collected pots plus the bets
            // still in front of the seats.
            if (table.HandInProgress)
                Assert.Equal(table.Seats.Where(s => s.InHand).Sum(s => s.Committed), table.Pots.Sum(p => p.Amount) + table.Seats.Sum(s => s.Bet));
        }

        /// <summary>
        /// Raised by the test when a seat leaves; without it the cashed-out stack would look like
        /// lost chips.
        /// </summary>
        public long Cashed;

        /// <summary>
        /// The table raises these events while it is still inside a call, so the sums must also
        /// hold between the steps of one action.
        /// </summary>
        public void Acted(Table table, Seat seat, PlayerAction action, long amount, bool auto) => Check(table);

        public void StreetDealt(Table table, Street street, ReadOnlySpan<Card> cards) => Check(table);

        public void HandEnded(Table table) => Check(table);

        public void Returned(Table table, Seat seat, long amount) => Check(table);
    }

    [Fact]
    public void Random_legal_play_conserves_chips_keeps_turns_and_ends_every_hand()
    {
        // Each sample builds its own table, sources and checker, since CsCheck runs samples in
        // parallel.
        Gen.Select(Gen.ULong, Gen.Int[2, 9], Gen.Int[0, 2]).Sample((seed, seats, ante) =>
        {
            var random = new SeededRandomSource(seed);
            // Stacks of 1 to 3,000 include some smaller than the big blind, which forces short
            // all-ins and side pots.
            long[] stacks = [.. Enumerable.Range(0, seats).Select(_ => (long)(1 + random.Next(3000)))];
            var check = new Invariants(stacks.Sum());
            var table = new Table(new TableRules { Seats = seats, SmallBlind = 5, BigBlind = 10, Ante = ante }, new SeededRandomSource(seed + 1), check);
            for (int i = 0; i < seats; i++) table.Sit(i, i + 1, "p", false, stacks[i]);
            // A refused start ends the sample without failing it. The hand number also serves as
            // the clock passed to the table.
            for (int hand = 0; hand < 15 && table.StartHand(hand); hand++)
            {
                int actions = 0;
                while (table.HandInProgress)
                {
                    // Turns a hand that never ends into a failure instead of an endless loop.
                    Assert.True(++actions < 200, "the hand did not end");
                    int toAct = table.ToAct;
                    Assert.True(table.Seats[toAct].CanAct);
                    // Steps 1 to seats - 1 places on from the seat to act, so it never lands on
                    // that seat; with two seats it is the opponent.
                    int other = (toAct + 1 + random.Next(seats - 1)) % seats;
                    long pot = table.PotTotal;
                    Assert.Equal("not your turn", table.Act(other, PlayerAction.Call, 0, hand));
                    Assert.Equal(pot, table.PotTotal);
                    if (random.Next(20) == 0 && actions > 1)
                    {
                        // Read before Stand, which empties the seat.
                        long leaving = table.Seats[other].Stack;
                        check.Cashed += leaving; // counted before the fold it causes is reported
                        Assert.Equal(leaving, table.Stand(other, hand)); // someone leaves mid-hand
                        check.Check(table);
                        // The departure may have moved the turn or ended the hand, so both are
                        // read afresh.
                        continue;
                    }
                    // Arguments are evaluated left to right, so RandomAction has set the amount
                    // before it is passed on. It picks only legal actions, so a refusal is a
                    // failure.
                    if (table.Act(toAct, RandomAction(table, random, out long to), to, hand) is { } refusal) Assert.Fail(refusal);
                }
            }
        }, iter: 300);
    }

    [Fact]
    public void Bots_play_thousands_of_hands_without_a_stall_and_keep_every_chip()
    {
        const int Hands = 10_000; // the full 100,000 run is the soak benchmark's
        var random = new SeededRandomSource(42);
        var table = new Table(new TableRules { Seats = 6, SmallBlind = 10, BigBlind = 20 }, new SeededRandomSource(43));
        var bot = new Bot(new SeededRandomSource(44), trials: 60);
        long total = 0;
        for (int i = 0; i < 6; i++)
        {
            table.Sit(i, -(i + 1), "bot", true, 2000);
            total += 2000;
        }
        int played = 0;
        for (int hand = 0; hand < Hands; hand++)
        {
            // rebuy a busted bot, as the server does
            foreach (Seat s in table.Seats)
                if (s.Stack == 0)
                {
                    table.AddChips(s.Index, 2000);
                    table.SetSittingOut(s.Index, false, hand);
                    // A rebuy brings new chips in, so the expected sum grows with it: 12,000 at
                    // the start, 14,000 after the first.
                    total += 2000;
                }
            // With each seat holding chips again, a hand must start every time.
            Assert.True(table.StartHand(hand));
            int actions = 0;
            while (table.HandInProgress)
            {
                Assert.True(++actions < 200);
                BotDecision d = bot.Decide(table);
                Assert.Null(table.Act(table.ToAct, d.Action, d.To, hand));
            }
            played++;
            // The hand is over and the pot paid out, so the stacks alone must hold the full sum.
            Assert.Equal(total, table.Seats.Sum(s => s.Stack));
        }
        Assert.Equal(Hands, played);
    }

    [Fact]
    public void Equity_knows_aces_from_a_dominated_hand()
    {
        var random = new SeededRandomSource(1);
        // Each hand is measured against one random opponent, not against the other. The true
        // values are near 0.85 and 0.35, and at 20,000 trials the standard error is below 0.004,
        // well inside the ranges.
        double aces = Equity.Estimate(Card.ParseMany("AsAh"), [], 1, 20_000, random);
        double sevenTwo = Equity.Estimate(Card.ParseMany("7c2d"), [], 1, 20_000, random);
        double nuts = Equity.Estimate(Card.ParseMany("AsKs"), Card.ParseMany("QsJsTs"), 3, 2000, random);
        Assert.InRange(aces, 0.83, 0.88);
        Assert.InRange(sevenTwo, 0.32, 0.37);
        // The flop already completes a royal flush, which cannot be beaten or tied, so the result
        // is exact even against three opponents.
        Assert.Equal(1.0, nuts);
    }

    /// <summary>
    /// Picks an action that is legal for the seat to act; the amount stays 0 except for a raise.
    /// When raising is closed, cases 2 and 3 fall to the default, a check or a call.
    /// </summary>
    private static PlayerAction RandomAction(Table table, SeededRandomSource random, out long to)
    {
        LegalActions legal = table.Legal();
        to = 0;
        switch (random.Next(5))
        {
            case 0: return PlayerAction.Fold;
            case 1: return legal.CanCheck ? PlayerAction.Check : PlayerAction.Call;
            case 2 when legal.CanRaise:
                // Both ends can be drawn: from 20 to 100 the draw is 0 to 80. The cap keeps the
                // cast to int from overflowing on huge stacks.
                to = legal.MinTo + random.Next((int)Math.Min(int.MaxValue, legal.MaxTo - legal.MinTo + 1));
                return PlayerAction.Raise;
            case 3 when legal.CanRaise: return PlayerAction.AllIn;
            default: return legal.CanCheck ? PlayerAction.Check : PlayerAction.Call;
        }
    }
}
