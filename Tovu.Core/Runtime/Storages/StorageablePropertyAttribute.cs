namespace Tovu.Game;

/// <summary>Marks a property of game code as stored under <see cref="StorageId"/>; nothing in the framework reads it.</summary>
/// <remarks>Declared in the core library, which both the storage layer and the game contracts reach.</remarks>
[AttributeUsage(AttributeTargets.Property)]
public sealed class StorageablePropertyAttribute : Attribute
{
    /// <summary>The game's identifier for the stored property.</summary>
    public readonly int StorageId;

    /// <summary>Marks the property with <paramref name="storageId"/>.</summary>
    public StorageablePropertyAttribute(int storageId)
    {
        StorageId = storageId;
    }
}
