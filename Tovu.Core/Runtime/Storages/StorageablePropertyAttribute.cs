namespace Tovu.Game;

/// <summary>Marks a property of game code as stored under <see cref="StorageId"/>; nothing in the framework reads it.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class StorageablePropertyAttribute : Attribute
{
    /// <summary>Marks the property with <paramref name="storageId"/>.</summary>
    public StorageablePropertyAttribute(int storageId)
    {
        StorageId = storageId;
    }

    /// <summary>The game's identifier for the stored property.</summary>
    public int StorageId { get; }
}
