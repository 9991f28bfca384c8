namespace Tovu.Core;

/// <summary>A config table keyed by two keys.</summary>
public class GameConfigTableT2<KeyT1, KeyT2, ConfigT> : GameConfigTable<ConfigT>
    where KeyT1 : notnull
    where KeyT2 : notnull
    where ConfigT : class, IGameConfigT2<KeyT1, KeyT2>, new()
{
    private readonly Dictionary<KeyT1, Dictionary<KeyT2, ConfigT>> _dic = [];

    /// <summary>A new list of the records with the first key <paramref name="key1"/>, in addition order.</summary>
    public virtual List<ConfigT> GetConfigs(KeyT1 key1) =>
        _dic.TryGetValue(key1, out var inner) ? [.. inner.Values] : [];

    /// <summary>The record with both keys, or null.</summary>
    public virtual ConfigT? GetConfig(KeyT1 key1, KeyT2 key2) =>
        _dic.TryGetValue(key1, out var inner) ? inner.GetValueOrDefault(key2) : null;

    /// <summary>Whether a record with both keys is held.</summary>
    public bool HasConfig(KeyT1 key1, KeyT2 key2) => _dic.TryGetValue(key1, out var inner) && inner.ContainsKey(key2);

    /// <summary>Appends, then indexes; a repeated key pair raises <see cref="ArgumentException"/> after the append.</summary>
    protected override void AddConfig(ConfigT config)
    {
        base.AddConfig(config);
        Inner(config.GetKey1()).Add(config.GetKey2(), config);
    }

    /// <summary>Adds only a new key pair; the first record wins.</summary>
    protected override void TryAddConfig(ConfigT config)
    {
        if (Inner(config.GetKey1()).TryAdd(config.GetKey2(), config))
        {
            base.AddConfig(config);
        }
    }

    private Dictionary<KeyT2, ConfigT> Inner(KeyT1 key1)
    {
        if (!_dic.TryGetValue(key1, out var inner))
        {
            inner = [];
            _dic.Add(key1, inner);
        }
        return inner;
    }
}
