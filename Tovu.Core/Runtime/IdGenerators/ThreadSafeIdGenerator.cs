namespace Tovu.Core;

/// <summary>
/// A thread-safe face of one process-wide <see cref="CommonIdGenerator"/>: every instance draws from the same
/// id space.
/// </summary>
public sealed class ThreadSafeIdGenerator : IIdGenerator
{
    private static readonly Lock _lock = new();
    private static readonly CommonIdGenerator _idGenerator = new();

    /// <inheritdoc/>
    public uint GenerateId()
    {
        lock (_lock)
        {
            return _idGenerator.GenerateId();
        }
    }

    /// <inheritdoc/>
    public void ReturnId(uint id)
    {
        lock (_lock)
        {
            _idGenerator.ReturnId(id);
        }
    }

    /// <inheritdoc/>
    public string GenerateUUID()
    {
        lock (_lock)
        {
            return _idGenerator.GenerateUUID();
        }
    }
}
