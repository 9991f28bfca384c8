namespace Tovu.Client.Plugins.HotfixCode.Tests.Support;

/// <summary>The tests create engine modules and fill the launch step's static lists, both process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HotfixCollection
{
    public const string Name = "Hotfix code (engine modules)";
}
