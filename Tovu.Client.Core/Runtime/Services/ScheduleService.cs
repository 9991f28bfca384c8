using Tovu.Core;
using Timer = Tovu.Core.Timer;

namespace Tovu.Client;

/// <summary>Owns the framework <see cref="Timer"/> and ticks it once per frame; times in milliseconds.</summary>
public class ScheduleService : ModuleSingleton<ScheduleService>, IModule
{
    private Timer? _timer;

    /// <summary>Runs <paramref name="callback"/> <paramref name="delayTime"/> ms from now, then every <paramref name="intervalTime"/> ms (0 = once).</summary>
    /// <returns>The task id, for <see cref="CancelTask"/>.</returns>
    public uint AddTask(long delayTime, uint intervalTime, Action callback)
    {
        return Timer.AddTask(TimeUtils.NowMs() + delayTime, intervalTime, callback);
    }

    /// <summary>Cancels a task of this service; unknown ids are ignored.</summary>
    public void CancelTask(uint timerId)
    {
        Timer.CancelTask(timerId);
    }

    /// <inheritdoc />
    public void OnCreate(object? createParam)
    {
        _timer = new Timer();
    }

    /// <inheritdoc />
    public void OnUpdate()
    {
        Timer.Tick();
    }

    /// <inheritdoc />
    public void OnDestroy()
    {
    }

    private Timer Timer => _timer ?? throw new InvalidOperationException("ScheduleService is used before OnCreate");
}
