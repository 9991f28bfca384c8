namespace Tovu.Client.Core.Tests.Modules.Other;

/// <summary>Shares its simple name with <see cref="Modules.ModuleA"/>.</summary>
public sealed class ModuleA : IModule
{
    public void OnCreate(object? createParam)
    {
    }

    public void OnUpdate()
    {
    }

    public void OnDestroy()
    {
    }
}
