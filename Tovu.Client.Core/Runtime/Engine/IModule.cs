namespace Tovu.Client;

/// <summary>A framework service hosted by <see cref="Engine"/> and updated once per frame.</summary>
public interface IModule
{
    /// <summary>Called once right after construction with the creator's parameter object (null when none).</summary>
    void OnCreate(object? createParam);

    /// <summary>Called once per frame, in priority order.</summary>
    void OnUpdate();

    /// <summary>Called once when the module is destroyed.</summary>
    void OnDestroy();
}
