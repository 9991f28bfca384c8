using GameHost;

namespace Tovu.Tests.Shared;

/// <summary>
/// The headless host's frame clock and the framework clock (a <see cref="ManualTimeProvider"/>), moved together so
/// that timers on either side see the same time pass.
/// </summary>
public sealed class LinkedClocks
{
    /// <summary>Links <paramref name="host"/> (over a manual clock) with <paramref name="time"/>.</summary>
    public LinkedClocks(Host host, ManualTimeProvider time)
    {
        Host = host;
        Time = time;
    }

    /// <summary>The host whose frames are run.</summary>
    public Host Host { get; }

    /// <summary>The framework clock.</summary>
    public ManualTimeProvider Time { get; }

    /// <summary>Moves both clocks by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 60)
    {
        Time.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step(seconds);
    }

    /// <summary>
    /// Runs frames of <paramref name="seconds"/> until <paramref name="condition"/> holds. While
    /// <paramref name="holdTime"/> says so (work in flight on another thread, say), frames run with both clocks still,
    /// so no timeout can fire because the machine is slow. False when <paramref name="realTimeout"/> passed first.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan realTimeout, double seconds = 1.0 / 60, Func<bool>? holdTime = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = Environment.TickCount64 + (long)realTimeout.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            if (holdTime?.Invoke() == true)
            {
                Host.Step(0);
                Thread.Sleep(1);
                continue;
            }

            Step(seconds);
        }

        return true;
    }
}
