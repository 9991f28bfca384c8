using System.Globalization;
using System.Text.Json;

namespace Tovu.Core;

/// <summary>
/// A persistent map from text keys to text values, kept whole in memory and saved whole through an
/// <see cref="IStorage"/> after every change. Numbers are stored and read in the invariant culture, so a file
/// written under one device culture reads back the same under another. Await <see cref="Init"/> first.
/// </summary>
public class KvStorage
{
    private readonly string _storageFilePath;
    private readonly IStorage _storage;
    private Dictionary<string, string>? _data;

    /// <summary>Creates a store saved under <paramref name="storageFilePath"/> (a default <see cref="FileStorage"/> if none given).</summary>
    public KvStorage(string storageFilePath, IStorage? storage = null)
    {
        ArgumentNullException.ThrowIfNull(storageFilePath);
        _storageFilePath = storageFilePath;
        _storage = storage ?? new FileStorage();
    }

    /// <summary>Loads the stored map (empty when nothing is stored); a stored file that is not a JSON object of texts ends it with the serializer's error.</summary>
    public async Task<bool> Init()
    {
        var data = await _storage.Load<Dictionary<string, string>>(_storageFilePath);
        if (data is not null)
        {
            // The reader takes a JSON null for a text; a value that is no text would reach the getters as null.
            foreach (var (key, value) in data)
            {
                if (value is null)
                {
                    throw new JsonException("Stored value of key '" + key + "' is null, not a text");
                }
            }
        }
        _data = data ?? [];
        return true;
    }

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when the key is absent; a non-integer text raises <see cref="FormatException"/>.</summary>
    public int GetInt(string key, int defaultValue) =>
        Data.TryGetValue(key, out var text) ? text.AsInt() : defaultValue;

    /// <summary>The stored double, or <paramref name="defaultValue"/> when the key is absent; a non-number text raises <see cref="FormatException"/>.</summary>
    public double GetDouble(string key, double defaultValue) =>
        Data.TryGetValue(key, out var text) ? text.AsDouble() : defaultValue;

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public string GetString(string key, string defaultValue) =>
        Data.TryGetValue(key, out var text) ? text : defaultValue;

    /// <summary>Stores the decimal text of <paramref name="value"/> and saves.</summary>
    public void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores the round-trip text of <paramref name="value"/> and saves.</summary>
    public void SetDouble(string key, double value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores <paramref name="value"/> and saves.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    /// <summary>Removes the key; saves only when it was present.</summary>
    public void DeleteKey(string key)
    {
        if (Data.Remove(key))
        {
            Save();
        }
    }

    /// <summary>Removes every key and saves the empty map.</summary>
    public void DeleteAllKey()
    {
        Data.Clear();
        Save();
    }

    /// <summary>Whether the key is stored.</summary>
    public bool HasKey(string key) => Data.ContainsKey(key);

    /// <summary>The keys, as a live view that follows later changes.</summary>
    public IReadOnlyCollection<string> GetAllKeys() => Data.Keys;

    private Dictionary<string, string> Data =>
        _data ?? throw new InvalidOperationException("KvStorage is not initialised: await Init() before using it");

    private void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Data[key] = value;
        Save();
    }

    private void Save() => _storage.Save(_storageFilePath, Data);
}
