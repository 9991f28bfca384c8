using System.Reflection;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Tovu.Benchmarks;

/// <summary>Reads the contender role of a case and finds the cases it is compared with.</summary>
internal static class RoleOf
{
    public static EContender Get(BenchmarkCase benchmarkCase) =>
        benchmarkCase.Descriptor.WorkloadMethod.GetCustomAttribute<ContenderAttribute>()?.Role ?? EContender.Ours;

    /// <summary>The mean of the fastest case with the same parameters, categories and the wanted role, if any ran.</summary>
    public static double? FastestMean(Summary summary, BenchmarkCase benchmarkCase, EContender wanted)
    {
        double? best = null;
        foreach (var other in summary.BenchmarksCases)
        {
            if (other.Descriptor.Type != benchmarkCase.Descriptor.Type
                || other.Parameters.DisplayInfo != benchmarkCase.Parameters.DisplayInfo
                || !other.Descriptor.Categories.SequenceEqual(benchmarkCase.Descriptor.Categories)
                || !ContenderAttribute.Is(Get(other), wanted))
            {
                continue;
            }

            var mean = summary[other]?.ResultStatistics?.Mean;
            if (mean is { } m && (best is null || m < best))
            {
                best = m;
            }
        }

        return best;
    }
}
