namespace GameHost;

/// <summary>A value animated from a start to a target over a duration of scaled game time, applied through a setter each frame.</summary>
public sealed class Tween
{
    private readonly Action<float> _setter;

    internal Tween(float from, float to, float duration, Action<float> setter, EEase ease)
    {
        From = from;
        To = to;
        Duration = duration;
        Ease = ease;
        _setter = setter;
    }

    /// <summary>The start value.</summary>
    public float From { get; }

    /// <summary>The target value.</summary>
    public float To { get; }

    /// <summary>Duration in game seconds.</summary>
    public float Duration { get; }

    /// <summary>The easing curve.</summary>
    public EEase Ease { get; }

    /// <summary>Game seconds since the tween started.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The value last applied.</summary>
    public float Value { get; private set; }

    /// <summary>True until the tween reaches its target or is stopped.</summary>
    public bool IsPlaying { get; private set; } = true;

    /// <summary>Called once when the target is reached (not when stopped).</summary>
    public event Action? Completed;

    /// <summary>The eased share (0 to 1) of a linear share <paramref name="t"/>.</summary>
    public static float Evaluate(EEase ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            EEase.Linear => t,
            EEase.InQuad => t * t,
            EEase.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
            _ => 1 - ((1 - t) * (1 - t)),
        };
    }

    /// <summary>Stops the tween where it stands, without jumping to the target.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Advances by <paramref name="deltaTime"/> and applies the value; false once finished.</summary>
    internal bool Advance(float deltaTime, HostConsole console)
    {
        if (!IsPlaying)
        {
            return false;
        }

        Elapsed += deltaTime;
        var t = Duration <= 0 ? 1f : Elapsed / Duration;
        Value = t >= 1 ? To : From + ((To - From) * Evaluate(Ease, t));
        try
        {
            _setter(Value);
        }
        catch (Exception e)
        {
            console.LogException(e);
        }

        if (t < 1 || !IsPlaying)
        {
            return IsPlaying;
        }

        IsPlaying = false;
        try
        {
            Completed?.Invoke();
        }
        catch (Exception e)
        {
            console.LogException(e);
        }

        return false;
    }
}
