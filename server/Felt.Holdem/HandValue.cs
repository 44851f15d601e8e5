namespace Felt.Holdem;

public enum HandCategory
{
    HighCard,
    OnePair,
    TwoPair,
    ThreeOfAKind,
    Straight,
    Flush,
    FullHouse,
    FourOfAKind,
    StraightFlush,
}

/// <summary>
/// The strength of a hand as one number, 1 (7-5-4-3-2 offsuit) to 7,462 (a royal flush): the higher wins,
/// equal values split. The same scale serves five, six and seven cards (the best five count).
/// </summary>
public readonly record struct HandValue(int Value) : IComparable<HandValue>
{
    public const int Distinct = 7462;

    public HandCategory Category => HandEvaluator.CategoryOf(Value);

    public int CompareTo(HandValue other) => Value.CompareTo(other.Value);

    public static bool operator <(HandValue a, HandValue b) => a.Value < b.Value;

    public static bool operator >(HandValue a, HandValue b) => a.Value > b.Value;

    public static bool operator <=(HandValue a, HandValue b) => a.Value <= b.Value;

    public static bool operator >=(HandValue a, HandValue b) => a.Value >= b.Value;
}

/// <summary>A hand for showing: its value, the five cards that make it (most telling first) and its name.</summary>
public sealed record HandDescription(HandValue Value, Card[] Best, string Name)
{
    public HandCategory Category => Value.Category;
}
