namespace Tovu.Client;

/// <summary>Re-runs an asynchronous attempt after a fixed delay until it succeeds or the retry budget is spent.</summary>
public class RetryTaskService : ModuleSingleton<RetryTaskService>, IModule
{
    /// <summary>
    /// Starts a retry chain: at most <paramref name="maxRetryCount"/> + 1 attempts (-1 = without end), each retry
    /// <paramref name="delayTime"/> seconds after a false result; <paramref name="retryFailedCallback"/> runs once when the budget is spent.
    /// </summary>
    public void AddTask(int maxRetryCount, float delayTime, Func<Task<bool>> callback, Action? retryFailedCallback)
    {
        AddTask(0, maxRetryCount, delayTime, callback, retryFailedCallback);
    }

    /// <summary>Runs attempt <paramref name="curRetryCount"/> of a retry chain.</summary>
    public void AddTask(int curRetryCount, int maxRetryCount, float delayTime, Func<Task<bool>> callback, Action? retryFailedCallback)
    {
        _ = RunAttempt(curRetryCount, maxRetryCount, delayTime, callback, retryFailedCallback);
    }

    /// <inheritdoc />
    public void OnCreate(object? createParam)
    {
        if (!Engine.Contains(nameof(DelayTaskService)))
        {
            throw new InvalidOperationException("RetryTaskService depends on DelayTaskService");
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

    private async Task RunAttempt(int curRetryCount, int maxRetryCount, float delayTime, Func<Task<bool>> callback, Action? retryFailedCallback)
    {
        try
        {
            if (await callback())
            {
                return;
            }

            if (maxRetryCount == -1 || curRetryCount < maxRetryCount)
            {
                DelayTaskService.Instance!.AddTask(delayTime, () => AddTask(curRetryCount + 1, maxRetryCount, delayTime, callback, retryFailedCallback));
                return;
            }

            retryFailedCallback?.Invoke();
        }
        catch (Exception e)
        {
            // The chain is detached, so nobody awaits it: its fault goes to the console instead.
            EngineConsole.LogException(e);
        }
    }
}
