using System.Text.Json;
using System.Text.Json.Nodes;
using JsonValues;

namespace GameHost;

/// <summary>
/// Small persistent key–value store of ints and texts in the persistent data directory.
/// Changes are written at the end of the frame (or by <see cref="Save"/>), each time to a temporary file that then
/// replaces the old one, so a crash leaves either the old or the new file, never half of one.
/// </summary>
public sealed class PreferenceStore
{
    /// <summary>The file name inside the persistent data directory.</summary>
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, JsonNode> _values = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly HostConsole _console;
    private bool _isDirty;

    internal PreferenceStore(string directory, HostConsole console)
    {
        _path = Path.Combine(directory, FileName);
        _console = console;
        Load();
    }

    /// <summary>True when a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The int under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is a text.</summary>
    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var node) && node is JsonValue value && value.TryGetValue<int>(out var result) ? result : defaultValue;

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is an int.</summary>
    public string GetText(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var node) && node is JsonValue value && value.TryGetValue<string>(out var result) ? result : defaultValue;

    /// <summary>Stores an int.</summary>
    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    /// <summary>Stores a text.</summary>
    public void SetText(string key, string value) => Set(key, JsonValue.Create(value ?? string.Empty));

    /// <summary>Removes one key.</summary>
    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _isDirty = true;
        }
    }

    /// <summary>Removes every key.</summary>
    public void DeleteAll()
    {
        _values.Clear();
        _isDirty = true;
    }

    /// <summary>Writes pending changes now.</summary>
    public void Save()
    {
        if (!_isDirty)
        {
            return;
        }

        var root = new JsonObject();
        foreach (var (key, value) in _values)
        {
            root[key] = value.DeepClone();
        }

        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temporary = _path + ".tmp";
        File.WriteAllText(temporary, root.ToJsonString());
        File.Move(temporary, _path, overwrite: true);
        _isDirty = false;
    }

    internal void SaveIfDirty()
    {
        try
        {
            Save();
        }
        catch (IOException e)
        {
            _console.LogError("Saving preferences failed: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            _console.LogError("Saving preferences failed: " + e.Message);
        }
    }

    private void Set(string key, JsonNode value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _isDirty = true;
    }

    private void Load()
    {
        // What a killed save left; the next save would replace it, but until then it is only litter.
        try
        {
            if (File.Exists(_path + ".tmp"))
            {
                File.Delete(_path + ".tmp");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.LogWarning("A leftover preferences file could not be removed: " + e.Message);
        }

        if (!File.Exists(_path))
        {
            return;
        }

        try
        {
            if (JsonValueReader.Parse(File.ReadAllText(_path)) is not JsonObject root)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            foreach (var (key, value) in root)
            {
                if (value is JsonValue)
                {
                    _values[key] = value.DeepClone();
                }
            }
        }
        catch (JsonException e)
        {
            // Keep the unreadable file for inspection instead of overwriting it with an empty store.
            var kept = _path + ".corrupt";
            File.Move(_path, kept, overwrite: true);
            _console.LogError($"The preference file could not be read ({e.Message}); it was kept as {Path.GetFileName(kept)}.");
        }
    }
}
