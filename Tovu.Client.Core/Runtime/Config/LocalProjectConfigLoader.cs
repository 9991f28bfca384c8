using GameHost;
using JsonValues;

namespace Tovu.Client;

/// <summary>Loads the built-in project configuration into <see cref="ProjectConfig"/> before the first scene.</summary>
public static class LocalProjectConfigLoader
{
    /// <summary>Name of the built-in text resource holding the configuration object.</summary>
    public const string ResourceName = "ProjectConfig";

    /// <summary>Loads the built-in "ProjectConfig" resource; a missing one leaves the table empty and is logged once, a bad one is logged.</summary>
    [RunOnLoad(ELoadPhase.BeforeFirstScene)]
    public static void LoadProjectConfig()
    {
        try
        {
            var text = EngineConsole.Host.Resources.Load<TextAsset>(ResourceName)?.Text;
            if (text == null)
            {
                EngineConsole.LogError("Built-in project configuration " + ResourceName + " is missing; the configuration table stays empty");
                return;
            }

            var node = JsonValueReader.Parse(text) ?? throw new InvalidOperationException("the project configuration is JSON null, not an object");
            ProjectConfig.SetConfigs(node.AsObject());
        }
        catch (Exception e)
        {
            EngineConsole.LogError("LoadProjectConfig Catch Exception: " + e.Message);
        }
    }
}
