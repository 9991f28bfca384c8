/*
 * Runs callbacks at due times held in a binary heap, with a dictionary from id to entry beside it.
 * AddTask puts an entry in both, CancelTask sets a flag, and Tick pops what is due, runs it and
 * then requeues repeats or drops one-shots. The caller supplies the clock, and start times must be
 * on the same scale as the value passed to Tick.
 */
namespace Tovu.Benchmarks;

/// <summary>
/// The timer a developer would write by hand on <see cref="PriorityQueue{TElement, TPriority}"/>: the same (due time,
/// id) order, cancellation by flag and purge when the entry falls due, repeats rescheduled from the tick's time.
/// </summary>
public sealed class PriorityQueueTimer
{
    /// <summary>
    /// Cancelled entries stay here until they are popped, so Count still includes them.
    /// </summary>
    private readonly Dictionary<uint, Entry> _entries = [];
    private readonly PriorityQueue<Entry, Key> _queue = new(KeyComparer.Instance);
    private readonly List<Entry> _due = [];
    private uint _nextId;

    public int Count => _entries.Count;

    public uint AddTask(long startTime, uint intervalTime, Action callback)
    {
        var entry = new Entry(++_nextId, startTime, intervalTime, callback);
        _entries.Add(entry.Id, entry);
        _queue.Enqueue(entry, new Key(startTime, entry.Id));
        return entry.Id;
    }

    public void CancelTask(uint id)
    {
        if (_entries.TryGetValue(id, out var entry))
        {
            entry.Canceled = true;
        }
    }

    public void Tick(long now)
    {
        // Due entries are gathered before callbacks run, so a task added by a callback waits for a
        // later Tick even if already due.
        while (_queue.TryPeek(out var entry, out var key) && key.Time <= now)
        {
            _queue.Dequeue();
            if (entry.Canceled)
            {
                _entries.Remove(entry.Id);
            }
            else
            {
                _due.Add(entry);
            }
        }

        foreach (var entry in _due)
        {
            try
            {
                entry.Callback();
            }
            catch (Exception e)
            {
                Console.Error.WriteLine(e);
            }

            if (entry.Interval != 0)
            {
                // Counted from now: start 100, interval 50, ticked at 130 gives 180, not 150.
                _queue.Enqueue(entry, new Key(now + entry.Interval, entry.Id));
            }
            else
            {
                _entries.Remove(entry.Id);
            }
        }

        _due.Clear();
    }

    private sealed class Entry(uint id, long time, uint interval, Action callback)
    {
        public uint Id { get; } = id;

        public long Time { get; } = time;

        public uint Interval { get; } = interval;

        public Action Callback { get; } = callback;

        public bool Canceled { get; set; }
    }

    private readonly record struct Key(long Time, uint Id);

    private sealed class KeyComparer : IComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public int Compare(Key x, Key y)
        {
            var byTime = x.Time.CompareTo(y.Time);
            // PriorityQueue does not keep insertion order for equal priorities, so the id decides
            // ties.
            return byTime != 0 ? byTime : x.Id.CompareTo(y.Id);
        }
    }
}
