namespace Tovu.Core;

/// <summary>
/// Base of the config tables: the records in the order they were added. Loading logs
/// "Load Table {name} Failed" and reports false when the loader has no bytes; errors of the parser, of a
/// record's <c>Unpack</c> or of a repeated key reach the caller.
/// </summary>
public abstract class GameConfigTable<ConfigT> : IGameConfigTable
    where ConfigT : class, IGameConfig, new()
{
    private readonly List<ConfigT> _list = [];

    /// <inheritdoc/>
    public bool Load(string tableName, IGameConfigLoader loader, IGameConfigParser parser)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(parser);
        return AddAll(tableName, loader.Load(tableName), parser);
    }

    /// <inheritdoc/>
    public async Task<bool> LoadAsync(string tableName, IGameConfigLoader loader, IGameConfigParser parser)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(parser);
        return AddAll(tableName, await loader.LoadAsync(tableName), parser);
    }

    /// <inheritdoc/>
    public async Task<bool> LoadMultipleTableAsync(IReadOnlyList<string> tableNameList, IGameConfigLoader loader, IGameConfigParser parser)
    {
        ArgumentNullException.ThrowIfNull(tableNameList);
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(parser);
        foreach (var tableName in tableNameList)
        {
            var bytes = await loader.LoadAsync(tableName);
            if (bytes is null)
            {
                Log.Error("Load Table " + tableName + " Failed");
                return false;
            }

            foreach (var config in parser.Parse<ConfigT>(bytes))
            {
                TryAddConfig(config);
            }
        }
        OnLoadComplete();
        return true;
    }

    /// <summary>The table's own record list (not a copy), in the order the records were added.</summary>
    public virtual List<ConfigT> GetAllConfig() => _list;

    /// <summary>Appends the record; keyed tables also index it and raise on a repeated key.</summary>
    protected virtual void AddConfig(ConfigT config) => _list.Add(config);

    /// <summary>
    /// Adds the record unless its key is already held. A table without keys has nothing to clash, so here
    /// the record is simply appended.
    /// </summary>
    protected virtual void TryAddConfig(ConfigT config) => _list.Add(config);

    /// <summary>Called once after all records of a successful load are in; empty here.</summary>
    public virtual void OnLoadComplete()
    {
    }

    private bool AddAll(string tableName, byte[]? bytes, IGameConfigParser parser)
    {
        if (bytes is null)
        {
            Log.Error("Load Table " + tableName + " Failed");
            return false;
        }

        foreach (var config in parser.Parse<ConfigT>(bytes))
        {
            AddConfig(config);
        }
        OnLoadComplete();
        return true;
    }
}
