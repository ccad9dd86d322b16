using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Zorvan.Benchmarks;

/// <summary>
/// A percentile of the per-iteration times; with one call per iteration, a per-call latency. With
/// <c>againstBaseline</c>, that percentile as a ratio to the same percentile of the baseline in the same run.
/// </summary>
public sealed class PercentileColumn(int percentile, bool againstBaseline = false) : IColumn
{
    public string Id => againstBaseline ? $"P{percentile}Ratio" : $"P{percentile}";
    public string ColumnName => againstBaseline ? $"P{percentile} ratio" : $"P{percentile}";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => againstBaseline ? 11 : 10;
    public bool IsNumeric => true;
    public UnitType UnitType => againstBaseline ? UnitType.Dimensionless : UnitType.Time;
    public string Legend => againstBaseline
        ? $"Percentile {percentile} of the per-call times over the same percentile of the baseline"
        : $"Percentile {percentile} of the per-call times";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        if (Of(summary, benchmarkCase) is not { } value)
            return "NA";
        if (!againstBaseline)
            return $"{value / 1000.0:N1} μs";
        // The baseline of the same parameters: each placement or size is its own comparison.
        var baseline = summary.BenchmarksCases.FirstOrDefault(c => c.Descriptor.Baseline &&
            c.Parameters.FolderInfo == benchmarkCase.Parameters.FolderInfo);
        return baseline is not null && Of(summary, baseline) is { } reference and > 0 ? $"{value / reference:N2}" : "NA";
    }

    private double? Of(Summary summary, BenchmarkCase benchmarkCase) =>
        summary[benchmarkCase]?.ResultStatistics?.Percentiles.Percentile(percentile);
}
