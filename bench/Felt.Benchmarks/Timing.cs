/*
 * Takes the median from a sorted copy: 1, 2, 3, 4 give 2.5; an empty list throws.
 */
namespace Felt.Benchmarks;

/// <summary>Figures the hand-rolled timing runs share.</summary>
internal static class Timing
{
    public static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        var mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
