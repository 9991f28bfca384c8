using System.Runtime.InteropServices;

namespace Tovu.Client;

/// <summary>
/// The listeners of one key in subscription order, duplicates included. Adding, finding and removing the first
/// occurrence cost O(1) amortised: removal leaves a hole that a later compaction closes, and an index maps each
/// callback to its slots. Delivery walks the array itself instead of a copy; a change made while a delivery walks it
/// goes to a fresh copy, so the walk sees the listeners it started with.
/// </summary>
internal sealed class ListenerList
{
    private const int MinHolesToCompact = 16;

    private readonly Dictionary<Action<IEventMessage>, Slots> _index = new(DelegateComparer.Instance);
    private Action<IEventMessage>?[] _items = new Action<IEventMessage>?[4];
    private int _end;
    private int _count;
    private int _readers;
    private int _generation;

    /// <summary>The number of subscriptions.</summary>
    public int Count => _count;

    public bool Contains(Action<IEventMessage> callback) => _index.ContainsKey(callback);

    public void Add(Action<IEventMessage> callback)
    {
        PrepareWrite();
        if (_end == _items.Length)
        {
            if (_end - _count >= _end / 2)
            {
                Compact(_items);
            }
            else
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }

        var slot = _end++;
        _items[slot] = callback;
        _count++;
        ref var slots = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, callback, out var exists);
        if (!exists)
        {
            slots.First = slot;
        }
        else
        {
            (slots.Later ??= new Queue<int>()).Enqueue(slot);
        }
    }

    /// <summary>Removes the first occurrence of <paramref name="callback"/>; false when it is not subscribed.</summary>
    public bool Remove(Action<IEventMessage> callback)
    {
        if (!_index.ContainsKey(callback))
        {
            return false;
        }

        PrepareWrite();
        ref var slots = ref CollectionsMarshal.GetValueRefOrNullRef(_index, callback);
        var slot = slots.First;
        if (slots.Later is { Count: > 0 } later)
        {
            slots.First = later.Dequeue();
        }
        else
        {
            _index.Remove(callback);
        }

        _items[slot] = null;
        _count--;
        while (_end > 0 && _items[_end - 1] == null)
        {
            _end--;
        }

        var holes = _end - _count;
        if (holes >= MinHolesToCompact && holes > _count)
        {
            Compact(_items);
        }

        return true;
    }

    /// <summary>Starts a delivery: the array and the end it may walk stay unchanged until <see cref="EndRead"/>.</summary>
    public Action<IEventMessage>?[] BeginRead(out int end)
    {
        _readers++;
        end = _end;
        return _items;
    }

    public void EndRead(Action<IEventMessage>?[] items)
    {
        // A write during the walk has replaced the array already; the new one has no readers yet.
        if (ReferenceEquals(items, _items))
        {
            _readers--;
        }
    }

    private void PrepareWrite()
    {
        if (_readers == 0)
        {
            return;
        }

        _readers = 0;
        Compact(new Action<IEventMessage>?[Math.Max(4, _items.Length)]);
    }

    /// <summary>Moves the listeners to the front of <paramref name="target"/> (which may be the current array) and re-indexes them.</summary>
    private void Compact(Action<IEventMessage>?[] target)
    {
        var source = _items;
        var inPlace = ReferenceEquals(source, target);
        var end = _end;
        var next = 0;
        _generation++;
        for (var i = 0; i < end; i++)
        {
            var callback = source[i];
            if (callback == null)
            {
                continue;
            }

            if (inPlace && i != next)
            {
                source[i] = null;
            }

            target[next] = callback;
            ref var slots = ref CollectionsMarshal.GetValueRefOrNullRef(_index, callback);
            if (slots.Generation != _generation)
            {
                slots.Generation = _generation;
                slots.First = next;
                slots.Later?.Clear();
            }
            else
            {
                slots.Later!.Enqueue(next);
            }

            next++;
        }

        _items = target;
        _end = next;
    }

    private struct Slots
    {
        public int First;
        public Queue<int>? Later;
        public int Generation;
    }
}
