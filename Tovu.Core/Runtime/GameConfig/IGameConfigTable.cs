namespace Tovu.Core;

/// <summary>A typed in-memory table, loaded once and then only looked up.</summary>
public interface IGameConfigTable
{
    /// <summary>Loads one table; false (logged) when the loader has no bytes for it.</summary>
    bool Load(string tableName, IGameConfigLoader loader, IGameConfigParser parser);

    /// <summary>The asynchronous form of <see cref="Load"/>.</summary>
    Task<bool> LoadAsync(string tableName, IGameConfigLoader loader, IGameConfigParser parser);

    /// <summary>Loads several tables one after another; a key already held is skipped, the first record wins.</summary>
    Task<bool> LoadMultipleTableAsync(IReadOnlyList<string> tableNameList, IGameConfigLoader loader, IGameConfigParser parser);

    /// <summary>Runs once after all records of a successful load are in.</summary>
    void OnLoadComplete();
}
