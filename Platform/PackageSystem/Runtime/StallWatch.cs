namespace PackageSystem;

/// <summary>
/// Watches one transfer on the manager's clock and cancels <see cref="Token"/> when it has stalled: no byte for
/// <see cref="PackageManagerOptions.StallTimeout"/>, or fewer bytes over the last
/// <see cref="PackageManagerOptions.MinimumRateWindow"/> than <see cref="PackageManagerOptions.MinimumBytesPerSecond"/>
/// would bring. The transfer reports every read to <see cref="Received"/>; <see cref="Reason"/> says why it fired.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    private static readonly TimeSpan _tick = TimeSpan.FromSeconds(1);

    private readonly TimeSpan _stallTimeout;
    private readonly long _minimumBytes;
    private readonly int _windowTicks;
    private readonly TransferActivity? _activity;
    private readonly CancellationTokenSource _stalled = new();
    private readonly long[] _samples;
    private readonly ITimer? _idleTimer;
    private readonly ITimer? _rateTimer;
    private long _bytes;
    private int _ticks;
    private string? _reason;
    private int _disposed;

    public StallWatch(PackageManagerOptions options, TransferActivity? activity = null)
    {
        var time = options.TimeProvider;
        _activity = activity;
        _stallTimeout = options.StallTimeout > TimeSpan.Zero ? options.StallTimeout : Timeout.InfiniteTimeSpan;
        if (_stallTimeout != Timeout.InfiniteTimeSpan)
        {
            _idleTimer = time.CreateTimer(_ => Fire($"no data for {Seconds(_stallTimeout)} s"), null, _stallTimeout, Timeout.InfiniteTimeSpan);
        }

        _windowTicks = (int)Math.Ceiling(options.MinimumRateWindow / _tick);
        _minimumBytes = (long)options.MinimumBytesPerSecond * _windowTicks;
        _samples = new long[Math.Max(1, _windowTicks + 1)];
        if (_windowTicks > 0 && _minimumBytes > 0)
        {
            _rateTimer = time.CreateTimer(_ => Tick(), null, _tick, _tick);
        }

        _activity?.Begin();
    }

    /// <summary>Cancelled when the transfer has stalled or trickles (after <see cref="Reason"/> is set).</summary>
    public CancellationToken Token => _stalled.Token;

    /// <summary>Why the watch fired ("no data for 15 s", "...fewer than ... bytes in 30 s"); null while it has not.</summary>
    public string? Reason => Volatile.Read(ref _reason);

    /// <summary>True once the watch fired.</summary>
    public bool Fired => Reason != null;

    /// <summary>Bytes arrived (0 for an answer's head): the idle wait starts again and the rate counts them.</summary>
    public void Received(int count)
    {
        if (Fired)
        {
            return;
        }

        _idleTimer?.Change(_stallTimeout, Timeout.InfiniteTimeSpan);
        Interlocked.Add(ref _bytes, count);
        _activity?.Received(count);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
        {
            return;
        }

        _rateTimer?.Dispose();
        _idleTimer?.Dispose();
        _activity?.End();
        _stalled.Dispose();
    }

    // The reason is set before the token is cancelled, so whoever sees the cancellation can read why.
    private void Fire(string reason)
    {
        // A timer may still call back as the transfer ends: that is no stall.
        if (Volatile.Read(ref _disposed) == 1 || Interlocked.CompareExchange(ref _reason, reason, null) != null)
        {
            return;
        }

        _activity?.Stalled();
        try
        {
            _stalled.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);

    // Once a second: the bytes of the last window, from a ring of per-second totals.
    private void Tick()
    {
        var ticks = Interlocked.Increment(ref _ticks);
        var now = Interlocked.Read(ref _bytes);
        string reason;
        lock (_samples)
        {
            _samples[ticks % _samples.Length] = now;
            if (ticks < _windowTicks || Fired)
            {
                return;
            }

            var then = ticks == _windowTicks ? 0 : _samples[(ticks - _windowTicks) % _samples.Length];
            if (now - then >= _minimumBytes)
            {
                return;
            }

            reason = $"{now - then} bytes in {_windowTicks} s, fewer than {_minimumBytes} ({_minimumBytes / _windowTicks} a second)";
        }

        Fire(reason);
    }
}
