using System.Globalization;
using Tovu.Core;

namespace Tovu.Fuzzing;

/// <summary>
/// The fuzzing harness: mutates the project's fixtures against every parser of outside input and fails on any
/// exception a parser does not document. Options: --target NAME (repeatable; default all), --iterations N (per
/// target, default 100000), --seconds S (per target, default 60), --seed N (default 1), --out DIR (where failing
/// inputs are written), --list.
/// </summary>
public static class Program
{
    /// <summary>Runs the harness; exit code 0 when nothing was found, 1 on findings, 2 on a bad command line.</summary>
    public static int Main(string[] args)
    {
        var names = new List<string>();
        long iterations = 100_000;
        var seconds = 60.0;
        var seed = 1;
        string? output = null;
        var list = false;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                string Value() => i + 1 < args.Length ? args[++i] : throw new FormatException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--target": names.Add(Value()); break;
                    case "--iterations": iterations = long.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--seconds": seconds = double.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--seed": seed = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--out": output = Value(); break;
                    case "--list": list = true; break;
                    default: throw new FormatException($"unknown option {args[i]}");
                }
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Console.Error.WriteLine("fuzz: " + e.Message);
            return 2;
        }

        var all = FuzzTargets.All(Path.Combine(AppContext.BaseDirectory, "Seeds"));
        if (list)
        {
            foreach (var target in all)
            {
                Console.WriteLine($"{target.Name} ({target.Seeds.Count} seeds)");
            }

            return 0;
        }

        var unknown = names.Where(n => all.All(t => t.Name != n)).ToList();
        if (unknown.Count > 0)
        {
            Console.Error.WriteLine("fuzz: no target " + string.Join(", ", unknown) + "; --list shows them");
            return 2;
        }

        // Parsers log what they recover from (an unclosed CSV quote); a million of those lines help nobody.
        Log.LogWithLevel = (_, _, _) => { };
        var chosen = names.Count == 0 ? all : all.Where(t => names.Contains(t.Name)).ToList();
        var findings = FuzzRunner.Run(chosen, iterations, TimeSpan.FromSeconds(seconds), seed,
            progress: (name, done, found) => Console.WriteLine($"{name}: {done} inputs, {found} findings"));
        foreach (var finding in findings)
        {
            Console.WriteLine($"FINDING {finding.Target} #{finding.Iteration}: {finding.Error.GetType().FullName}: {finding.Error.Message}");
            Console.WriteLine("  input: " + Convert.ToHexString(finding.Input.AsSpan(0, Math.Min(finding.Input.Length, 256))) + (finding.Input.Length > 256 ? "..." : ""));
            Console.WriteLine("  at: " + finding.Error.StackTrace?.Split('\n').FirstOrDefault()?.Trim());
            if (output != null)
            {
                Directory.CreateDirectory(output);
                File.WriteAllBytes(Path.Combine(output, $"{finding.Target}-{seed}-{finding.Iteration}.bin"), finding.Input);
            }
        }

        Console.WriteLine(findings.Count == 0 ? "fuzz: no findings" : $"fuzz: {findings.Count} findings");
        return findings.Count == 0 ? 0 : 1;
    }
}
