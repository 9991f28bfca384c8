namespace Tovu.Client;

/// <summary>One-shot delays in seconds on top of <see cref="ScheduleService"/>.</summary>
public class DelayTaskService : ModuleSingleton<DelayTaskService>, IModule
{
    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delayTime"/> seconds; zero or less runs on the next tick.</summary>
    /// <returns>The timer id, for <see cref="CancelTask"/>.</returns>
    public uint AddTask(float delayTime, Action callback)
    {
        // Multiplied in single precision, as the caller wrote the delay: in double, 0.7f would give 699 ms.
        var ms = (int)MathF.Floor(delayTime * 1000f);
        return ScheduleService.Instance!.AddTask(ms, 0, callback);
    }

    /// <summary>Cancels a delay.</summary>
    public void CancelTask(uint timerId)
    {
        ScheduleService.Instance!.CancelTask(timerId);
    }

    /// <inheritdoc />
    public void OnCreate(object? createParam)
    {
        if (!Engine.Contains(nameof(ScheduleService)))
        {
            throw new InvalidOperationException("DelayTaskService depends on ScheduleService");
        }
    }

    /// <inheritdoc />
    public void OnUpdate()
    {
    }

    /// <inheritdoc />
    public void OnDestroy()
    {
    }
}
