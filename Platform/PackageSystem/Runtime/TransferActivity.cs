namespace PackageSystem;

/// <summary>
/// What the transfers of one manager are doing, for a screen that says when the network goes quiet: how many are in
/// flight, and when the last byte of any of them arrived, on the manager's clock. Its one ticker looks at the stall
/// watch of every transfer in flight once a second.
/// </summary>
internal sealed class TransferActivity : IDisposable
{
    /// <summary>How often the watches are looked at.</summary>
    public static readonly TimeSpan Tick = TimeSpan.FromSeconds(1);

    private readonly TimeProvider _time;
    private readonly List<StallWatch> _live = new();
    private ITimer? _ticker;
    private long _lastByteTicks = long.MinValue;
    private long _receivedBytes;
    private int _stalls;

    public TransferActivity(TimeProvider time) => _time = time;

    public int InFlight
    {
        get
        {
            lock (_live)
            {
                return _live.Count;
            }
        }
    }

    public long ReceivedBytes => Interlocked.Read(ref _receivedBytes);

    /// <summary>Transfers whose stall watch fired.</summary>
    public int Stalls => Volatile.Read(ref _stalls);

    /// <summary>When the last byte arrived; null before the first.</summary>
    public DateTimeOffset? LastByteTime
    {
        get
        {
            var ticks = Interlocked.Read(ref _lastByteTicks);
            return ticks == long.MinValue ? null : new DateTimeOffset(ticks, TimeSpan.Zero);
        }
    }

    /// <summary>
    /// The transfers in flight whose watch has not fired, and the bytes of the body they have received: a test that
    /// moves a manual clock moves it only once the transfer it waits on has taken every byte the server sent.
    /// </summary>
    public (int Count, long Bytes) Watching()
    {
        lock (_live)
        {
            var count = 0;
            long bytes = 0;
            foreach (var watch in _live)
            {
                if (watch.Reason == null)
                {
                    count++;
                    bytes += watch.Bytes;
                }
            }

            return (count, bytes);
        }
    }

    public void Begin(StallWatch watch)
    {
        lock (_live)
        {
            _live.Add(watch);

            // Runs while transfers are in flight.
            _ticker ??= _time.CreateTimer(static state => ((TransferActivity)state!).CheckAll(), this, Tick, Tick);
        }
    }

    public void End(StallWatch watch)
    {
        lock (_live)
        {
            _live.Remove(watch);
            if (_live.Count == 0)
            {
                _ticker?.Dispose();
                _ticker = null;
            }
        }
    }

    public void Stalled() => Interlocked.Increment(ref _stalls);

    public void Received(int count)
    {
        Interlocked.Add(ref _receivedBytes, count);
        Interlocked.Exchange(ref _lastByteTicks, _time.GetUtcNow().UtcTicks);
    }

    public void Dispose()
    {
        lock (_live)
        {
            _ticker?.Dispose();
            _ticker = null;
        }
    }

    // The watches fire outside the lock: a cancelled transfer runs its callbacks there.
    private void CheckAll()
    {
        StallWatch[] watches;
        lock (_live)
        {
            watches = _live.ToArray();
        }

        foreach (var watch in watches)
        {
            watch.Check();
        }
    }
}
