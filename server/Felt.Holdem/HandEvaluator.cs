using System.Numerics;
using System.Runtime.CompilerServices;

namespace Felt.Holdem;

/// <summary>
/// Table-driven hand evaluator for five to seven cards. Each card carries a 64-bit key: its rank as a
/// power of five in the low 32 bits (so the sum of up to seven keys is the hand's rank multiset written
/// in base five) and a count of one in its suit's nibble at bit 32. Adding the keys gives both at once.
/// A suit nibble of five or more is a flush, and with seven cards a flush beats anything the other two
/// cards could make, so its value comes from a table indexed by the flush suit's 13-bit rank mask.
/// Otherwise the rank multiset is looked up through a perfect hash (hash and displace) built at start-up.
/// The tables are immutable after the static constructor: safe from any thread.
/// </summary>
public static partial class HandEvaluator
{
    private const int TableBits = 17;
    private const int BucketBits = 14;
    private const int TableMask = (1 << TableBits) - 1;

    /// <summary>Per card: base-5 rank digit plus a suit count.</summary>
    internal static readonly long[] Keys = new long[Card.Count];

    /// <summary>Per card: bit suit * 16 + rank, so a suit's rank mask is one shift away.</summary>
    internal static readonly ulong[] SuitBits = new ulong[Card.Count];

    private static readonly ushort[] FlushValues = new ushort[1 << 13];
    private static readonly ushort[] RankValues = new ushort[1 << TableBits];
    private static readonly int[] Displacements = new int[1 << BucketBits];
    private static uint _bucketMultiplier;
    private static uint _slotMultiplier;

    /// <summary>Score (category and ranks packed, see <see cref="Score"/>) of each value 1..7462.</summary>
    private static readonly int[] ScoreOfValue = new int[HandValue.Distinct + 1];

    /// <summary>Lowest value of each category, so the category is a short search.</summary>
    private static readonly int[] CategoryStart = new int[10];

    static HandEvaluator() => Build();

    /// <summary>The value of five to seven distinct cards.</summary>
    public static HandValue Evaluate(ReadOnlySpan<Card> cards)
    {
        if (cards.Length is < 5 or > 7) throw new ArgumentException($"a hand has 5 to 7 cards, not {cards.Length}", nameof(cards));
        long key = 0;
        ulong bits = 0;
        foreach (Card c in cards)
        {
            key += Keys[c.Index];
            bits |= SuitBits[c.Index];
        }
        if (BitOperations.PopCount(bits) != cards.Length) throw new ArgumentException("a hand holds each card once", nameof(cards));
        return new HandValue(ValueOf(key, bits));
    }

    /// <summary>The value of seven distinct cards given as indexes 0..51 (no checks: the hot path).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Evaluate7(int a, int b, int c, int d, int e, int f, int g)
    {
        long[] k = Keys;
        ulong[] s = SuitBits;
        return ValueOf(k[a] + k[b] + k[c] + k[d] + k[e] + k[f] + k[g], s[a] | s[b] | s[c] | s[d] | s[e] | s[f] | s[g]);
    }

    /// <summary>The value from summed keys and or-ed suit bits of five to seven distinct cards.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int ValueOf(long key, ulong bits)
    {
        uint flush = ((uint)(key >> 32) + 0x3333u) & 0x8888u;
        if (flush != 0)
        {
            int suit = BitOperations.TrailingZeroCount(flush) >> 2;
            return FlushValues[(int)(bits >> (suit * 16)) & 0x1FFF];
        }
        uint ranks = (uint)key;
        int bucket = (int)((ranks * _bucketMultiplier) >> (32 - BucketBits));
        int slot = (int)((ranks * _slotMultiplier) >> (32 - TableBits));
        return RankValues[(slot ^ Displacements[bucket]) & TableMask];
    }

    public static HandCategory CategoryOf(int value)
    {
        if (value is < 1 or > HandValue.Distinct) throw new ArgumentOutOfRangeException(nameof(value), value, "a hand value is 1 to 7462");
        int category = 8;
        while (value < CategoryStart[category]) category--;
        return (HandCategory)category;
    }

    /// <summary>The best five cards of five to seven and the hand's name ("Full house, kings over sevens").</summary>
    public static HandDescription Describe(ReadOnlySpan<Card> cards)
    {
        HandValue value = Evaluate(cards);
        Span<Card> five = stackalloc Card[5];
        Card[] best = [];
        int n = cards.Length;
        // at most 21 subsets: this is for showing a hand, not for the hot path
        for (int skipA = 0; skipA < n && best.Length == 0; skipA++)
            for (int skipB = skipA + (n == 7 ? 1 : 0); skipB < n && best.Length == 0; skipB++)
            {
                int m = 0;
                for (int i = 0; i < n && m < 5; i++)
                    if ((n == 5) || (i != skipA && (n == 6 || i != skipB))) five[m++] = cards[i];
                if (m == 5 && Evaluate(five) == value) best = Order(five, ScoreOfValue[value.Value]);
                if (n == 5) break;
            }
        return new HandDescription(value, best, Name(value));
    }

    /// <summary>The name of a value: "Flush, ace high", "Two pair, queens and fives".</summary>
    public static string Name(HandValue value)
    {
        int score = ScoreOfValue[value.Value];
        int r0 = (score >> 16) & 15, r1 = (score >> 12) & 15;
        return value.Category switch
        {
            HandCategory.StraightFlush when r0 == 12 => "Royal flush",
            HandCategory.StraightFlush => $"Straight flush, {RankNames[r0]} high",
            HandCategory.FourOfAKind => $"Four of a kind, {Plurals[r0]}",
            HandCategory.FullHouse => $"Full house, {Plurals[r0]} over {Plurals[r1]}",
            HandCategory.Flush => $"Flush, {RankNames[r0]} high",
            HandCategory.Straight => $"Straight, {RankNames[r0]} high",
            HandCategory.ThreeOfAKind => $"Three of a kind, {Plurals[r0]}",
            HandCategory.TwoPair => $"Two pair, {Plurals[r0]} and {Plurals[r1]}",
            HandCategory.OnePair => $"One pair, {Plurals[r0]}",
            _ => $"High card, {RankNames[r0]}",
        };
    }

    private static readonly string[] RankNames = ["two", "three", "four", "five", "six", "seven", "eight", "nine", "ten", "jack", "queen", "king", "ace"];
    private static readonly string[] Plurals = ["twos", "threes", "fours", "fives", "sixes", "sevens", "eights", "nines", "tens", "jacks", "queens", "kings", "aces"];

    /// <summary>The five cards in the order the score names their ranks (a wheel's ace goes last).</summary>
    private static Card[] Order(ReadOnlySpan<Card> five, int score)
    {
        var ordered = five.ToArray();
        var category = (HandCategory)(score >> 20);
        if (category is HandCategory.Straight or HandCategory.StraightFlush)
        {
            int high = (score >> 16) & 15;
            for (int i = 0; i < 5; i++)
            {
                int rank = high - i < 0 ? 12 : high - i;
                foreach (Card c in five)
                    if (c.Rank == rank) ordered[i] = c;
            }
            return ordered;
        }
        // by how many of the rank there are, then by rank: trips before the pair, pairs before kickers
        Span<int> counts = stackalloc int[13];
        foreach (Card c in five) counts[c.Rank]++;
        for (int i = 1; i < 5; i++)
            for (int j = i; j > 0 && Before(ordered[j], ordered[j - 1], counts); j--)
                (ordered[j], ordered[j - 1]) = (ordered[j - 1], ordered[j]);
        return ordered;
    }

    private static bool Before(Card a, Card b, ReadOnlySpan<int> counts) =>
        counts[a.Rank] != counts[b.Rank] ? counts[a.Rank] > counts[b.Rank]
        : a.Rank != b.Rank ? a.Rank > b.Rank
        : a.Suit > b.Suit;
}
