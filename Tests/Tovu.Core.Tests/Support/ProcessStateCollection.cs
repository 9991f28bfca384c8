namespace Tovu.Core.Tests.Support;

/// <summary>Tests that change process-wide state (culture, clock, HTTP factory, salt) run alone and restore it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Net process state";
}
