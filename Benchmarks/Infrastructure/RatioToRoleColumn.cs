/*
 * Adds a report column that divides a row's mean time by the fastest mean among the comparable
 * rows of one role. BenchConfig registers it twice, for Peer and for Limit, and the role picks the
 * heading, legend and position. RoleOf.FastestMean decides which rows are comparable.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tovu.Benchmarks;

/// <summary>Mean time of the row divided by the fastest peer's (or the limit's) with the same parameters.</summary>
public sealed class RatioToRoleColumn(EContender role) : IColumn
{
    /// <summary>
    /// The role is part of the id so that the two registered instances stay distinct.
    /// </summary>
    public string Id => nameof(RatioToRoleColumn) + role;

    public string ColumnName => role == EContender.Peer ? "vs fastest peer" : "vs limit";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => role == EContender.Peer ? 1 : 2;

    public bool IsNumeric => true;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => role == EContender.Peer
        ? "Mean divided by the fastest peer's mean (below 1: faster than every peer)"
        : "Mean divided by the limit's mean (how far from the bare cost)";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        var reference = RoleOf.FastestMean(summary, benchmarkCase, role);
        // Shows "-" when either mean is missing or the reference is zero. A mean of 30 against a
        // fastest peer of 20 gives "1.50", and the fastest peer's own row gives "1.00".
        return mean is { } m && reference is { } r && r > 0 ? (m / r).ToString("0.00", CultureInfo.InvariantCulture) : "-";
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
