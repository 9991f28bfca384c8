namespace Tovu.Core;

/// <summary>A config table keyed by three keys.</summary>
public class GameConfigTableT3<KeyT1, KeyT2, KeyT3, ConfigT> : GameConfigTable<ConfigT>
    where KeyT1 : notnull
    where KeyT2 : notnull
    where KeyT3 : notnull
    where ConfigT : class, IGameConfigT3<KeyT1, KeyT2, KeyT3>, new()
{
    private readonly Dictionary<KeyT1, Dictionary<KeyT2, Dictionary<KeyT3, ConfigT>>> _dic = [];

    /// <summary>A new list of every record with the first key, second-level order first, then third-level order.</summary>
    public virtual List<ConfigT> GetConfigs(KeyT1 key1)
    {
        var list = new List<ConfigT>();
        if (_dic.TryGetValue(key1, out var second))
        {
            foreach (var third in second.Values)
            {
                list.AddRange(third.Values);
            }
        }
        return list;
    }

    /// <summary>A new list of the records with the first two keys, in addition order.</summary>
    public virtual List<ConfigT> GetConfigs(KeyT1 key1, KeyT2 key2) =>
        _dic.TryGetValue(key1, out var second) && second.TryGetValue(key2, out var third) ? [.. third.Values] : [];

    /// <summary>The record with all three keys, or null.</summary>
    public virtual ConfigT? GetConfig(KeyT1 key1, KeyT2 key2, KeyT3 key3) =>
        _dic.TryGetValue(key1, out var second) && second.TryGetValue(key2, out var third)
            ? third.GetValueOrDefault(key3)
            : null;

    /// <summary>Whether a record with all three keys is held.</summary>
    public bool HasConfig(KeyT1 key1, KeyT2 key2, KeyT3 key3) =>
        _dic.TryGetValue(key1, out var second) && second.TryGetValue(key2, out var third) && third.ContainsKey(key3);

    /// <summary>Appends, then indexes; a repeated key triple raises <see cref="ArgumentException"/> after the append.</summary>
    protected override void AddConfig(ConfigT config)
    {
        base.AddConfig(config);
        Inner(config.GetKey1(), config.GetKey2()).Add(config.GetKey3(), config);
    }

    /// <summary>Adds only a new key triple; the first record wins.</summary>
    protected override void TryAddConfig(ConfigT config)
    {
        if (Inner(config.GetKey1(), config.GetKey2()).TryAdd(config.GetKey3(), config))
        {
            base.AddConfig(config);
        }
    }

    private Dictionary<KeyT3, ConfigT> Inner(KeyT1 key1, KeyT2 key2)
    {
        if (!_dic.TryGetValue(key1, out var second))
        {
            second = [];
            _dic.Add(key1, second);
        }
        if (!second.TryGetValue(key2, out var third))
        {
            third = [];
            second.Add(key2, third);
        }
        return third;
    }
}
