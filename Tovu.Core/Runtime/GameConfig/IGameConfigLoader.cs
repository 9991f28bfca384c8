namespace Tovu.Core;

/// <summary>Turns a table name into the table file's bytes.</summary>
public interface IGameConfigLoader
{
    /// <summary>The table's bytes, or null when there is no such table.</summary>
    byte[]? Load(string tableName);

    /// <summary>The asynchronous form of <see cref="Load"/>.</summary>
    Task<byte[]?> LoadAsync(string tableName);
}
