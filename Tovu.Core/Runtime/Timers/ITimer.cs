namespace Tovu.Core;

/// <summary>One-shot and repeating tasks due at absolute times on the framework clock.</summary>
public interface ITimer
{
    /// <summary>Schedules <paramref name="callback"/> at <paramref name="startTime"/> (Unix ms on <see cref="TimeUtils.NowMs"/>).</summary>
    /// <param name="startTime">The first due time.</param>
    /// <param name="intervalTime">Repeat interval in milliseconds; 0 runs once.</param>
    /// <param name="callback">The work.</param>
    /// <returns>The task id, non-zero.</returns>
    uint AddTask(long startTime, uint intervalTime, Action callback);

    /// <summary>Cancels a task; ids that are not live are ignored.</summary>
    void CancelTask(uint timerId);
}
