namespace GameHost;

/// <summary>Sleeps out the rest of a frame for the back ends that pace the loop themselves.</summary>
internal static class FramePacing
{
    /// <summary>Sleeps until one frame at <paramref name="targetFrameRate"/> has passed since <paramref name="frameStartSeconds"/>.</summary>
    public static void SleepRest(IFrameClock clock, double frameStartSeconds, int targetFrameRate)
    {
        if (targetFrameRate <= 0)
        {
            return;
        }

        var remaining = frameStartSeconds + (1.0 / targetFrameRate) - clock.Seconds;
        if (remaining > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(remaining));
        }
    }
}
