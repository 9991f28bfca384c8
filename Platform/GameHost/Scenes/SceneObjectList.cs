/*
 * Keeps scene objects in one array, where an item's ListSlot is its array slot and not its place
 * in the order. Add appends and Remove leaves a null; readers compact first, after which the place
 * equals the slot minus _head. ListSlot is a single value on the object, so an object must leave
 * one list before it joins another. Add and Remove raise _version, which makes a running walk fail
 * at its next step.
 */
using System.Collections;

namespace GameHost;

/// <summary>
/// The ordered children of an object or the roots of a scene. Each object knows its slot, so removing it is O(1):
/// it leaves a hole, holes at either end are simply dropped and inner holes are closed by one compaction before the
/// next read. Destroying or detaching N objects therefore costs O(N), not O(N²), and reads see a plain list.
/// </summary>
internal sealed class SceneObjectList : IReadOnlyList<SceneObject>
{
    private SceneObject?[] _items = new SceneObject?[4];
    /// <summary>
    /// Live items lie from _head up to, but not including, _end. While _count is above zero both
    /// end slots are filled, so _end - _head == _count means there are no holes.
    /// </summary>
    private int _head;
    private int _end;
    private int _count;
    private int _version;

    public int Count => _count;

    public SceneObject this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                throw new ArgumentOutOfRangeException(nameof(index));
            }

            EnsureCompact();
            return _items[_head + index]!;
        }
    }

    public void Add(SceneObject item)
    {
        if (_end == _items.Length)
        {
            // With at least half the slots free, closing the holes makes room; otherwise the array
            // doubles and the slots stay valid. At length 8, 4 live items compact to _end = 4,
            // while 5 lead to length 16.
            if (_items.Length - _count >= _items.Length / 2)
            {
                Compact();
            }
            else
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }

        item.ListSlot = _end;
        _items[_end++] = item;
        _count++;
        _version++;
    }

    public void Remove(SceneObject item)
    {
        var slot = item.ListSlot;
        // An object that is not in this list is ignored: the unsigned compare rejects -1, and the
        // reference test rejects a slot number that belongs to another list.
        if ((uint)slot >= (uint)_end || !ReferenceEquals(_items[slot], item))
        {
            return;
        }

        _items[slot] = null;
        item.ListSlot = -1;
        _count--;
        _version++;
        // The trimming loops below stop at a live item, so an emptied list must return before
        // them.
        if (_count == 0)
        {
            _head = _end = 0;
            return;
        }

        while (_items[_head] == null)
        {
            _head++;
        }

        while (_items[_end - 1] == null)
        {
            _end--;
        }
    }

    public int IndexOf(SceneObject item)
    {
        EnsureCompact();
        var slot = item.ListSlot;
        return (uint)slot < (uint)_end && ReferenceEquals(_items[slot], item) ? slot - _head : -1;
    }

    public void Insert(int index, SceneObject item)
    {
        if ((uint)index > (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        Add(item);
        // Puts the new item at _count - 1, so that slots equal places. Inserting X at 1 into A B C
        // goes A B C X, then A B B C, then A X B C.
        Compact();
        for (var i = _count - 1; i > index; i--)
        {
            _items[i] = _items[i - 1];
            _items[i]!.ListSlot = i;
        }

        _items[index] = item;
        item.ListSlot = index;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<SceneObject> IEnumerable<SceneObject>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void EnsureCompact()
    {
        if (_end - _head != _count)
        {
            Compact();
        }
    }

    /// <summary>
    /// Leaves _version alone because the order does not change, so a read inside a walk may compact
    /// without ending it.
    /// </summary>
    private void Compact()
    {
        var next = 0;
        for (var i = _head; i < _end; i++)
        {
            var item = _items[i];
            if (item == null)
            {
                continue;
            }

            // Cleared before the write below, because next may equal i and the item would then be
            // erased.
            _items[i] = null;
            _items[next] = item;
            item.ListSlot = next++;
        }

        _head = 0;
        _end = next;
    }

    /// <summary>Walks the list like a list's enumerator: a change during the walk is an error.</summary>
    public struct Enumerator : IEnumerator<SceneObject>
    {
        private readonly SceneObjectList _list;
        private readonly int _version;
        private int _index;

        internal Enumerator(SceneObjectList list)
        {
            _list = list;
            _version = list._version;
            _index = -1;
            Current = null!;
        }

        public SceneObject Current { get; private set; }

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_version != _list._version)
            {
                throw new InvalidOperationException("The list was changed during the walk.");
            }

            if (++_index >= _list._count)
            {
                return false;
            }

            Current = _list[_index];
            return true;
        }

        public void Reset()
        {
            _index = -1;
            Current = null!;
        }

        public readonly void Dispose()
        {
        }
    }
}
