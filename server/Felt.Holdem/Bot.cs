namespace Felt.Holdem;

public readonly record struct BotDecision(PlayerAction Action, long To);

/// <summary>
/// A bot's play: Monte Carlo equity against the likely holdings (stronger when the bets are big), set
/// against the pot odds, with some randomness so it cannot be read exactly. Always returns a legal
/// action for the seat to act; it never throws for a table in play.
/// </summary>
public sealed class Bot(SeededRandomSource random, int trials = 300)
{
    public BotDecision Decide(Table table)
    {
        int seat = table.ToAct;
        if (seat < 0) return new BotDecision(PlayerAction.Check, 0);
        Seat me = table.Seats[seat];
        LegalActions legal = table.Legal();
        int opponents = 0;
        foreach (Seat s in table.Seats) if (s != me && s.InHand && !s.Folded) opponents++;
        long pot = table.PotTotal;
        // a big bet to face narrows what the opponent likely holds
        double pressure = pot == 0 ? 0 : Math.Min(1.0, (double)legal.Call / pot);
        double equity = Equity.Estimate(me.Cards, table.Board, Math.Clamp(opponents, 1, 8), trials, random, rangeFloor: 0.5 * pressure);
        double noise = (random.NextDouble() - 0.5) * 0.1;
        equity = Math.Clamp(equity + noise, 0, 1);
        // against more opponents a smaller share is still a good hand: strength is equity over a fair share
        double strength = equity * (opponents + 1);
        double mood = random.NextDouble();

        if (legal.CanCheck)
        {
            if (legal.CanRaise && (strength > 1.5 - 0.2 * mood || mood < 0.07))
                return Raise(legal, table.CurrentBet + (long)(Math.Max(pot, table.Rules.BigBlind * 2) * (0.5 + mood * 0.5)));
            return new BotDecision(PlayerAction.Check, 0);
        }
        double odds = (double)legal.Call / (pot + legal.Call);
        if (legal.CanRaise && strength > 2.0 && equity > odds + 0.15 && mood < 0.5)
            return Raise(legal, table.CurrentBet + (long)((pot + legal.Call) * (0.6 + mood * 0.6)));
        if (equity > odds || mood < 0.03)
            return new BotDecision(PlayerAction.Call, 0);
        return new BotDecision(PlayerAction.Fold, 0);
    }

    private static BotDecision Raise(LegalActions legal, long to)
    {
        to = Math.Clamp(to, legal.MinTo, legal.MaxTo);
        return to == legal.MaxTo ? new BotDecision(PlayerAction.AllIn, 0) : new BotDecision(PlayerAction.Raise, to);
    }
}
