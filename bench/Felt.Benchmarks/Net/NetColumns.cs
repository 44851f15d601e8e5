/*
 * Adds a rate column to the benchmark summary, dividing an amount per operation, which each config
 * supplies as a function, by the mean time in nanoseconds.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Felt.Benchmarks.Net;

/// <summary>A rate worked out from the mean time of one operation.</summary>
internal sealed class RateColumn(string name, string legend, Func<BenchmarkCase, double> perOperation) : CustomColumn(name, legend)
{
    public override string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        double? meanNs = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // The pattern also catches null, so a case without a report or statistics shows NA just as
        // a zero mean does.
        if (meanNs is not > 0) return "NA";
        // For a Size of 20,000 and a mean of 10,000 ns: 0.02 * 1e9 / 10,000 = 2,000 MB/s.
        double perSecond = perOperation(benchmarkCase) * 1e9 / meanNs.Value;
        return perSecond.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The cast unboxes, so the parameter has to be declared as an int.
    /// </summary>
    public static int Param(BenchmarkCase benchmarkCase, string name) => (int)benchmarkCase.Parameters[name];
}

/// <summary>MB/s from the "Size" parameter (bytes per operation).</summary>
public sealed class MegabytesPerSecondConfig : ManualConfig
{
    public MegabytesPerSecondConfig() =>
        AddColumn(new RateColumn("MB/s", "megabytes (10^6 bytes) coded per second", c => RateColumn.Param(c, "Size") / 1e6));
}

/// <summary>Operations (frames, messages) per second.</summary>
public sealed class OperationsPerSecondConfig : ManualConfig
{
    public OperationsPerSecondConfig() =>
        AddColumn(new RateColumn("Ops/s", "operations (frames or messages) per second", _ => 1));
}
