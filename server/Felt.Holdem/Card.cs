/*
 * Holds a playing card in one byte and converts it to and from two-character text. Both
 * constructors end in the same index check, and shift and mask take rank and suit back out: Ah is
 * 12 * 4 + 2 = 50, 50 >> 2 = 12, 50 & 3 = 2. Parse and ParseMany go through TryParse, which
 * searches the same two strings that ToString writes from, so their order must match the index
 * layout.
 */
namespace Felt.Holdem;

/// <summary>
/// One card as its index 0..51: rank * 4 + suit, rank 0 = deuce .. 12 = ace, suit c d h s = 0..3.
/// Written as two characters ("Ah", "Td", "7c").
/// </summary>
public readonly record struct Card
{
    public const int Count = 52;
    public const string Ranks = "23456789TJQKA";
    public const string Suits = "cdhs";

    public Card(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        Index = (byte)index;
    }

    /// <summary>
    /// Only the combined index is checked, so the caller keeps suit within 0..3: rank 0 with suit 4
    /// gives index 4, the 3c.
    /// </summary>
    public Card(int rank, int suit) : this(rank * 4 + suit) { }

    public byte Index { get; }

    /// <summary>0 = deuce .. 12 = ace.</summary>
    public int Rank => Index >> 2;

    /// <summary>0..3 for c d h s.</summary>
    public int Suit => Index & 3;

    public override string ToString() => string.Create(2, this, static (span, c) =>
    {
        span[0] = Ranks[c.Rank];
        span[1] = Suits[c.Suit];
    });

    public static bool TryParse(ReadOnlySpan<char> text, out Card card)
    {
        // After a failure the card has index 0, which is also the real card 2c, so callers must go
        // by the returned bool.
        card = default;
        if (text.Length != 2) return false;
        int rank = Ranks.IndexOf(char.ToUpperInvariant(text[0]));
        int suit = Suits.IndexOf(char.ToLowerInvariant(text[1]));
        if (rank < 0 || suit < 0) return false;
        card = new Card(rank, suit);
        return true;
    }

    public static Card Parse(string text) =>
        TryParse(text, out Card card) ? card : throw new FormatException($"'{text}' is not a card (rank 23456789TJQKA, suit cdhs)");

    /// <summary>Cards written together or apart: "AhKd", "Ah Kd".</summary>
    public static Card[] ParseMany(string text)
    {
        // Blank text gives an empty array, and repeated cards are kept.
        string compact = text.Replace(" ", "", StringComparison.Ordinal);
        if (compact.Length % 2 != 0) throw new FormatException($"'{text}' is not a list of two-character cards");
        var cards = new Card[compact.Length / 2];
        for (int i = 0; i < cards.Length; i++) cards[i] = Parse(compact.Substring(i * 2, 2));
        return cards;
    }

    public static string Join(ReadOnlySpan<Card> cards)
    {
        var text = new System.Text.StringBuilder(cards.Length * 2);
        foreach (Card c in cards) text.Append(c.ToString());
        return text.ToString();
    }
}
