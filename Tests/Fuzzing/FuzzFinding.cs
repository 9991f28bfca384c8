namespace Tovu.Fuzzing;

/// <summary>An input that made a parser raise an exception it does not document.</summary>
/// <param name="Target">The parser.</param>
/// <param name="Iteration">The iteration that found it (with the seed, enough to find it again).</param>
/// <param name="Input">The input.</param>
/// <param name="Error">The exception.</param>
public sealed record FuzzFinding(string Target, long Iteration, byte[] Input, Exception Error);
