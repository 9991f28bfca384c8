namespace Tovu.Main.Tests;

/// <summary>The launch touches process-wide state (engine modules, ProjectConfig, HttpUtils, TimeUtils' clock).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LaunchCollection
{
    public const string Name = "Launch (process-wide state)";
}
