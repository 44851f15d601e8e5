using BenchmarkDotNet.Attributes;
using Felt.Benchmarks.Net;
using Felt.Holdem;

namespace Felt.Benchmarks.Holdem;

/// <summary>
/// The rules engine alone: whole hands at a six-seat table with no events listened to and no I/O,
/// players choosing by a cheap seeded rule (mostly call or check, sometimes raise or fold), busted
/// stacks topped up between hands. Ops/s is hands a second on one core.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OperationsPerSecondConfig))]
public class TableEngineBenchmarks
{
    private const int Hands = 10_000;
    private readonly SeededRandomSource _choices = new(11);
    private Table _table = null!;

    [GlobalSetup]
    public void Setup()
    {
        _table = new Table(new TableRules { Seats = 6, SmallBlind = 10, BigBlind = 20 }, new SeededRandomSource(5));
        for (int i = 0; i < 6; i++) _table.Sit(i, -(i + 1), "bot", true, 2000);
    }

    [Benchmark(OperationsPerInvoke = Hands)]
    public long PlayHands()
    {
        Table table = _table;
        long actions = 0;
        for (int hand = 0; hand < Hands; hand++)
        {
            foreach (Seat s in table.Seats)
                if (s.Stack < 200)
                {
                    table.AddChips(s.Index, 2000);
                    table.SetSittingOut(s.Index, false, 0);
                }
            table.StartHand(hand);
            while (table.HandInProgress)
            {
                LegalActions legal = table.Legal();
                int roll = _choices.Next(100);
                PlayerAction action = roll < 15 ? PlayerAction.Fold
                    : roll < 25 && legal.CanRaise ? PlayerAction.Raise
                    : legal.CanCheck ? PlayerAction.Check : PlayerAction.Call;
                table.Act(table.ToAct, action, legal.MinTo, hand);
                actions++;
            }
        }
        return actions;
    }
}
