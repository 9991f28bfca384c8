namespace GameHost;

/// <summary>The names of the 32 rendering layers. Layer 0 is "Default" and layer 1 is "UI"; the others are free.</summary>
public sealed class LayerTable
{
    /// <summary>Number of layers.</summary>
    public const int Count = 32;

    private readonly string?[] _names = new string?[Count];

    internal LayerTable(IReadOnlyDictionary<int, string> extra)
    {
        _names[0] = "Default";
        _names[1] = "UI";
        foreach (var (layer, name) in extra)
        {
            Define(layer, name);
        }
    }

    /// <summary>Names a layer (replacing its previous name).</summary>
    public void Define(int layer, string name)
    {
        if (layer < 0 || layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), $"Layers are numbered 0 to {Count - 1}.");
        }

        ArgumentException.ThrowIfNullOrEmpty(name);
        _names[layer] = name;
    }

    /// <summary>The number of the layer named <paramref name="name"/>, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    /// <summary>The name of a layer, or an empty text when it has none.</summary>
    public string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] ?? string.Empty : string.Empty;
}
