namespace Tovu.Core;

/// <summary>One lazily created, process-wide <typeparamref name="T"/>; creation happens once even under threads.</summary>
public class Singleton<T>
    where T : new()
{
    private static readonly Lock _lock = new();

    // Boxed in a holder so that one volatile reference publishes the instance for value types too.
    private static volatile Holder? _instance;

    /// <summary>The one instance, created on first use.</summary>
    public static T Instance
    {
        get
        {
            var holder = _instance;
            if (holder is not null)
            {
                return holder.Value;
            }

            lock (_lock)
            {
                return (_instance ??= new Holder(new T())).Value;
            }
        }
    }

    /// <summary>Empties the slot; the next <see cref="Instance"/> creates a new one.</summary>
    public static void Rlease() => _instance = null;

    private sealed class Holder(T value)
    {
        public T Value { get; } = value;
    }
}
