namespace Tovu.Client.Plugins.Packages.Tests.Support;

/// <summary>The package system, the engine modules and ProjectConfig are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PackageCollection
{
    public const string Name = "Packages (process-wide state)";
}
