using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Felt.Holdem;

namespace Felt.Benchmarks.Holdem;

/// <summary>
/// The bot soak: 100,000 hands of six Monte Carlo bots (the server's bots, 100 completions a decision)
/// headless, failing on a stall (a hand over 200 actions), a refused bot action or a chip gained or
/// lost; busted bots buy in again. The test suite plays a few thousand of these; this is the full count.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1)]
public class BotSoakBenchmarks
{
    private const int Hands = 100_000;

    [Benchmark(OperationsPerInvoke = Hands)]
    public long HundredThousandBotHands()
    {
        var table = new Table(new TableRules { Seats = 6, SmallBlind = 10, BigBlind = 20, Ante = 2 }, new SeededRandomSource(1));
        var bot = new Bot(new SeededRandomSource(2), trials: 100);
        long total = 0, actions = 0;
        for (int i = 0; i < 6; i++)
        {
            table.Sit(i, -(i + 1), "bot", true, 2000);
            total += 2000;
        }
        for (int hand = 0; hand < Hands; hand++)
        {
            foreach (Seat s in table.Seats)
                if (s.Stack == 0)
                {
                    table.AddChips(s.Index, 2000);
                    table.SetSittingOut(s.Index, false, hand);
                    total += 2000;
                }
            if (!table.StartHand(hand)) throw new InvalidOperationException($"hand {hand} did not start");
            for (int n = 0; table.HandInProgress; n++)
            {
                if (n > 200) throw new InvalidOperationException($"hand {hand} stalled");
                BotDecision d = bot.Decide(table);
                if (table.Act(table.ToAct, d.Action, d.To, hand) is { } refusal) throw new InvalidOperationException($"hand {hand}: {refusal}");
                actions++;
            }
            long chips = 0;
            foreach (Seat s in table.Seats) chips += s.Stack;
            if (chips != total) throw new InvalidOperationException($"hand {hand}: {chips} chips on the table, {total} bought in");
        }
        Console.WriteLine($"// bot soak: {Hands:N0} hands, {actions:N0} bot decisions, chips conserved");
        return actions;
    }
}
