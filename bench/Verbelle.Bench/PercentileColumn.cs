/*
 * Adds a 99th percentile to the benchmark summary table, read from the statistics BenchmarkDotNet
 * has already gathered.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Verbelle.Bench;

/// <summary>The 99th percentile of a benchmark's measurements.</summary>
public sealed class P99Column : IColumn
{
    public string Id => "P99";
    public string ColumnName => "P99";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Statistics;
    public int PriorityInCategory => 10;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Time;
    public string Legend => "99th percentile of the measurements";

    /// <summary>
    /// Both overloads give the same text, as the style passed in is not used.
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        // No report or no results gives "NA". BenchmarkDotNet keeps times in nanoseconds, so
        // 12,345 becomes "12.3 us".
        var stats = summary[benchmarkCase]?.ResultStatistics;
        return stats is null ? "NA" : (stats.Percentiles.Percentile(99) / 1000.0).ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " us";
    }

    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
}
