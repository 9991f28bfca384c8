namespace Tovu.Game;

/// <summary>Marks a property that the game stores under a numeric id.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class StorageablePropertyAttribute : Attribute
{
    /// <summary>The id the property is stored under.</summary>
    public readonly int StorageId;

    /// <summary>Marks the property with its storage id.</summary>
    public StorageablePropertyAttribute(int storageId)
    {
        StorageId = storageId;
    }
}
