/*
 * Tests the hand evaluator from two sides: full enumerations of five- and seven-card hands are
 * compared with the known totals, and chosen hands are checked for name, best five, order and
 * refusal. Cards are written as text, a rank and a suit character each, and go through
 * Card.ParseMany. The tests share no state.
 */
using Xunit;

namespace Felt.Holdem.Tests;

public class EvaluatorTests
{
    [Fact]
    public void All_seven_card_hands_fall_into_the_known_category_counts()
    {
        long[] counts = HandEvaluator.CountAllSevenCardHands();

        // The counts run from high card up to straight flush; the last includes the royal flushes,
        // 37,260 + 4,324 = 41,584.
        Assert.Equal(
            [23_294_460, 58_627_800, 31_433_400, 6_461_620, 6_180_020, 4_047_644, 3_473_184, 224_848, 41_584],
            counts);
        Assert.Equal(133_784_560, counts.Sum());
    }

    [Fact]
    public void All_five_card_hands_give_7462_distinct_values()
    {
        (long hands, int distinct) = HandEvaluator.CountAllFiveCardHands();
        Assert.Equal(2_598_960, hands);
        // Suits never rank one hand above another, so the C(52,5) hands collapse to 7,462 values.
        Assert.Equal(7462, distinct);
    }

    /// <summary>
    /// The best five list the made group first, then kickers, with equal ranks in the order s, h,
    /// d, c; in the wheel the ace comes last. Where a rank has a card to spare, the higher suit is
    /// dropped: 7s7d7c fills the full house with 7d7c.
    /// </summary>
    [Theory]
    [InlineData("AsKsQsJsTs2c3d", "Royal flush", "AsKsQsJsTs")]
    [InlineData("5h4h3h2hAh9c9d", "Straight flush, five high", "5h4h3h2hAh")]
    [InlineData("KdKcKh7s7d2c3c", "Full house, kings over sevens", "KhKdKc7s7d")]
    [InlineData("KdKcKh7s7d7c3c", "Full house, kings over sevens", "KhKdKc7d7c")]
    [InlineData("Ah9h5h3h2hKsKd", "Flush, ace high", "Ah9h5h3h2h")]
    [InlineData("QdQc5s5h9c9d2s", "Two pair, queens and nines", "QdQc9d9c5h")]
    [InlineData("Ts9c8d7h6s5c2d", "Straight, ten high", "Ts9c8d7h6s")]
    [InlineData("As2c3d4h5s9cKd", "Straight, five high", "5s4h3d2cAs")]
    [InlineData("8c8d8h8sAcKdQs", "Four of a kind, eights", "8s8h8d8cAc")]
    [InlineData("7c7d7hAsKc4d2s", "Three of a kind, sevens", "7h7d7cAsKc")]
    [InlineData("JcJdAs9c7h4d2s", "One pair, jacks", "JdJcAs9c7h")]
    [InlineData("AcQd9s7c5h4d2s", "High card, ace", "AcQd9s7c5h")]
    public void Describe_names_the_hand_and_its_best_five(string cards, string name, string best)
    {
        HandDescription hand = HandEvaluator.Describe(Card.ParseMany(cards));
        Assert.Equal(name, hand.Name);
        Assert.Equal(best, Card.Join(hand.Best));
        // Scoring the best five alone must give the value found for all seven.
        Assert.Equal(hand.Value, HandEvaluator.Evaluate(hand.Best));
    }

    [Theory]
    [InlineData("AhAd", "KhKd", "2c7s9dTcJh", 1)] // aces over kings
    [InlineData("AhKd", "AsKc", "2c7s9dTcJh", 0)] // same five: split
    [InlineData("AhQd", "AsJc", "2c7s9dTcKh", 1)] // the kicker decides
    [InlineData("5h4h", "AsAc", "AhKhQh2c3c", 1)] // a flush beats trip aces
    [InlineData("6s7s", "AsAc", "2d3d4d5d9c", 1)] // a straight beats a pair
    [InlineData("2c2d", "AcKc", "QsJs9h3h4d", 1)] // a pair beats ace high
    [InlineData("AcAd", "2c2d", "AhAs2h2s5d", 1)] // quad aces over quad twos
    [InlineData("2c3d", "4c5d", "AhKhQhJhTh", 0)] // both play the board
    public void Values_order_any_two_hands(string first, string second, string board, int expected)
    {
        HandValue a = HandEvaluator.Evaluate(Card.ParseMany(first + board));
        HandValue b = HandEvaluator.Evaluate(Card.ParseMany(second + board));
        // CompareTo promises only a sign, so it is reduced to 1, 0 or -1.
        Assert.Equal(expected, Math.Sign(a.CompareTo(b)));
    }

    /// <summary>
    /// Two cards, eight cards and a repeated card. Assert.Throws wants exactly ArgumentException,
    /// not a subclass.
    /// </summary>
    [Theory]
    [InlineData("AhKd")]
    [InlineData("AhKdQcJs9c2d3d4d")]
    [InlineData("AhAhQcJs9c")]
    public void Bad_hands_are_refused(string cards) =>
        Assert.Throws<ArgumentException>(() => HandEvaluator.Evaluate(Card.ParseMany(cards)));

    [Fact]
    public void Cards_round_trip_through_their_two_characters()
    {
        for (int i = 0; i < Card.Count; i++) Assert.Equal(new Card(i), Card.Parse(new Card(i).ToString()));
        // Ranks count up from the deuce at 0, so 8 is the ten.
        Assert.Equal("Td", new Card(8, 1).ToString());
        Assert.False(Card.TryParse("1c", out _));
        Assert.False(Card.TryParse("Ax", out _));
    }
}
