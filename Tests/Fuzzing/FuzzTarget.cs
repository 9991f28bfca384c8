namespace Tovu.Fuzzing;

/// <summary>
/// One parser under the fuzzer: the inputs it starts from, and the call that feeds it one input. The call raises an
/// <see cref="ExpectedFailure"/> for what the parser documents; any other exception is a fault.
/// </summary>
/// <param name="Name">Short name, used on the command line and in reports.</param>
/// <param name="Seeds">Valid inputs to mutate (the project's own fixtures where it has them).</param>
/// <param name="Run">Feeds one input to the parser.</param>
/// <param name="IsText">True for text formats (JSON, CSV): the mutator then also edits tokens.</param>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Run, bool IsText);
