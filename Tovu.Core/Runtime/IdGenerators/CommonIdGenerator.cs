using System.Globalization;

namespace Tovu.Core;

/// <summary>
/// Ids counted up from 1, skipping those still in use; a returned id comes back only after the counter has
/// gone round all 32-bit values. Not thread-safe.
/// </summary>
public sealed class CommonIdGenerator : IIdGenerator
{
    private const int WarningCount = 50000;

    private readonly HashSet<uint> _usedIds = [];
    private uint _idGenerator;

    /// <summary>A generator whose first id is 1.</summary>
    public CommonIdGenerator()
    {
    }

    /// <summary>A generator whose counter stands at <paramref name="lastId"/> with ids already in use, for wrap-around tests.</summary>
    internal CommonIdGenerator(uint lastId, params uint[] usedIds)
    {
        _idGenerator = lastId;
        _usedIds.UnionWith(usedIds);
    }

    /// <summary>Ids handed out and not yet returned.</summary>
    internal int UsedCount => _usedIds.Count;

    /// <inheritdoc/>
    public uint GenerateId()
    {
        Advance();
        if (_usedIds.Count >= WarningCount && Log.IsLogEnabled(ELogLevel.Warning))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "CommonIdGenerator used id count >= 50000, now: {0}", _usedIds.Count));
        }

        while (_usedIds.Contains(_idGenerator))
        {
            Advance();
        }

        _usedIds.Add(_idGenerator);
        return _idGenerator;
    }

    /// <inheritdoc/>
    public void ReturnId(uint id) => _usedIds.Remove(id);

    /// <inheritdoc/>
    public string GenerateUUID() => Guid.NewGuid().ToString("N");

    // 0 is never issued, also when skipping used ids wraps the counter.
    private void Advance()
    {
        _idGenerator++;
        if (_idGenerator == 0)
        {
            _idGenerator = 1;
        }
    }
}
