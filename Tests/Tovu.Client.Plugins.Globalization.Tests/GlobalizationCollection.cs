namespace Tovu.Client.Plugins.Globalization.Tests;

/// <summary>Tests that touch the host, <see cref="ProjectConfig"/> and <see cref="Globalizer.Instance"/>, which are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalizationCollection
{
    public const string Name = "Globalization (process-wide state)";
}
