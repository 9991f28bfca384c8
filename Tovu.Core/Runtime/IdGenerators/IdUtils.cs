namespace Tovu.Core;

/// <summary>A process-wide id space of its own, separate from <see cref="ThreadSafeIdGenerator"/>'s; thread-safe.</summary>
public static class IdUtils
{
    private static readonly Lock _lock = new();
    private static readonly CommonIdGenerator _idGenerator = new();

    /// <summary>A non-zero id not currently in use in this space.</summary>
    public static uint GenerateId()
    {
        lock (_lock)
        {
            return _idGenerator.GenerateId();
        }
    }

    /// <summary>Gives an id back to this space.</summary>
    public static void ReturnId(uint id)
    {
        lock (_lock)
        {
            _idGenerator.ReturnId(id);
        }
    }

    /// <summary>A random version-4 UUID as 32 lowercase hex digits.</summary>
    public static string GenerateUUID()
    {
        lock (_lock)
        {
            return _idGenerator.GenerateUUID();
        }
    }
}
