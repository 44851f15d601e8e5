/*
 * Times an operation call by call, sorts the tick counts and reads the percentiles by index, so
 * the count must be at least one.
 */
using System.Diagnostics;
using System.Globalization;

namespace Felt.Benchmarks.Net;

/// <summary>Percentiles of one operation timed alone, printed into the benchmark's log (BenchmarkDotNet gives means).</summary>
internal static class Latency
{
    public static void Print(string what, int count, Action operation)
    {
        var ticks = new long[count];
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            operation();
            ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        Array.Sort(ticks);
        double Us(long t) => t * 1e6 / Stopwatch.Frequency;
        // With a count of 20,000, p50 is the sorted entry 10,000 and p99 the entry 19,800; the
        // rate comes from the whole loop's time, timestamps included.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// {what}, {count} one at a time: p50 {Us(ticks[count / 2]):F1} us, p99 {Us(ticks[count * 99 / 100]):F1} us, max {Us(ticks[^1]):F1} us, {count / seconds:N0} messages/s"));
    }
}
