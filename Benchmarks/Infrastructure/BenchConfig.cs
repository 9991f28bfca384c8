using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using Perfolizer.Horology;

namespace Tovu.Benchmarks;

/// <summary>The configuration every suite runs with: allocations, throughput and the two ratios.</summary>
public static class BenchConfig
{
    /// <summary>The full configuration, or a quick one (one launch, few iterations) for a first look.</summary>
    public static IConfig Create(bool shortRun)
    {
        var job = shortRun
            ? Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(5).WithId("Short")
            : Job.Default.WithId("Full");
        return ManualConfig.Create(DefaultConfig.Instance)
            .AddJob(job)
            .AddDiagnoser(MemoryDiagnoser.Default)
            .AddColumn(StatisticColumn.Median)
            .AddColumn(new ThroughputColumn(), new RatioToRoleColumn(EContender.Peer), new RatioToRoleColumn(EContender.Limit),
                new RoleColumn())
            .WithSummaryStyle(SummaryStyle.Default.WithTimeUnit(TimeUnit.Microsecond).WithRatioStyle(RatioStyle.Value))
            .WithOrderer(new BenchmarkDotNet.Order.DefaultOrderer(BenchmarkDotNet.Order.SummaryOrderPolicy.Declared))
            .HideColumns(Column.Error, Column.StdDev, Column.Gen0, Column.Gen1, Column.Gen2)
            .WithOptions(ConfigOptions.DisableLogFile);
    }
}
