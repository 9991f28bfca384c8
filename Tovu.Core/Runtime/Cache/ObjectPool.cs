using System.Collections.Concurrent;

namespace Tovu.Core;

/// <summary>A thread-safe, unbounded pool of idle items; items are neither reset nor checked on return.</summary>
public sealed class ObjectPool<T>
{
    private readonly ConcurrentBag<T> _objects = [];
    private readonly Func<T> _objectGenerator;

    /// <summary>An empty pool that creates items with <paramref name="objectGenerator"/>.</summary>
    public ObjectPool(Func<T> objectGenerator)
    {
        _objectGenerator = objectGenerator ?? throw new ArgumentNullException(nameof(objectGenerator));
    }

    /// <summary>Any idle item, or a new one when none is idle.</summary>
    public T Get() => _objects.TryTake(out var item) ? item : _objectGenerator();

    /// <summary>Puts <paramref name="item"/> back into the pool.</summary>
    public void Return(T item) => _objects.Add(item);
}
