/*
 * Fills the lookup tables that turn a hand's summed card keys into a strength value, and counts
 * whole sets of hands through them. Build first gives each card its key and suit bits, then scores
 * the rank multisets and flush masks, and numbers the sorted five-card scores from 1 upwards.
 * Those numbers go into the flush table and, through BuildPerfectHash, into the rank table. The
 * steps depend on each other in that order. The two counting methods read the finished tables, so
 * they need Build to have run.
 */
using System.Numerics;

namespace Felt.Holdem;

/// <summary>Building the evaluator's tables: every hand class scored, sorted into values, hashed.</summary>
public static partial class HandEvaluator
{
    /// <summary>Category and up to five ranks in nibbles: category &lt;&lt; 20 | r0 &lt;&lt; 16 | ... | r4. Orders hands like the rules do.</summary>
    private static int Score(HandCategory category, int r0 = 0, int r1 = 0, int r2 = 0, int r3 = 0, int r4 = 0) =>
        (int)category << 20 | r0 << 16 | r1 << 12 | r2 << 8 | r3 << 4 | r4;

    /// <summary>High rank of the best straight in a 13-bit rank mask, or -1 (the wheel is five high: 3).</summary>
    private static int StraightHigh(int mask)
    {
        // Ranks move up one bit to let the ace also sit below the deuce, so the window for a
        // straight covers bits high - 3 to high + 1. The wheel's mask 0x100F becomes 0x201F, whose
        // low five bits are all set, and the loop returns 3. Going down from 12 finds the best
        // straight first.
        int withLowAce = mask << 1 | (mask >> 12 & 1);
        for (int high = 12; high >= 3; high--)
            if ((withLowAce >> (high - 3) & 0x1F) == 0x1F) return high;
        return -1;
    }

    /// <summary>
    /// Writes the ranks of the mask highest first and stops when the span is full, so the span's
    /// length sets how many kickers are taken. With fewer ranks than that, the remaining entries
    /// are not written.
    /// </summary>
    private static int TopRanks(int mask, Span<int> into)
    {
        int n = 0;
        for (int r = 12; r >= 0 && n < into.Length; r--)
            if ((mask >> r & 1) != 0) into[n++] = r;
        return n;
    }

    /// <summary>The best score of a flush suit's ranks (five or more).</summary>
    private static int FlushScore(int mask)
    {
        // Five suited cards out of at most seven leave two others, too few for quads or a full
        // house, so a straight is the only better hand to look for.
        int high = StraightHigh(mask);
        if (high >= 0) return Score(HandCategory.StraightFlush, high);
        Span<int> r = stackalloc int[5];
        TopRanks(mask, r);
        return Score(HandCategory.Flush, r[0], r[1], r[2], r[3], r[4]);
    }

    /// <summary>The best score of five to seven cards of no flush, from how many of each rank there are.</summary>
    private static int MultisetScore(ReadOnlySpan<int> counts)
    {
        // The checks below run from the strongest category down and the first match returns, so
        // their order must stay. Seven cards hold at most three pairs or two sets, which sizes the
        // spans, and the descending loop puts the highest rank at index 0 of each.
        int present = 0, pairs = 0, trips = 0, quads = -1;
        Span<int> pairRanks = stackalloc int[3];
        Span<int> tripRanks = stackalloc int[2];
        for (int r = 12; r >= 0; r--)
        {
            if (counts[r] == 0) continue;
            present |= 1 << r;
            if (counts[r] == 4) quads = r;
            else if (counts[r] == 3) tripRanks[trips++] = r;
            else if (counts[r] == 2) pairRanks[pairs++] = r;
        }
        Span<int> k = stackalloc int[5];
        if (quads >= 0)
        {
            // Only the quad rank is masked out, so a kicker may come from a pair or a set: 7777 KK
            // 2 keeps the king.
            TopRanks(present & ~(1 << quads), k[..1]);
            return Score(HandCategory.FourOfAKind, quads, k[0]);
        }
        if (trips > 0 && trips + pairs >= 2)
        {
            // A second set serves as the pair: KKK 777 2 scores as kings full of sevens. With one
            // set, the higher of up to two pairs is taken.
            int pair = trips > 1 ? Math.Max(tripRanks[1], pairs > 0 ? pairRanks[0] : -1) : pairRanks[0];
            return Score(HandCategory.FullHouse, tripRanks[0], pair);
        }
        int straight = StraightHigh(present);
        if (straight >= 0) return Score(HandCategory.Straight, straight);
        if (trips > 0)
        {
            TopRanks(present & ~(1 << tripRanks[0]), k[..2]);
            return Score(HandCategory.ThreeOfAKind, tripRanks[0], k[0], k[1]);
        }
        if (pairs >= 2)
        {
            // A third pair stays in the mask and can supply the kicker: AA KK QQ J keeps a queen,
            // not the jack.
            TopRanks(present & ~(1 << pairRanks[0]) & ~(1 << pairRanks[1]), k[..1]);
            return Score(HandCategory.TwoPair, pairRanks[0], pairRanks[1], k[0]);
        }
        if (pairs == 1)
        {
            TopRanks(present & ~(1 << pairRanks[0]), k[..3]);
            return Score(HandCategory.OnePair, pairRanks[0], k[0], k[1], k[2]);
        }
        TopRanks(present, k);
        return Score(HandCategory.HighCard, k[0], k[1], k[2], k[3], k[4]);
    }

    private static void Build()
    {
        for (int c = 0; c < Card.Count; c++)
        {
            int rank = c >> 2, suit = c & 3;
            long power = 1;
            for (int i = 0; i < rank; i++) power *= 5;
            // The low 32 bits count ranks in base 5 and the nibbles above count suits, so adding
            // keys counts both at once. With at most four of a rank the low part stays below 5^13
            // = 1,220,703,125 and cannot carry into the suits; a suit count of up to 7 fits its
            // nibble. The 7c gets 5^5 = 3125 plus 1 << 32.
            Keys[c] = power | 1L << (32 + suit * 4);
            SuitBits[c] = 1UL << (suit * 16 + rank);
        }

        // Every five-card class gives the value scale: sorted scores, 1 = the weakest.
        var fiveCardScores = new SortedSet<int>();
        var multisets = new List<(uint Key, int Score, int Size)>(80_000);
        Span<int> counts = stackalloc int[13];
        EnumerateMultisets(counts, 0, 0, multisets);
        foreach ((uint _, int score, int size) in multisets)
            if (size == 5) fiveCardScores.Add(score);
        for (int mask = 0; mask < 1 << 13; mask++)
            if (BitOperations.PopCount((uint)mask) == 5) fiveCardScores.Add(FlushScore(mask));
        // A scoring mistake that merges or splits classes changes this count, so it stops the
        // build here instead of filling the tables with wrong values.
        if (fiveCardScores.Count != HandValue.Distinct)
            throw new InvalidOperationException($"the evaluator found {fiveCardScores.Count} five-card classes, not {HandValue.Distinct}");
        var valueOfScore = new Dictionary<int, ushort>(HandValue.Distinct);
        int v = 0;
        foreach (int score in fiveCardScores)
        {
            // The set enumerates in ascending order, so a greater value means a stronger hand.
            // Hands of six and seven cards find their score here too, because their best five
            // cards form one of these classes.
            valueOfScore[score] = (ushort)++v;
            ScoreOfValue[v] = score;
        }
        CategoryStart[9] = int.MaxValue;
        for (int category = 8; category >= 0; category--)
        {
            // Scans down from the strongest value while the category is still high enough, leaving
            // the lowest such value in first. If none qualifies, first stays one past the last
            // value.
            int first = HandValue.Distinct + 1;
            for (int value = HandValue.Distinct; value >= 1 && ScoreOfValue[value] >> 20 >= category; value--) first = value;
            CategoryStart[category] = first;
        }

        for (int mask = 0; mask < 1 << 13; mask++)
            if (BitOperations.PopCount((uint)mask) >= 5) FlushValues[mask] = valueOfScore[FlushScore(mask)];
        BuildPerfectHash(multisets, valueOfScore);
    }

    /// <summary>All rank multisets of 5 to 7 cards (at most four of a rank), with their base-5 key and score.</summary>
    private static void EnumerateMultisets(Span<int> counts, int rank, int size, List<(uint, int, int)> into)
    {
        if (rank == 13)
        {
            if (size < 5) return;
            // This key must use the same base-5 digits as the low half of Keys, or summed cards
            // would not find their entry.
            uint key = 0, power = 1;
            for (int r = 0; r < 13; r++, power *= 5) key += (uint)counts[r] * power;
            into.Add((key, MultisetScore(counts), size));
            return;
        }
        for (int n = 0; n <= 4 && size + n <= 7; n++)
        {
            counts[rank] = n;
            EnumerateMultisets(counts, rank + 1, size + n, into);
        }
        counts[rank] = 0;
    }

    /// <summary>
    /// Hash and displace: each key falls in a bucket; buckets, biggest first, each find the displacement
    /// that puts all their keys in free slots. Multipliers are retried in the rare case one bucket cannot.
    /// </summary>
    private static void BuildPerfectHash(List<(uint Key, int Score, int Size)> multisets, Dictionary<int, ushort> valueOfScore)
    {
        // The fixed seed makes each build try the same multipliers in the same order.
        var random = new SeededRandomSource(7462);
        var taken = new bool[1 << TableBits];
        for (int attempt = 0; attempt < 100; attempt++)
        {
            // An odd multiplier permutes the 32-bit numbers, so distinct keys stay distinct until
            // the shift drops their low bits.
            _bucketMultiplier = random.NextUInt() | 1;
            _slotMultiplier = random.NextUInt() | 1;
            var buckets = new List<int>[1 << BucketBits];
            foreach ((uint key, _, _) in multisets)
            {
                int bucket = (int)((key * _bucketMultiplier) >> (32 - BucketBits));
                (buckets[bucket] ??= []).Add((int)((key * _slotMultiplier) >> (32 - TableBits)));
            }
            Array.Clear(taken);
            Array.Clear(Displacements);
            // Big buckets go first, while most slots are free; single keys can fill the gaps
            // later.
            int[] order = [.. Enumerable.Range(0, buckets.Length).Where(b => buckets[b] is not null).OrderByDescending(b => buckets[b].Count)];
            bool placed = true;
            foreach (int bucket in order)
            {
                List<int> slots = buckets[bucket];
                int d = 0;
                for (; d <= TableMask; d++)
                {
                    bool fits = true;
                    for (int i = 0; i < slots.Count && fits; i++)
                    {
                        // One displacement moves the whole bucket by XOR: slots 5 and 9 with d = 3
                        // become 6 and 10. Two keys with equal slots stay equal under any d, so
                        // such a bucket fails and the attempt needs new multipliers.
                        int s = slots[i] ^ d;
                        if (taken[s]) fits = false;
                        for (int j = 0; j < i && fits; j++)
                            if ((slots[j] ^ d) == s) fits = false;
                    }
                    if (fits) break;
                }
                if (d > TableMask)
                {
                    placed = false;
                    break;
                }
                Displacements[bucket] = d;
                foreach (int s in slots) taken[s ^ d] = true;
            }
            if (!placed) continue;
            foreach ((uint key, int score, _) in multisets)
            {
                int bucket = (int)((key * _bucketMultiplier) >> (32 - BucketBits));
                int slot = (int)((key * _slotMultiplier) >> (32 - TableBits));
                // Only the value is stored, not the key, so a sum outside the enumerated multisets
                // is not detected by the table's contents.
                RankValues[(slot ^ Displacements[bucket]) & TableMask] = valueOfScore[score];
            }
            return;
        }
        throw new InvalidOperationException("the evaluator's perfect hash could not be built");
    }

    /// <summary>
    /// Every one of the 133,784,560 seven-card hands evaluated once, counted by category. Keys and suit
    /// bits are summed one card at a time down the nested loops, so each hand costs one lookup.
    /// </summary>
    public static long[] CountAllSevenCardHands()
    {
        var counts = new long[9];
        var perValue = new long[HandValue.Distinct + 1];
        long[] k = Keys;
        ulong[] s = SuitBits;
        // Each card's index exceeds the one before, and each bound leaves room for the cards still
        // to come, so a hand is met in one order only.
        for (int a = 0; a < 46; a++)
        {
            long ka = k[a]; ulong sa = s[a];
            for (int b = a + 1; b < 47; b++)
            {
                long kb = ka + k[b]; ulong sb = sa | s[b];
                for (int c = b + 1; c < 48; c++)
                {
                    long kc = kb + k[c]; ulong sc = sb | s[c];
                    for (int d = c + 1; d < 49; d++)
                    {
                        long kd = kc + k[d]; ulong sd = sc | s[d];
                        for (int e = d + 1; e < 50; e++)
                        {
                            long ke = kd + k[e]; ulong se = sd | s[e];
                            for (int f = e + 1; f < 51; f++)
                            {
                                long kf = ke + k[f]; ulong sf = se | s[f];
                                for (int g = f + 1; g < 52; g++)
                                    perValue[ValueOf(kf + k[g], sf | s[g])]++;
                            }
                        }
                    }
                }
            }
        }
        // The inner loop counts by value alone; the category, held above bit 20 of the score, is
        // looked up once per value here.
        for (int value = 1; value <= HandValue.Distinct; value++) counts[ScoreOfValue[value] >> 20] += perValue[value];
        return counts;
    }

    /// <summary>Every five-card hand evaluated once: how many hands and how many distinct values.</summary>
    public static (long Hands, int DistinctValues) CountAllFiveCardHands()
    {
        // Values start at 1, so the array has one extra entry and index 0 is left out of the count
        // below.
        var seen = new bool[HandValue.Distinct + 1];
        long hands = 0;
        long[] k = Keys;
        ulong[] s = SuitBits;
        for (int a = 0; a < 48; a++)
            for (int b = a + 1; b < 49; b++)
                for (int c = b + 1; c < 50; c++)
                    for (int d = c + 1; d < 51; d++)
                        for (int e = d + 1; e < 52; e++)
                        {
                            seen[ValueOf(k[a] + k[b] + k[c] + k[d] + k[e], s[a] | s[b] | s[c] | s[d] | s[e])] = true;
                            hands++;
                        }
        int distinct = 0;
        for (int v = 1; v <= HandValue.Distinct; v++) if (seen[v]) distinct++;
        return (hands, distinct);
    }
}
