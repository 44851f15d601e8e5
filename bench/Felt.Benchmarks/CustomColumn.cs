/*
 * Fixes the traits shared by the custom columns and leaves a subclass to supply the cell text
 * through the GetValue overload that takes a style; the overload without one forwards there with
 * the summary's own style.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Felt.Benchmarks;

/// <summary>A numeric column of our own in the summary table: only the value differs between them.</summary>
internal abstract class CustomColumn(string name, string legend) : IColumn
{
    /// <summary>
    /// Joins the runtime type and the column name, so two columns of one subclass get distinct ids
    /// only if their names differ.
    /// </summary>
    public string Id => GetType().Name + "." + name;
    public string ColumnName => name;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

    public abstract string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
}
