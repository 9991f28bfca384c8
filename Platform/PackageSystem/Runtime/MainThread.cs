using GameHost;

namespace PackageSystem;

/// <summary>Runs work off the main thread and hands its result back on the main thread.</summary>
internal static class MainThread
{
    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool; then, on the host's next frame, <paramref name="apply"/> turns
    /// its result into the task's result. Awaiters of the returned task resume on the main thread.
    /// </summary>
    public static Task<TResult> Run<T, TResult>(Host host, Func<Task<T>> work, Func<T, TResult> apply)
    {
        var completion = new TaskCompletionSource<TResult>();
        Task.Run(work).ContinueWith(
            done => host.Post(() =>
            {
                if (done.IsFaulted)
                {
                    completion.SetException(done.Exception!.InnerExceptions);
                    return;
                }

                try
                {
                    completion.SetResult(apply(done.Result));
                }
                catch (Exception e)
                {
                    completion.SetException(e);
                }
            }),
            TaskScheduler.Default);
        return completion.Task;
    }
}
