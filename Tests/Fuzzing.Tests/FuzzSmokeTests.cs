/*
 * Gives the fuzzing harness a short run over its targets, then checks the harness itself. The
 * theory passes target names, and each test case looks its target up again in the shared list. The
 * remaining tests cover the sorting of faults from documented errors, the rules for binary config
 * errors, and the repeatability of the mutator.
 */
using System.Text;

namespace Tovu.Fuzzing.Tests;

/// <summary>A short run of the fuzzing harness over every parser; the long runs are in the harness's README.</summary>
public sealed class FuzzSmokeTests
{
    /// <summary>
    /// The seeds count towards this number, because the runner feeds them before any mutation.
    /// </summary>
    private const int Iterations = 400;

    /// <summary>
    /// The Seeds folder must lie beside the test binaries, since seed files are read as the list is
    /// built.
    /// </summary>
    private static readonly IReadOnlyList<FuzzTarget> _targets = FuzzTargets.All(Path.Combine(AppContext.BaseDirectory, "Seeds"));

    public static TheoryData<string> Targets()
    {
        var data = new TheoryData<string>();
        foreach (var target in _targets)
        {
            data.Add(target.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_short_run_finds_nothing(string name)
    {
        // Single also fails if two targets share a name.
        var target = _targets.Single(t => t.Name == name);
        Assert.NotEmpty(target.Seeds);

        // Stops at 400 inputs, 20 seconds or the default of 10 findings, whichever comes first.
        // The fixed seed makes a finding repeatable.
        var findings = FuzzRunner.Run([target], Iterations, TimeSpan.FromSeconds(20), seed: 1);

        // The message shows at most the first 96 bytes of an input in hex.
        Assert.True(findings.Count == 0, string.Join("\n", findings.Select(f =>
            $"#{f.Iteration} {f.Error.GetType().Name}: {f.Error.Message} input {Convert.ToHexString(f.Input.AsSpan(0, Math.Min(96, f.Input.Length)))}")));
    }

    [Fact]
    public void The_runner_reports_what_a_parser_does_not_document_and_passes_what_it_does()
    {
        // Even lengths raise a documented error, which leaves the parser before the second check.
        // So 3 bytes pass, 4 raise only the documented error, and 5 reach the fault.
        var target = new FuzzTarget("toy", [[1, 2, 3]], data =>
        {
            ExpectedFailure.Guard(() =>
            {
                if (data.Length % 2 == 0)
                {
                    throw new FormatException("documented");
                }
            }, e => e is FormatException);
            if (data.Length > 3)
            {
                throw new NullReferenceException("a fault");
            }
        }, IsText: false);

        Assert.Null(FuzzRunner.Try(target, [1, 2, 3]));
        Assert.Null(FuzzRunner.Try(target, [1, 2, 3, 4]));
        Assert.IsType<NullReferenceException>(FuzzRunner.Try(target, [1, 2, 3, 4, 5]));
        // The seed has 3 bytes and passes, so a finding here must come from a mutation that grew
        // it to an odd length of at least 5.
        var findings = FuzzRunner.Run([target], 200, TimeSpan.FromSeconds(10), seed: 3);
        Assert.NotEmpty(findings);
        Assert.All(findings, f => Assert.IsType<NullReferenceException>(f.Error));
    }

    // One exception type, two causes: the documented one passes, the decoding fault does not.
    [Theory]
    [InlineData(typeof(ArgumentException), "An item with the same key has already been added. Key: x", true)]
    [InlineData(typeof(ArgumentException), "The output char buffer is too small to contain the decoded characters", false)]
    [InlineData(typeof(IOException), "BinaryReader encountered an invalid string length of -1 characters.", true)]
    [InlineData(typeof(IOException), "Decimal constructor requires an array or span of four valid decimal bytes.", false)]
    [InlineData(typeof(ArgumentOutOfRangeException), "capacity", true)]
    [InlineData(typeof(ArgumentOutOfRangeException), "count", false)]
    [InlineData(typeof(EndOfStreamException), "", true)]
    [InlineData(typeof(InvalidCastException), "", false)]
    public void Binary_config_errors_are_told_apart_by_type_and_condition(Type type, string text, bool documented)
    {
        // This constructor takes its text as the parameter name, not the message, and the
        // parameter name is what the check looks at for this type.
        var error = type == typeof(ArgumentOutOfRangeException)
            ? new ArgumentOutOfRangeException(text)
            : (Exception)Activator.CreateInstance(type, text)!;

        Assert.Equal(documented, FuzzTargets.IsBinaryConfigError(error));
    }

    [Fact]
    public void The_same_seed_gives_the_same_inputs()
    {
        var seeds = new[] { Encoding.UTF8.GetBytes("""{"a":1,"b":[true]}""") };
        var first = new Mutator(42);
        var second = new Mutator(42);

        for (var i = 0; i < 50; i++)
        {
            // Compared step by step, because each mutator carries its state from one call to the
            // next.
            Assert.Equal(first.Next(seeds, isText: true), second.Next(seeds, isText: true));
        }
    }
}
