using BenchmarkDotNet.Running;

// dotnet run -c Release --project Benchmarks -- [BenchmarkDotNet options such as --filter '*EventManager*']
var rest = args.Length == 0 ? ["--filter", "*"] : args;
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest);
