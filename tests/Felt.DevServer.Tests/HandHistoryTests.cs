/*
 * Bots play up to 300 hands on a real table, whose events go through Recorder into a HandHistory
 * that writes them to a temporary file. Disposing the history completes the file, so that must
 * come before it is read. The text is then cut into hands, and Replay works out the stacks of each
 * one from its starting stacks, antes, blinds and actions. The result is compared with the
 * finishing_stacks line of the same hand, so an error in either the table's payouts or the written
 * actions shows up as a difference.
 */
using System.Text.RegularExpressions;
using Felt.DevServer.Game;
using Felt.Holdem;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit;

namespace Felt.DevServer.Tests;

/// <summary>
/// The hand histories replayed as the format reads them, with nothing of the table engine: players in
/// the file's order, antes, blinds (reversed heads-up), "cbr" to a round total, "cc" to the largest bet,
/// the pots paid by the evaluator. Every hand must end on the file's finishing stacks.
/// </summary>
public sealed partial class HandHistoryTests : IDisposable
{
    /// <summary>
    /// The Guid gives every test instance its own folder, so the theory's cases do not write into
    /// the same t.phhs.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "felt-phh-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Passes the table's events on and drops what the history does not take: the amount, the auto
    /// flag and the street.
    /// </summary>
    private sealed class Recorder(HandHistory history) : ITableEvents
    {
        public void HandStarted(Table table) => history.HandStarted(table);
        public void Dealt(Table table) => history.Dealt(table);
        public void Acted(Table table, Seat seat, PlayerAction action, long amount, bool auto) => history.Acted(table, seat, action);
        public void StreetDealt(Table table, Street street, ReadOnlySpan<Card> cards) => history.StreetDealt(cards);
        public void ShowedDown(Table table, IReadOnlyList<ShownHand> shows, IReadOnlyList<int> mucks) => history.ShowedDown(table, shows, mucks);
        public void HandEnded(Table table) => history.HandEnded(table);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(6, 5)]
    [InlineData(9, 0)]
    public void Every_hand_written_replays_to_its_finishing_stacks(int seats, long ante)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, "t.phhs");
        var history = new HandHistory(path, 1, "T \"1\"", NullLogger.Instance);
        var table = new Table(new TableRules { Seats = seats, SmallBlind = 5, BigBlind = 10, Ante = ante }, new SeededRandomSource((ulong)seats), new Recorder(history));
        var bot = new Bot(new SeededRandomSource(9), trials: 20);
        var random = new SeededRandomSource(3);
        for (int i = 0; i < seats; i++) table.Sit(i, i + 1, "p" + i, false, 200 + random.Next(800));
        for (int hand = 0; hand < 300; hand++)
        {
            // Busted seats get 500 chips and are sat back in. Otherwise the table would run short
            // of players, StartHand would return false and the count of 300 would not be reached.
            foreach (Seat s in table.Seats)
                if (s.Stack == 0)
                {
                    table.AddChips(s.Index, 500);
                    table.SetSittingOut(s.Index, false, 0);
                }
            if (!table.StartHand(hand)) break;
            while (table.HandInProgress)
            {
                BotDecision d = bot.Decide(table);
                table.Act(table.ToAct, d.Action, d.To, hand);
            }
        }

        history.Dispose(); // writes the hands the table's loop has not taken
        string text = File.ReadAllText(path);
        // The split happens at the "[n]" header lines, so the first piece is what stands before
        // hand 1 and is dropped.
        string[] hands = Section().Split(text)[1..];
        Assert.Equal(300, hands.Length);
        Assert.Contains("table = \"T \\\"1\\\"\"", text);
        foreach (string hand in hands) Assert.Equal(Numbers(hand, "finishing_stacks"), Replay(hand));
    }

    private static long[] Replay(string hand)
    {
        long[] stacks = Numbers(hand, "starting_stacks");
        long[] antes = Numbers(hand, "antes");
        long[] blinds = Numbers(hand, "blinds_or_straddles");
        int n = stacks.Length;
        // Heads-up the file lists the blinds the other way round from the players, so they are
        // swapped before being paid.
        if (n == 2) (blinds[0], blinds[1]) = (blinds[1], blinds[0]);
        var bet = new long[n];
        var put = new long[n];
        var folded = new bool[n];
        var holes = new Card[n][];
        var board = new List<Card>();
        // Capping at the stack turns a blind or call that is too large into an all-in. put counts
        // the whole hand and decides the pots; bet counts the current street, so antes stay out of
        // it.
        void Pay(int p, long amount, bool isBet)
        {
            amount = Math.Min(amount, stacks[p]);
            stacks[p] -= amount;
            put[p] += amount;
            if (isBet) bet[p] += amount;
        }
        for (int p = 0; p < n; p++) Pay(p, antes[p], false);
        for (int p = 0; p < n; p++) Pay(p, blinds[p], true);
        // The slice ends at the first ']' after "actions", which keeps later fields away from the
        // pattern.
        foreach (Match action in Action().Matches(hand[hand.IndexOf("actions", StringComparison.Ordinal)..hand.IndexOf(']', hand.IndexOf("actions", StringComparison.Ordinal))]))
        {
            string[] words = action.Groups[1].Value.Split('#')[0].Trim().Split(' ');
            if (words[0] == "d" && words[1] == "dh") holes[int.Parse(words[2][1..]) - 1] = Card.ParseMany(words[3]);
            else if (words[0] == "d") { board.AddRange(Card.ParseMany(words[2])); Array.Clear(bet); }
            else
            {
                int p = int.Parse(words[0][1..]) - 1;
                switch (words[1])
                {
                    case "f": folded[p] = true; break;
                    case "cc": Pay(p, bet.Max() - bet[p], true); break;
                    // The file gives the total for the round: with 10 already bet, "cbr 40" pays
                    // 30 more.
                    case "cbr": Pay(p, long.Parse(words[2]) - bet[p], true); break;
                }
            }
        }
        // pots by contribution levels; each goes to the best hand among those in it, odd chips to the first in order
        long[] levels = [.. put.Where((_, p) => !folded[p]).Distinct().Order()];
        long previous = 0;
        long[] finish = [.. stacks];
        foreach (long level in levels)
        {
            // With 50, 100 and 100 put in and nobody folded, the levels are 50 and 100. The first
            // pot is 3 × 50 = 150 and the second 2 × 50 = 100, open to the last two players alone.
            long amount = put.Sum(x => Math.Min(x, level) - Math.Min(x, previous));
            int[] eligible = [.. Enumerable.Range(0, n).Where(p => !folded[p] && put[p] >= level)];
            int best = eligible.Max(p => Value(p));
            int[] winners = [.. eligible.Where(p => Value(p) == best)];
            for (int w = 0; w < winners.Length; w++) finish[winners[w]] += amount / winners.Length + (w < amount % winners.Length ? 1 : 0);
            previous = level;
        }
        finish[Array.FindIndex(folded, f => !f)] += put.Sum(x => Math.Max(0, x - previous)); // folded chips above every level
        return finish;

        // A sole survivor may win before the board has five cards; the constant 0 avoids
        // evaluating an incomplete hand.
        int Value(int p) => board.Count < 5 && folded.Count(f => !f) == 1 ? 0 : HandEvaluator.Evaluate([.. holes[p], .. board]).Value;
    }

    private static long[] Numbers(string hand, string field) =>
        [.. Regex.Match(hand, field + @" = \[(.*?)\]").Groups[1].Value.Split(", ").Select(long.Parse)];

    [GeneratedRegex(@"^\[\d+\]$", RegexOptions.Multiline)]
    private static partial Regex Section();

    [GeneratedRegex("\"([^\"]*)\",")]
    private static partial Regex Action();
}
