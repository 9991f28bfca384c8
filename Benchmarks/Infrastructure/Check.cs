namespace Tovu.Benchmarks;

/// <summary>The same-result check each suite runs before timing: a difference stops the run.</summary>
public static class Check
{
    /// <summary>Throws unless <paramref name="actual"/> equals <paramref name="expected"/> element by element.</summary>
    public static void SameRows(string suite, string contender, IReadOnlyList<IReadOnlyList<string>> expected,
        IReadOnlyList<IReadOnlyList<string>> actual)
    {
        if (expected.Count != actual.Count)
        {
            Fail(suite, contender, $"{actual.Count} rows instead of {expected.Count}");
        }

        for (var i = 0; i < expected.Count; i++)
        {
            if (!expected[i].SequenceEqual(actual[i]))
            {
                Fail(suite, contender, $"row {i} is [{string.Join("|", actual[i])}] instead of [{string.Join("|", expected[i])}]");
            }
        }
    }

    /// <summary>Throws unless the two byte sequences are equal.</summary>
    public static void SameBytes(string suite, string contender, ReadOnlySpan<byte> expected, ReadOnlySpan<byte> actual)
    {
        if (!expected.SequenceEqual(actual))
        {
            Fail(suite, contender, $"{actual.Length} bytes differing from the expected {expected.Length}");
        }
    }

    /// <summary>Throws with <paramref name="message"/> unless <paramref name="condition"/> holds.</summary>
    public static void That(bool condition, string suite, string contender, string message)
    {
        if (!condition)
        {
            Fail(suite, contender, message);
        }
    }

    private static void Fail(string suite, string contender, string message) =>
        throw new InvalidOperationException($"{suite}: {contender} does not produce the same result as the others: {message}");
}
