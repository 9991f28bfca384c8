namespace PackageSystem;

/// <summary>
/// Watches one transfer on the manager's clock and cancels <see cref="Token"/> when it has stalled: no byte for
/// <see cref="PackageManagerOptions.StallTimeout"/>, or fewer bytes over the last
/// <see cref="PackageManagerOptions.MinimumRateWindow"/> than <see cref="PackageManagerOptions.MinimumBytesPerSecond"/>
/// would bring; or when the caller's own limit of a transfer without a byte of its body has passed
/// (<see cref="TimedOut"/>). The transfer reports every read to <see cref="Received"/>; <see cref="Reason"/> says why
/// it fired. The manager's one ticker (<see cref="TransferActivity"/>) looks at every watch once a second, so a
/// transfer costs no timer of its own and a read only two counter updates.
/// </summary>
internal sealed class StallWatch : IDisposable
{
    private readonly TimeProvider _time;
    private readonly TransferActivity? _activity;
    private readonly CancellationTokenSource _fired;
    private readonly long _stallTicks;
    private readonly string _stallSeconds;
    private readonly long _quietTicks;
    private readonly long _minimumBytes;
    private readonly int _windowTicks;
    private long[]? _samples;
    private long _lastByte;
    private long _lastData;
    private long _bytes;
    private int _ticks;
    private string? _reason;
    private bool _timedOut;

    /// <param name="options">The stall limits and the clock.</param>
    /// <param name="activity">Where the manager's transfers are counted and ticked; null watches nothing.</param>
    /// <param name="quietLimit">The caller's limit of a transfer without a byte of its body (its timeout); zero or less is none.</param>
    /// <param name="cancel">Cancels <see cref="Token"/> too (the caller's own cancellation).</param>
    public StallWatch(PackageManagerOptions options, TransferActivity? activity = null, TimeSpan quietLimit = default, CancellationToken cancel = default)
    {
        _time = options.TimeProvider;
        _activity = activity;
        _fired = cancel.CanBeCanceled ? CancellationTokenSource.CreateLinkedTokenSource(cancel) : new CancellationTokenSource();
        _stallTicks = options.StallTimeout > TimeSpan.Zero ? options.StallTimeout.Ticks : long.MaxValue;
        _stallSeconds = Seconds(options.StallTimeout);
        _quietTicks = quietLimit > TimeSpan.Zero ? quietLimit.Ticks : long.MaxValue;
        _windowTicks = (int)Math.Ceiling(options.MinimumRateWindow / TransferActivity.Tick);
        _minimumBytes = (long)options.MinimumBytesPerSecond * _windowTicks;
        _lastByte = _lastData = _time.GetTimestamp();

        _activity?.Begin(this);
    }

    /// <summary>Cancelled when the transfer has stalled, trickles, passed the caller's limit or was cancelled.</summary>
    public CancellationToken Token => _fired.Token;

    /// <summary>Why the watch fired ("no data for 15 s", "...fewer than ... bytes in 30 s"); null while it has not.</summary>
    public string? Reason => Volatile.Read(ref _reason);

    /// <summary>True once the watch fired for a stall (quiet or trickling), not for the caller's limit.</summary>
    public bool Fired => Reason != null && !Volatile.Read(ref _timedOut);

    /// <summary>True once the watch fired because no byte of the body came within the caller's limit.</summary>
    public bool TimedOut => Reason != null && Volatile.Read(ref _timedOut);

    /// <summary>Bytes of the body received so far.</summary>
    public long Bytes => Interlocked.Read(ref _bytes);

    /// <summary>
    /// Bytes arrived (0 for an answer's head): the stall's quiet wait starts again and the rate counts them; the
    /// caller's limit starts again only with bytes of the body.
    /// </summary>
    public void Received(int count)
    {
        var now = _time.GetTimestamp();
        Volatile.Write(ref _lastByte, now);
        if (count > 0)
        {
            Volatile.Write(ref _lastData, now);
            Interlocked.Add(ref _bytes, count);
        }

        _activity?.Received(count);
    }

    public void Dispose()
    {
        _activity?.End(this);
        _fired.Dispose();
    }

    /// <summary>Called once a second by the manager's ticker: fires the watch when the transfer stalled.</summary>
    public void Check()
    {
        if (Reason != null)
        {
            return;
        }

        string? reason = null;
        var timedOut = false;
        if (_time.GetElapsedTime(Volatile.Read(ref _lastByte)).Ticks >= _stallTicks)
        {
            reason = $"no data for {_stallSeconds} s";
        }
        else if (_time.GetElapsedTime(Volatile.Read(ref _lastData)).Ticks >= _quietTicks)
        {
            reason = $"no data for {Seconds(TimeSpan.FromTicks(_quietTicks))} s";
            timedOut = true;
        }
        else if (_windowTicks > 0 && _minimumBytes > 0)
        {
            // The bytes of the last window, from a ring of per-second totals (made at the first tick: most transfers
            // are done before one).
            _samples ??= new long[_windowTicks + 1];
            var ticks = ++_ticks;
            var now = Interlocked.Read(ref _bytes);
            _samples[ticks % _samples.Length] = now;
            if (ticks >= _windowTicks)
            {
                var then = ticks == _windowTicks ? 0 : _samples[(ticks - _windowTicks) % _samples.Length];
                if (now - then < _minimumBytes)
                {
                    reason = $"{now - then} bytes in {_windowTicks} s, fewer than {_minimumBytes} ({_minimumBytes / _windowTicks} a second)";
                }
            }
        }

        if (reason == null)
        {
            return;
        }

        Volatile.Write(ref _timedOut, timedOut);
        Volatile.Write(ref _reason, reason);
        if (!timedOut)
        {
            _activity?.Stalled();
        }

        try
        {
            _fired.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
