/*
 * Passes script calls on to the StatisticsManager singleton and keeps no state of its own. Scalar
 * reports go through unchanged. The array form first turns both script arguments into CLR arrays
 * through Sequence and then the keys into text, because a script may hand over a table, an array,
 * another enumerable or a lone value.
 */
using System.Collections;
using NLua;

namespace Framework.Managers;

/// <summary>Statistics reports for the scripts; each forwards to <see cref="StatisticsManager"/>.</summary>
public static class CallCSStatisticsManager
{
    public static void Report(int reportPoint) => StatisticsManager.Instance.Report(reportPoint);

    public static void ReportWithKeyValue(int reportPoint, string key, object? value) =>
        StatisticsManager.Instance.Report(reportPoint, key, value);

    /// <summary>Keys and values as script sequences (tables indexed from 1) or CLR arrays and lists.</summary>
    public static void ReportWithKeyValueArray(int reportPoint, object? keys, object? values)
    {
        var vals = Sequence(values);
        // Stays null when keys is null, so the report can tell absent keys from an empty list.
        string[]? keyTexts = null;
        if (Sequence(keys) is { } k)
        {
            keyTexts = new string[k.Length];
            for (var i = 0; i < k.Length; i++) keyTexts[i] = StatisticsManager.Text(k[i]);
        }
        StatisticsManager.Instance.Report(reportPoint, keyTexts, vals);
    }

    public static void ReportOnlyBi(int reportPoint, object? value) => StatisticsManager.Instance.ReportOnlyBi(reportPoint, value);

    public static void ReportAf(int reportPoint, object? value) => StatisticsManager.Instance.ReportAf(reportPoint, value);

    private static object?[]? Sequence(object? value)
    {
        switch (value)
        {
            case null:
                return null;
            case object?[] array:
                return array;
            case LuaTable table:
                var items = new List<object?>();
                // Stops at the first nil: { 5, nil, 7 } yields just 5, and named keys are left
                // out.
                for (long i = 1; table[i] is { } item; i++) items.Add(item);
                return [.. items];
            // A string is enumerable too; without the guard "ab" would become two chars. An int[]
            // is not an object[], so it is boxed item by item here.
            case IEnumerable sequence when value is not string:
                var list = new List<object?>();
                foreach (var item in sequence) list.Add(item);
                return [.. list];
            default:
                // A lone value becomes a sequence of one: 7 gives [7].
                return [value];
        }
    }
}
