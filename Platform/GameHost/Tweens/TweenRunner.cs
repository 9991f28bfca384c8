namespace GameHost;

/// <summary>Starts tweens and advances them once per frame.</summary>
public sealed class TweenRunner
{
    private readonly Host _host;
    private readonly List<Tween> _tweens = new();
    private readonly Predicate<Tween> _isFinished = static t => !t.IsPlaying;

    internal TweenRunner(Host host) => _host = host;

    /// <summary>Number of running tweens.</summary>
    public int Count => _tweens.Count;

    /// <summary>
    /// Animates from <paramref name="from"/> (usually the current value) to <paramref name="to"/> over
    /// <paramref name="duration"/> game seconds, calling <paramref name="setter"/> with each value from the next frame on.
    /// </summary>
    public Tween To(float from, float to, float duration, Action<float> setter, EEase ease = EEase.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(from, to, duration, setter, ease);
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Animates the value read by <paramref name="getter"/> now to <paramref name="to"/>.</summary>
    public Tween To(Func<float> getter, float to, float duration, Action<float> setter, EEase ease = EEase.OutQuad)
    {
        ArgumentNullException.ThrowIfNull(getter);
        return To(getter(), to, duration, setter, ease);
    }

    internal void Tick()
    {
        var count = _tweens.Count;
        if (count == 0)
        {
            return;
        }

        var delta = _host.Time.DeltaTime;
        for (var i = 0; i < count; i++)
        {
            _tweens[i].Advance(delta, _host.Console);
        }

        _tweens.RemoveAll(_isFinished);
    }
}
