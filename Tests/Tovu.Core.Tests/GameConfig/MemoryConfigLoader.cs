/*
 * Stores CSV text as UTF-8 bytes by table name and answers null for a name that was not added.
 */
using System.Text;

namespace Tovu.Core.Tests.GameConfig;

/// <summary>Serves tables from memory; the asynchronous form really completes later.</summary>
public sealed class MemoryConfigLoader : IGameConfigLoader
{
    private readonly Dictionary<string, byte[]> _tables = [];

    /// <summary>
    /// Lists requested names in call order, found or not; LoadAsync is included because it goes
    /// through Load.
    /// </summary>
    public List<string> Requested { get; } = [];

    public MemoryConfigLoader Add(string name, string csv) => Add(name, Encoding.UTF8.GetBytes(csv));

    public MemoryConfigLoader Add(string name, byte[] data)
    {
        // Adding a name again replaces its earlier data.
        _tables[name] = data;
        return this;
    }

    public byte[]? Load(string tableName)
    {
        Requested.Add(tableName);
        return _tables.GetValueOrDefault(tableName);
    }

    public async Task<byte[]?> LoadAsync(string tableName)
    {
        await Task.Yield();
        return Load(tableName);
    }
}
