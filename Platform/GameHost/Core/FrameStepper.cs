using System.Runtime.CompilerServices;

namespace GameHost;

/// <summary>Drives a host over a <see cref="ManualClock"/> frame by frame: how tests move time.</summary>
internal sealed class FrameStepper
{
    private readonly Host _host;

    public FrameStepper(Host host) => _host = host;

    // Inlined into Host.Step, so a stepped frame costs no more than one run directly.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Step(double seconds)
    {
        if (_host.Backend.Clock is not ManualClock clock)
        {
            throw new InvalidOperationException("Step needs a host over a ManualClock; use RunFrame.");
        }

        clock.Advance(seconds);
        _host.RunFrame();
    }

    public void StepFrames(int count, double seconds)
    {
        for (var i = 0; i < count; i++)
        {
            Step(seconds);
        }
    }

    public bool StepUntil(Func<bool> condition, TimeSpan realTimeout, double seconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = Environment.TickCount64 + (long)realTimeout.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            Step(seconds);
            if (!condition())
            {
                // Work that finishes in real time (a web answer) needs the other threads to get a turn.
                Thread.Sleep(1);
            }
        }

        return true;
    }
}
