namespace Tovu.Tools.ContentBuilder.Tests;

/// <summary>Launches share the engine, the project configuration, the package facade and the launcher's lists.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LaunchCollection
{
    public const string Name = "Launch to the game";
}
