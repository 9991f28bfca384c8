namespace Tovu.Client.Core.Tests.Support;

/// <summary>
/// Everything that touches the process-wide state (the static Engine and its modules, the host, the log hook,
/// the framework clock, the project configuration) runs in this one collection, one test at a time.
/// </summary>
[CollectionDefinition(nameof(EngineCollection), DisableParallelization = true)]
public sealed class EngineCollection
{
}
