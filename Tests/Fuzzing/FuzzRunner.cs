using System.Diagnostics;

namespace Tovu.Fuzzing;

/// <summary>Feeds mutated inputs to each target and collects the inputs that raised undocumented exceptions.</summary>
public static class FuzzRunner
{
    /// <summary>
    /// Runs every target for <paramref name="iterations"/> inputs, or until <paramref name="timeLimit"/> passes;
    /// the same <paramref name="seed"/> gives the same inputs. At most <paramref name="maxFindings"/> findings are kept
    /// per target; <paramref name="progress"/> hears about each target's count when it is done.
    /// </summary>
    public static List<FuzzFinding> Run(IEnumerable<FuzzTarget> targets, long iterations, TimeSpan timeLimit, int seed,
        int maxFindings = 10, Action<string, long, int>? progress = null)
    {
        var findings = new List<FuzzFinding>();
        foreach (var target in targets)
        {
            var mutator = new Mutator(seed ^ StableHash(target.Name));
            var clock = Stopwatch.StartNew();
            var found = 0;
            long done = 0;
            // The seeds themselves first: a fixture the parser refuses is a finding too.
            foreach (var input in target.Seeds.Concat(Inputs(target, mutator)))
            {
                if (done >= iterations || clock.Elapsed > timeLimit || found >= maxFindings)
                {
                    break;
                }

                if (Try(target, input) is { } error)
                {
                    findings.Add(new FuzzFinding(target.Name, done, input, error));
                    found++;
                }

                done++;
            }

            progress?.Invoke(target.Name, done, found);
        }

        return findings;
    }

    /// <summary>Feeds one input; the undocumented exception it raised, or null.</summary>
    public static Exception? Try(FuzzTarget target, byte[] input)
    {
        try
        {
            target.Run(input);
            return null;
        }
        catch (ExpectedFailure)
        {
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    // string.GetHashCode differs per process; a run must be repeatable from its seed.
    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)hash;
    }

    private static IEnumerable<byte[]> Inputs(FuzzTarget target, Mutator mutator)
    {
        while (true)
        {
            yield return mutator.Next(target.Seeds, target.IsText);
        }
    }
}
