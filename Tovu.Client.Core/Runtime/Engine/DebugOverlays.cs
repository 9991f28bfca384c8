using GameHost;

namespace Tovu.Client;

/// <summary>The optional debugging overlays, instantiated from built-in templates when the build ships them.</summary>
internal static class DebugOverlays
{
    /// <summary>Built-in template paths of the in-game console and the frame-rate counter.</summary>
    public static readonly string[] TemplatePaths = ["Debug/DebugConsole", "Debug/FpsCounter"];

    public static void Show(SceneObject root)
    {
        var host = root.Host;
        foreach (var path in TemplatePaths)
        {
            var template = host.Resources.Load<Template>(path);
            if (template == null)
            {
                EngineConsole.LogWarning("Debug overlay not in the built-in resources: " + path);
                continue;
            }

            host.Instantiate(template, root);
        }
    }
}
