using BenchmarkDotNet.Running;
using Tovu.Benchmarks;

// dotnet run -c Release --project Benchmarks -- [--short] [BenchmarkDotNet options such as --filter '*Csv*']
//   or -- scale [--quick] for the content-at-scale benchmark (README.md), which starts processes instead.
switch (args.FirstOrDefault())
{
    case "scale":
        return Tovu.Benchmarks.Scale.ScaleBench.Run(args[1..]);
    case "scale-child":
        return Tovu.Benchmarks.Scale.ScaleChild.Run(args[1..]);
}

var shortRun = args.Contains("--short");
var rest = args.Where(a => a != "--short").ToArray();
if (rest.Length == 0)
{
    rest = ["--filter", "*"];
}

var summaries = BenchmarkSwitcher.FromAssembly(typeof(BenchConfig).Assembly).Run(rest, BenchConfig.Create(shortRun));

// A contender whose result differed from the others fails its set-up; make that fail the run, not just a row.
var failed = summaries.SelectMany(s => s.Reports).Count(r => !r.Success) + summaries.Count(s => s.HasCriticalValidationErrors);
if (failed > 0)
{
    Console.Error.WriteLine($"{failed} benchmark(s) failed; see the log above.");
    return 1;
}

return 0;
