using System.Runtime.CompilerServices;

namespace Tovu.Client;

/// <summary>
/// Delegate equality (same target, same method) with a hash over both. The runtime's own delegate hash ignores the
/// method, so every lambda of one object would land in one bucket.
/// </summary>
internal sealed class DelegateComparer : IEqualityComparer<Action<IEventMessage>>
{
    public static readonly DelegateComparer Instance = new();

    public bool Equals(Action<IEventMessage>? x, Action<IEventMessage>? y) => x == null ? y == null : x.Equals(y);

    // For a multicast delegate both are those of its last entry, which equal delegates share.
    public int GetHashCode(Action<IEventMessage> obj) => HashCode.Combine(RuntimeHelpers.GetHashCode(obj.Target), obj.Method);
}
