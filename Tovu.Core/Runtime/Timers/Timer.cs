using System.Globalization;

namespace Tovu.Core;

/// <summary>
/// A priority-queue timer driven from outside by <see cref="Tick"/>; due times are on
/// <see cref="TimeUtils.NowMs"/>. A repeating task fires at most once per tick and is rescheduled from the
/// tick's time, so lateness is not caught up. Not thread-safe.
/// </summary>
public sealed class Timer : ITimer
{
    private const int WarningCount = 9999;

    private readonly IIdGenerator _idGenerator = new CommonIdGenerator();
    private readonly Dictionary<uint, TimerInfo> _timerDict = [];
    // A binary heap in (due time, id) order: Tick only looks at the earliest entries, as a balanced tree would, but
    // queuing allocates no node per entry, and the keys sit in the heap itself rather than behind each entry.
    private readonly PriorityQueue<TimerInfo, DueKey> _timerQueue = new(DueKey.Comparer);
    private readonly List<TimerInfo> _executeTargets = [];

    /// <inheritdoc/>
    public uint AddTask(long startTime, uint intervalTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var info = new TimerInfo(_idGenerator.GenerateId(), startTime, intervalTime, callback);
        _timerDict.Add(info.Id, info);
        _timerQueue.Enqueue(info, new DueKey(info.NextTime, info.Id));
        if (_timerDict.Count > WarningCount && Log.IsLogEnabled(ELogLevel.Warning))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Timer total count >= 10000, now _timerDict: {0}, _timerQueue: {1}", _timerDict.Count, _timerQueue.Count));
        }

        return info.Id;
    }

    /// <inheritdoc/>
    /// <remarks>The entry stays queued until its due time, so the id is not reused before then.</remarks>
    public void CancelTask(uint timerId)
    {
        if (_timerDict.TryGetValue(timerId, out var info))
        {
            info.Canceled = true;
        }
    }

    /// <summary>Runs every task due by now, in (due time, id) order; callback exceptions are logged.</summary>
    public void Tick()
    {
        var now = TimeUtils.NowMs();
        while (_timerQueue.TryPeek(out var first, out var due) && due.NextTime <= now)
        {
            _timerQueue.Dequeue();
            if (first.Canceled)
            {
                End(first);
            }
            else
            {
                _executeTargets.Add(first);
            }
        }

        for (var i = 0; i < _executeTargets.Count; i++)
        {
            var info = _executeTargets[i];
            try
            {
                info.Callback();
            }
            catch (Exception e)
            {
                Log.Exception("Timer tick catch exception", e);
            }

            if (info.IntervalTime != 0)
            {
                info.NextTime = now + info.IntervalTime;
                _timerQueue.Enqueue(info, new DueKey(info.NextTime, info.Id));
            }
            else
            {
                End(info);
            }
        }

        _executeTargets.Clear();
    }

    private void End(TimerInfo info)
    {
        _timerDict.Remove(info.Id);
        _idGenerator.ReturnId(info.Id);
    }

    private sealed record TimerInfo(uint Id, long NextTime, uint IntervalTime, Action Callback)
    {
        // Changed only while the entry is out of the queue.
        public long NextTime { get; set; } = NextTime;

        public bool Canceled { get; set; }
    }

    // Ordered by NextTime, then Id; ids are unique among live tasks, so no two queued keys are equal.
    private readonly record struct DueKey(long NextTime, uint Id)
    {
        public static readonly IComparer<DueKey> Comparer = new Order();

        private sealed class Order : IComparer<DueKey>
        {
            public int Compare(DueKey a, DueKey b)
            {
                var byTime = a.NextTime.CompareTo(b.NextTime);
                return byTime != 0 ? byTime : a.Id.CompareTo(b.Id);
            }
        }
    }
}
