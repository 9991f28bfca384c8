using BenchmarkDotNet.Attributes;
using Tovu.Core;
using CoreTimer = Tovu.Core.Timer;

namespace Tovu.Benchmarks;

/// <summary>
/// 100,000 one-shot tasks due over one second: add them, cancel every fourth, then tick every 10 ms until all
/// have run; and one 16 ms frame tick over 100,000 repeating tasks, 1600 of them due. The log hook is a no-op;
/// the warnings the timer writes above 9999 live tasks are part of its cost when the Warning level is on.
/// </summary>
[BenchmarkCategory("Timer")]
public class TimerSuite : IThroughputSuite
{
    private const int Tasks = 100_000;
    private const int SpreadMs = 1000;
    private const int TickMs = 10;
    private const int FrameMs = 16;

    private static readonly int[] _offsets = MakeOffsets();

    private ManualTimeProvider _clock = null!;
    private TimeProvider _savedClock = null!;
    private Action<ELogLevel, string, int> _savedHook = null!;
    private CoreTimer _steadyOurs = null!;
    private PriorityQueueTimer _steadyPeer = null!;
    private long _steadyPeerNow;
    private int _fired;
    private List<int>? _order;

    /// <summary>
    /// The full run with the Warning level on (the timer warns on every add above 9999 live tasks) or off, or the
    /// frame tick.
    /// </summary>
    [Params("full", "full, Warning off", "frame")]
    public string Scenario { get; set; } = "full";

    public long BytesPerInvocation => 0;

    public long ItemsPerInvocation => Scenario.StartsWith("full", StringComparison.Ordinal) ? Tasks : Tasks * FrameMs / SpreadMs;

    public string ItemName => "tasks";

    private bool Full => Scenario.StartsWith("full", StringComparison.Ordinal);

    [GlobalSetup]
    public void Setup()
    {
        _savedClock = TimeUtils.TimeProvider;
        _savedHook = Tovu.Core.Log.LogWithLevel;
        _clock = new ManualTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        TimeUtils.TimeProvider = _clock;
        Tovu.Core.Log.LogWithLevel = static (_, _, _) => { };
        Tovu.Core.Log.SetLogLevel(Scenario.EndsWith("Warning off", StringComparison.Ordinal) ? ELogLevel.Exception : ELogLevel.Debug);
        Verify();
        if (!Full)
        {
            _steadyOurs = new CoreTimer();
            _steadyPeer = new PriorityQueueTimer();
            var now = TimeUtils.NowMs();
            _steadyPeerNow = now;
            Action callback = () => _fired++;
            for (var i = 0; i < Tasks; i++)
            {
                _steadyOurs.AddTask(now + _offsets[i], SpreadMs, callback);
                _steadyPeer.AddTask(now + _offsets[i], SpreadMs, callback);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TimeUtils.TimeProvider = _savedClock;
        Tovu.Core.Log.LogWithLevel = _savedHook;
        Tovu.Core.Log.SetLogLevel(ELogLevel.Debug);
    }

    [Benchmark(Description = "Timer"), Contender(EContender.Ours)]
    public int Ours()
    {
        if (!Full)
        {
            _clock.Advance(TimeSpan.FromMilliseconds(FrameMs));
            _steadyOurs.Tick();
            return _fired;
        }

        return FullOurs();
    }

    [Benchmark(Description = "PriorityQueue, lazy cancellation"), Contender(EContender.Peer)]
    public int PriorityQueue()
    {
        if (!Full)
        {
            _steadyPeerNow += FrameMs;
            _steadyPeer.Tick(_steadyPeerNow);
            return _fired;
        }

        return FullPeer();
    }

    private int FullOurs()
    {
        var timer = new CoreTimer();
        var start = TimeUtils.NowMs();
        var ids = new uint[Tasks];
        for (var i = 0; i < Tasks; i++)
        {
            var index = i;
            ids[i] = timer.AddTask(start + _offsets[i], 0, _order is null ? Fire : () => _order.Add(index));
        }

        for (var i = 0; i < Tasks; i += 4)
        {
            timer.CancelTask(ids[i]);
        }

        for (var t = 0; t <= SpreadMs; t += TickMs)
        {
            timer.Tick();
            _clock.Advance(TimeSpan.FromMilliseconds(TickMs));
        }

        return _fired;
    }

    private int FullPeer()
    {
        var timer = new PriorityQueueTimer();
        var now = TimeUtils.NowMs();
        var ids = new uint[Tasks];
        for (var i = 0; i < Tasks; i++)
        {
            var index = i;
            ids[i] = timer.AddTask(now + _offsets[i], 0, _order is null ? Fire : () => _order.Add(index));
        }

        for (var i = 0; i < Tasks; i += 4)
        {
            timer.CancelTask(ids[i]);
        }

        for (var t = 0; t <= SpreadMs; t += TickMs)
        {
            timer.Tick(now);
            now += TickMs;
        }

        return _fired;
    }

    private void Fire() => _fired++;

    // Both timers must run the same tasks in the same order and leave none behind.
    private void Verify()
    {
        _order = [];
        FullOurs();
        var ours = _order;
        _order = [];
        FullPeer();
        var peer = _order;
        _order = null;
        Check.That(ours.Count == Tasks - (Tasks + 3) / 4, "Timer", "Timer", $"ran {ours.Count} tasks");
        Check.That(ours.SequenceEqual(peer), "Timer", "PriorityQueue", "ran the tasks in another order");
    }

    // Due times spread over the second in a scrambled order, with many equal due times.
    private static int[] MakeOffsets()
    {
        var offsets = new int[Tasks];
        for (var i = 0; i < Tasks; i++)
        {
            offsets[i] = (int)((uint)i * 2654435761u % SpreadMs);
        }

        return offsets;
    }
}
