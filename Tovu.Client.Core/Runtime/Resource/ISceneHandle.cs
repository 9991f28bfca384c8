namespace Tovu.Client.Resource;

/// <summary>A loaded scene.</summary>
public interface ISceneHandle
{
    /// <summary>Makes this scene the active one; false when the host refuses.</summary>
    bool Active();

    /// <summary>True when the scene was loaded in single mode, replacing the others.</summary>
    bool IsMainScene();

    /// <summary>Unloads the scene; false when the host refuses to.</summary>
    Task<bool> UnloadAsync();
}
