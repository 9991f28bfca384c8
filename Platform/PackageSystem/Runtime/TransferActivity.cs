namespace PackageSystem;

/// <summary>
/// What the transfers of one manager are doing, for a screen that says when the network goes quiet: how many are in
/// flight, and when the last byte of any of them arrived, on the manager's clock.
/// </summary>
internal sealed class TransferActivity
{
    private readonly TimeProvider _time;
    private long _lastByteTicks = long.MinValue;
    private long _receivedBytes;
    private int _inFlight;
    private int _stalls;

    public TransferActivity(TimeProvider time) => _time = time;

    public int InFlight => Volatile.Read(ref _inFlight);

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

    public void Begin() => Interlocked.Increment(ref _inFlight);

    public void End() => Interlocked.Decrement(ref _inFlight);

    public void Stalled() => Interlocked.Increment(ref _stalls);

    public void Received(int count)
    {
        Interlocked.Add(ref _receivedBytes, count);
        Interlocked.Exchange(ref _lastByteTicks, _time.GetUtcNow().UtcTicks);
    }
}
