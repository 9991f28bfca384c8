namespace Tovu.Client;

/// <summary>One-shot delays in seconds on top of <see cref="ScheduleService"/>.</summary>
public class DelayTaskService : ModuleSingleton<DelayTaskService>, IModule
{
    /// <summary>Runs <paramref name="callback"/> once after <paramref name="delayTime"/> seconds; zero or less runs on the next tick.</summary>
    /// <returns>The timer id, for <see cref="CancelTask"/>.</returns>
    public uint AddTask(float delayTime, Action callback)
    {
        var ms = (int)Math.Floor(delayTime * 1000.0);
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
