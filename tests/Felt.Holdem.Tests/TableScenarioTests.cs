using Xunit;

namespace Felt.Holdem.Tests;

/// <summary>
/// Whole hands from a fixed deal. A script is the actions in order, each "seat:action" with f k c a
/// (fold, check, call, all-in) or r/b and an amount (raise or bet to); a trailing "!word" means the
/// action is refused with that word in the reason and changes nothing. The seat named must be the one to act.
/// </summary>
public class TableScenarioTests
{
    public sealed record Scenario(string Name, long[] Stacks, string Holes, string Board, string Script, long[] Final, long Sb = 10, long Bb = 20, long Ante = 0)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Scenario> Scenarios() =>
    [
        // 0 button, 1 sb, 2 bb; three all-ins of different sizes, the big stack's excess goes back.
        new("three all-ins make a main pot and two side pots", [1000, 300, 600, 2000], "QsQd AsAd KsKd 8h4d", "2c5d9hJs3s",
            "3:a 0:c 1:c 2:c", [800, 1200, 900, 1000]),
        // 25 chips tie on the board's royal flush: the odd chip to the first winner left of the button (seat 2).
        new("a tie on the board splits, the odd chip left of the button", [1000, 1000, 1000], "2c3c 4d5d 6s7s", "AhKhQhJhTh",
            "0:c 1:f 2:k 2:k 0:k 2:k 0:k 2:k 0:k", [1002, 995, 1003], Sb: 5, Bb: 10),
        // Heads-up: the button posts the small blind and acts first preflop, last after the flop.
        new("heads-up blinds and order", [1000, 1000], "2c3c 4d5d", "AhKhQhJh9s",
            "1:c!turn 0:c 1:k 1:k 0:k 1:k 0:k 1:b20 0:f", [980, 1020]),
        // Seat 0 goes all-in 150 over a raise to 100: short of the 80 raise, so seat 3 may only call.
        new("a short all-in does not reopen the betting", [150, 1000, 1000, 1000], "AsAd 2c7d 3h8s 4c9h", "KdQc5sJh2h",
            "3:r100 0:a 1:f 2:c 3:r400!reopened 3:c 2:k 3:k 2:k 3:k 2:k 3:k", [460, 990, 850, 850]),
        new("an uncalled bet goes back", [1000, 1000, 1000], "2c3c 4d5d 6s7s", "AhKhQhJh9s",
            "0:r300 1:f 2:f", [1030, 990, 980]),
        new("everyone folds to the big blind", [1000, 1000, 1000, 1000], "2c3c 4d5d 6s7s 8h9h", "AhKhQhJh9s",
            "3:f 0:f 1:f", [1000, 990, 1010, 1000]),
        new("antes go in the pot, not in the bets", [1000, 1000, 1000], "AsAd 2c7d 3h8s", "KdQc5sJh2h",
            "0:r40 1:f 2:r50!minimum 2:f", [1040, 985, 975], Ante: 5),
        new("a raise below the minimum and a bet above the stack are refused", [1000, 1000, 1000], "AsAd 2c7d 3h8s", "KdQc5sJh2h",
            "0:r30!minimum 0:r2000!stack 0:k!check 0:f 1:c 2:k 1:b10!minimum 1:f", [1000, 980, 1020]),
    ];

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Hands_play_to_the_last_chip(Scenario scenario)
    {
        var table = new Table(new TableRules { Seats = scenario.Stacks.Length, SmallBlind = scenario.Sb, BigBlind = scenario.Bb, Ante = scenario.Ante });
        for (int i = 0; i < scenario.Stacks.Length; i++) Assert.Null(table.Sit(i, i + 1, "p" + i, false, scenario.Stacks[i]));
        table.ArrangeNextDeck(DealOrder(scenario));
        long total = scenario.Stacks.Sum();
        Assert.True(table.StartHand(0));

        foreach (string step in scenario.Script.Split(' '))
        {
            string[] parts = step.Split('!');
            int seat = step[0] - '0';
            (PlayerAction action, long to) = Parse(parts[0][2..]);
            long before = table.PotTotal + table.Seats.Sum(s => s.Stack);
            int toAct = table.ToAct;
            string? refusal = table.Act(seat, action, to, 0);
            if (parts.Length > 1)
            {
                Assert.NotNull(refusal);
                Assert.Contains(parts[1], refusal);
                Assert.Equal(toAct, table.ToAct);
            }
            else Assert.True(refusal is null, $"{step}: {refusal}");
            Assert.Equal(total, table.PotTotal + table.Seats.Sum(s => s.Stack));
            Assert.Equal(before, total);
        }

        Assert.Equal(Street.Waiting, table.Street);
        Assert.Equal(scenario.Final, table.Seats.Select(s => s.Stack).ToArray());
    }

    [Fact]
    public void The_button_moves_and_players_join_between_hands()
    {
        var table = new Table(new TableRules { Seats = 4 });
        table.Sit(0, 1, "a", false, 1000);
        table.Sit(2, 2, "b", false, 1000);
        Assert.False(table.HandInProgress);
        Assert.True(table.StartHand(0));
        Assert.Equal(0, table.Button);
        Assert.Null(table.Sit(1, 3, "c", false, 1000)); // sits during the hand, dealt in from the next
        Assert.False(table.Seats[1].InHand);
        table.Act(table.ToAct, PlayerAction.Fold, 0, 0);

        Assert.True(table.StartHand(0));
        Assert.Equal(1, table.Button);
        Assert.True(table.Seats[1].InHand);
        Assert.Equal(2, table.SmallBlindSeat);
        Assert.Equal(0, table.BigBlindSeat);
    }

    [Fact]
    public void The_timer_checks_or_folds_and_spends_the_time_bank()
    {
        var table = new Table(new TableRules { Seats = 3, TurnTimeMs = 1000, TimeBankMs = 500 });
        for (int i = 0; i < 3; i++) table.Sit(i, i + 1, "p", false, 1000);
        table.StartHand(0);
        Assert.Equal(0, table.ToAct);
        Assert.Equal(1500, table.TurnDeadlineMs);
        table.Tick(1499);
        Assert.Equal(0, table.ToAct);
        table.Tick(1500);
        Assert.True(table.Seats[0].Folded);
        Assert.Equal(0, table.Seats[0].TimeBankMs);

        // the small blind uses 300 ms of its bank
        Assert.Null(table.Act(1, PlayerAction.Call, 0, 1500 + 1300));
        Assert.Equal(200, table.Seats[1].TimeBankMs);
    }

    [Fact]
    public void Away_seats_check_or_fold_at_once_and_sit_out_after_a_few_hands()
    {
        var table = new Table(new TableRules { Seats = 3, AwayHandsBeforeSitOut = 2 });
        for (int i = 0; i < 3; i++) table.Sit(i, i + 1, "p", false, 1000);
        table.SetAway(0, true, 0);
        for (int hand = 1; hand <= 3; hand++)
        {
            Assert.True(table.StartHand(0));
            while (table.HandInProgress) table.Act(table.ToAct, table.Legal().CanCheck ? PlayerAction.Check : PlayerAction.Call, 0, 0);
        }
        Assert.True(table.Seats[0].SittingOut);
        table.SetSittingOut(0, false, 0);
        table.SetAway(0, false, 0);
        Assert.True(table.StartHand(0));
        Assert.True(table.Seats[0].InHand);
    }

    [Fact]
    public void Leaving_mid_hand_folds_and_cashes_out_the_stack()
    {
        var table = new Table(new TableRules { Seats = 3 });
        for (int i = 0; i < 3; i++) table.Sit(i, i + 1, "p", false, 1000);
        table.StartHand(0);
        Assert.Equal(990, table.Stand(1, 0)); // the small blind, not to act
        Assert.True(table.Seats[1].Folded);
        Assert.Equal("the seat is taken", table.Sit(1, 9, "q", false, 500));
        Assert.Null(table.Act(0, PlayerAction.Fold, 0, 0));
        Assert.False(table.Seats[1].Occupied);
        Assert.Equal(1010, table.Seats[2].Stack);
    }

    private static (PlayerAction, long) Parse(string text) => text[0] switch
    {
        'f' => (PlayerAction.Fold, 0),
        'k' => (PlayerAction.Check, 0),
        'c' => (PlayerAction.Call, 0),
        'a' => (PlayerAction.AllIn, 0),
        'r' => (PlayerAction.Raise, long.Parse(text[1..], System.Globalization.CultureInfo.InvariantCulture)),
        'b' => (PlayerAction.Bet, long.Parse(text[1..], System.Globalization.CultureInfo.InvariantCulture)),
        _ => throw new ArgumentException(text),
    };

    /// <summary>Hole cards one at a time from the seat left of the button (seat 0 in the first hand), then the board.</summary>
    private static Card[] DealOrder(Scenario scenario)
    {
        Card[][] holes = [.. scenario.Holes.Split(' ').Select(Card.ParseMany)];
        var order = new List<Card>();
        int n = holes.Length;
        for (int round = 0; round < 2; round++)
            for (int i = 1; i <= n; i++) order.Add(holes[i % n][round]);
        order.AddRange(Card.ParseMany(scenario.Board));
        return [.. order];
    }
}
