/*
 * Adds a report column with the role RoleOf reads from the benchmark method's Contender attribute,
 * so the ratio columns can be read against it. A method without the attribute shows as "ours".
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tovu.Benchmarks;

/// <summary>Shows whether a row is ours, a peer or the limit.</summary>
public sealed class RoleColumn : IColumn
{
    public string Id => nameof(RoleColumn);

    public string ColumnName => "Role";

    /// <summary>
    /// Keeps the column even when all rows share one role.
    /// </summary>
    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Job;

    public int PriorityInCategory => -10;

    public bool IsNumeric => false;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Ours, a peer library, or the limit (bare cost of the same work)";

    /// <summary>
    /// Roles print as their lower-case enum names, except the combined one, which would otherwise
    /// read "peerandlimit".
    /// </summary>
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => RoleOf.Get(benchmarkCase) switch
    {
        EContender.PeerAndLimit => "peer = limit",
        var role => role.ToString().ToLowerInvariant(),
    };

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;
}
