/*
 * Adds a report column that turns a row's mean time into work per second. GetValue creates a new
 * instance of the suite, gives it the row's parameters and asks it through IThroughputSuite how
 * much one invocation handles.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tovu.Benchmarks;

/// <summary>MB/s and items per second, from the suite's own count of the work in one invocation.</summary>
public sealed class ThroughputColumn : IColumn
{
    public string Id => nameof(ThroughputColumn);

    public string ColumnName => "Throughput";

    public bool AlwaysShow => true;

    public ColumnCategory Category => ColumnCategory.Custom;

    public int PriorityInCategory => 0;

    public bool IsNumeric => false;

    public UnitType UnitType => UnitType.Dimensionless;

    public string Legend => "Work per second: MB/s of input (10^6 bytes) and items per second";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase)
    {
        var mean = summary[benchmarkCase]?.ResultStatistics?.Mean;
        // The suite needs a public parameterless constructor. No setup method is run on this
        // instance, so its counts must follow from the constructor and the parameters alone. A row
        // without a positive mean, or a type that is not an IThroughputSuite, shows "-".
        if (mean is not { } ns || ns <= 0 || Activator.CreateInstance(benchmarkCase.Descriptor.Type) is not IThroughputSuite suite)
        {
            return "-";
        }

        foreach (var parameter in benchmarkCase.Parameters.Items)
        {
            // A parameter may be a public property or a public field; the lookup that finds
            // nothing is skipped.
            benchmarkCase.Descriptor.Type.GetProperty(parameter.Name)?.SetValue(suite, parameter.Value);
            benchmarkCase.Descriptor.Type.GetField(parameter.Name)?.SetValue(suite, parameter.Value);
        }

        // The mean is in nanoseconds. With 500,000 ns, 1,000,000 bytes and 2,000 rows, the result
        // is "2000 MB/s, 4.00 M rows/s".
        var seconds = ns / 1e9;
        var items = Format(suite.ItemsPerInvocation / seconds) + " " + suite.ItemName + "/s";
        return suite.BytesPerInvocation > 0
            ? (suite.BytesPerInvocation / seconds / 1e6).ToString("0", CultureInfo.InvariantCulture) + " MB/s, " + items
            : items;
    }

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);

    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

    public bool IsAvailable(Summary summary) => true;

    /// <summary>
    /// The arms are tested from the largest down, so the first match gives the unit: 1,500 becomes
    /// "1.5 k".
    /// </summary>
    private static string Format(double perSecond) => perSecond switch
    {
        >= 1e9 => (perSecond / 1e9).ToString("0.00", CultureInfo.InvariantCulture) + " G",
        >= 1e6 => (perSecond / 1e6).ToString("0.00", CultureInfo.InvariantCulture) + " M",
        >= 1e3 => (perSecond / 1e3).ToString("0.0", CultureInfo.InvariantCulture) + " k",
        _ => perSecond.ToString("0", CultureInfo.InvariantCulture) + " ",
    };
}
