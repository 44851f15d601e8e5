namespace Felt.Holdem;

/// <summary>
/// Monte Carlo hand equity: the share of the pot a hand wins on average against opponents' holdings
/// and the rest of the board drawn at random. Allocates nothing; one completion costs one evaluation
/// per player.
/// </summary>
public static class Equity
{
    /// <param name="hole">the hand's two cards.</param>
    /// <param name="board">0, 3, 4 or 5 board cards.</param>
    /// <param name="opponents">1 to 8 opponents still in the hand.</param>
    /// <param name="rangeFloor">0..1: opponents' hands weaker than this share of all starting hands are drawn again (how strong they likely are).</param>
    public static double Estimate(ReadOnlySpan<Card> hole, ReadOnlySpan<Card> board, int opponents, int trials, SeededRandomSource random, double rangeFloor = 0)
    {
        if (hole.Length != 2) throw new ArgumentException("a hand has two hole cards", nameof(hole));
        if (board.Length is not (0 or 3 or 4 or 5)) throw new ArgumentException("a board has 0, 3, 4 or 5 cards", nameof(board));
        if (opponents is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(opponents), opponents, "1 to 8 opponents");
        Span<int> deck = stackalloc int[Card.Count];
        int live = 0;
        ulong dead = 0;
        foreach (Card c in hole) dead |= 1UL << c.Index;
        foreach (Card c in board) dead |= 1UL << c.Index;
        for (int i = 0; i < Card.Count; i++)
            if ((dead >> i & 1) == 0) deck[live++] = i;

        long[] keys = HandEvaluator.Keys;
        ulong[] bits = HandEvaluator.SuitBits;
        long baseKey = 0;
        ulong baseBits = 0;
        foreach (Card c in board)
        {
            baseKey += keys[c.Index];
            baseBits |= bits[c.Index];
        }
        int missing = 5 - board.Length;
        int floorScore = (int)(Math.Clamp(rangeFloor, 0, 0.95) * PreflopStrength.Max);
        double won = 0;
        for (int t = 0; t < trials; t++)
        {
            int drawn = 0;
            long boardKey = baseKey;
            ulong boardBits = baseBits;
            for (int i = 0; i < missing; i++)
            {
                int c = Draw(deck, live, ref drawn, random);
                boardKey += keys[c];
                boardBits |= bits[c];
            }
            int hero = HandEvaluator.ValueOf(boardKey + keys[hole[0].Index] + keys[hole[1].Index], boardBits | bits[hole[0].Index] | bits[hole[1].Index]);
            int best = 0, ties = 0;
            for (int o = 0; o < opponents; o++)
            {
                int a = Draw(deck, live, ref drawn, random), b = Draw(deck, live, ref drawn, random);
                // a weak holding is redrawn once, which leans the range towards stronger hands
                if (floorScore > 0 && PreflopStrength.Of(a, b) < floorScore && drawn + 2 <= live)
                {
                    a = Draw(deck, live, ref drawn, random);
                    b = Draw(deck, live, ref drawn, random);
                }
                int v = HandEvaluator.ValueOf(boardKey + keys[a] + keys[b], boardBits | bits[a] | bits[b]);
                if (v > best)
                {
                    best = v;
                    ties = 0;
                }
                else if (v == best) ties++;
            }
            if (hero > best) won += 1;
            else if (hero == best) won += 1.0 / (ties + 2);
        }
        return trials == 0 ? 0 : won / trials;
    }

    /// <summary>A partial Fisher-Yates step: the drawn cards gather at the front of the live deck.</summary>
    private static int Draw(Span<int> deck, int live, ref int drawn, SeededRandomSource random)
    {
        int j = drawn + random.Next(live - drawn);
        (deck[drawn], deck[j]) = (deck[j], deck[drawn]);
        return deck[drawn++];
    }
}

/// <summary>A quick score of two hole cards for ranges: pairs, high cards, suited and connected count.</summary>
public static class PreflopStrength
{
    public const int Max = 60;

    public static int Of(int a, int b)
    {
        int ra = a >> 2, rb = b >> 2;
        int high = Math.Max(ra, rb), low = Math.Min(ra, rb);
        int score = high * 2 + low;
        if (ra == rb) score = 30 + ra * 2;
        else
        {
            if ((a & 3) == (b & 3)) score += 4;
            int gap = high - low;
            if (gap == 1) score += 3;
            else if (gap == 2) score += 1;
        }
        return Math.Min(score, Max);
    }

    public static int Of(Card a, Card b) => Of(a.Index, b.Index);
}
