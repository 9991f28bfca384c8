namespace Tovu.Core;

/// <summary>
/// The game's shared <see cref="KvStorage"/>, stored under the relative path "__KvStorage" (resolved against
/// the process's current directory). Every instance forwards to the same shared store.
/// </summary>
public class KvStrageUtils
{
    private static KvStorage _kvStorage = new("__KvStorage", new FileStorage());

    /// <summary>The shared store; hotfix code may replace it.</summary>
    public static KvStorage KvStorage
    {
        get => _kvStorage;
        set => _kvStorage = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Loads the shared store.</summary>
    public static Task<bool> Init() => _kvStorage.Init();

    /// <inheritdoc cref="KvStorage.GetInt"/>
    public int GetInt(string key, int defaultValue) => _kvStorage.GetInt(key, defaultValue);

    /// <inheritdoc cref="KvStorage.GetDouble"/>
    public double GetDouble(string key, double defaultValue) => _kvStorage.GetDouble(key, defaultValue);

    /// <inheritdoc cref="KvStorage.GetString"/>
    public string GetString(string key, string defaultValue) => _kvStorage.GetString(key, defaultValue);

    /// <inheritdoc cref="KvStorage.SetInt"/>
    public void SetInt(string key, int value) => _kvStorage.SetInt(key, value);

    /// <inheritdoc cref="KvStorage.SetDouble"/>
    public void SetDouble(string key, double value) => _kvStorage.SetDouble(key, value);

    /// <inheritdoc cref="KvStorage.SetString"/>
    public void SetString(string key, string value) => _kvStorage.SetString(key, value);

    /// <inheritdoc cref="KvStorage.DeleteKey"/>
    public void DeleteKey(string key) => _kvStorage.DeleteKey(key);

    /// <inheritdoc cref="KvStorage.DeleteAllKey"/>
    public void DeleteAllKey() => _kvStorage.DeleteAllKey();

    /// <inheritdoc cref="KvStorage.HasKey"/>
    public bool HasKey(string key) => _kvStorage.HasKey(key);

    /// <inheritdoc cref="KvStorage.GetAllKeys"/>
    public IReadOnlyCollection<string> GetAllKeys() => _kvStorage.GetAllKeys();
}
