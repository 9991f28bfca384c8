namespace Tovu.Core;

/// <summary>A config table keyed by one key (compared with the key type's own equality).</summary>
public class GameConfigTableT1<KeyT, ConfigT> : GameConfigTable<ConfigT>
    where KeyT : notnull
    where ConfigT : class, IGameConfigT1<KeyT>, new()
{
    private readonly Dictionary<KeyT, ConfigT> _dic = [];

    /// <summary>The record with <paramref name="key"/>, or null.</summary>
    public virtual ConfigT? GetConfig(KeyT key) => _dic.GetValueOrDefault(key);

    /// <summary>Whether a record with <paramref name="key"/> is held.</summary>
    public bool HasConfig(KeyT key) => _dic.ContainsKey(key);

    /// <summary>Appends, then indexes; a repeated key raises <see cref="ArgumentException"/> after the append.</summary>
    protected override void AddConfig(ConfigT config)
    {
        base.AddConfig(config);
        _dic.Add(config.GetKey(), config);
    }

    /// <summary>Adds only a new key; the first record wins.</summary>
    protected override void TryAddConfig(ConfigT config)
    {
        if (_dic.TryAdd(config.GetKey(), config))
        {
            base.AddConfig(config);
        }
    }
}
