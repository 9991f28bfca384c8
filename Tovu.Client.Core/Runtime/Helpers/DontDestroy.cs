using GameHost;

namespace Tovu.Client;

/// <summary>Keeps its scene object across scene changes; the runtime's frame routines run on it.</summary>
public class DontDestroy : Component
{
    /// <inheritdoc />
    protected override void OnCreate()
    {
        Object.KeepAcrossScenes();
    }
}
