using BenchmarkDotNet.Attributes;
using Felt.Benchmarks.Net;
using Felt.Holdem;

namespace Felt.Benchmarks.Holdem;

/// <summary>
/// The seven-card evaluator: every one of the 133,784,560 hands once (keys summed down the nested
/// loops), and random hands from a prepared array (one key sum and one table lookup each). Ops/s is
/// hands a second; nothing is allocated per hand.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(OperationsPerSecondConfig))]
public class EvaluatorBenchmarks
{
    private const int RandomHands = 1 << 20;
    private int[] _hands = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new SeededRandomSource(7);
        var deck = new Deck();
        _hands = new int[RandomHands * 7];
        for (int h = 0; h < RandomHands; h++)
        {
            deck.Shuffle(random);
            for (int c = 0; c < 7; c++) _hands[h * 7 + c] = deck.Deal().Index;
        }
    }

    [Benchmark(OperationsPerInvoke = 133_784_560)]
    public long AllSevenCardHands() => HandEvaluator.CountAllSevenCardHands()[0];

    [Benchmark(OperationsPerInvoke = RandomHands)]
    public long RandomSevenCardHands()
    {
        long sum = 0;
        int[] h = _hands;
        for (int i = 0; i < h.Length; i += 7)
            sum += HandEvaluator.Evaluate7(h[i], h[i + 1], h[i + 2], h[i + 3], h[i + 4], h[i + 5], h[i + 6]);
        return sum;
    }
}

/// <summary>Monte Carlo equity: random board completions against random opponents, per second (Ops/s).</summary>
[MemoryDiagnoser]
[Config(typeof(OperationsPerSecondConfig))]
public class EquityBenchmarks
{
    private const int Trials = 100_000;
    private readonly SeededRandomSource _random = new(3);
    private readonly Card[] _hole = Card.ParseMany("AsKd");
    private readonly Card[] _flop = Card.ParseMany("Qh7c2s");

    [Params(1, 3)]
    public int Opponents;

    [Benchmark(OperationsPerInvoke = Trials)]
    public double Preflop() => Equity.Estimate(_hole, [], Opponents, Trials, _random);

    [Benchmark(OperationsPerInvoke = Trials)]
    public double OnTheFlop() => Equity.Estimate(_hole, _flop, Opponents, Trials, _random);
}
