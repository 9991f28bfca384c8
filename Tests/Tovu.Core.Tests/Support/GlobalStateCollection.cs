namespace Tovu.Core.Tests.Support;

/// <summary>
/// Tests that change process-wide state (the log hook and mask, the console, the framework clock)
/// run alone, one class after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalStateCollection
{
    public const string Name = "Global state";
}
