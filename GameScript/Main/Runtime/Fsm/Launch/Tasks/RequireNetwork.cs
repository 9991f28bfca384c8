using Tovu.Client;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>A step that succeeds only when an address answers; after four failed probes it raises <see cref="NetworkErrorEvent"/>.</summary>
public sealed class RequireNetwork : ITask
{
    private const int MaxRetryCount = 3;
    private const float RetryDelaySeconds = 2;
    private const int TimeoutSeconds = 2;

    private readonly string _url;
    private TaskCompletionSource<bool> _tcs = new();

    /// <summary>Creates the probe of <paramref name="url"/> with the order number its creator wants.</summary>
    public RequireNetwork(int order, string url)
    {
        Order = order;
        _url = url;
    }

    /// <inheritdoc />
    public int Order { get; set; }

    /// <summary>Probes up to four times, two seconds apart; false after the last failure.</summary>
    public Task<bool> Run()
    {
        _tcs = new TaskCompletionSource<bool>();
        var tcs = _tcs;
        (RetryTaskService.Instance ?? throw new InvalidOperationException("RetryTaskService is not created")).AddTask(0, MaxRetryCount, RetryDelaySeconds, () => AttemptAsync(tcs), () =>
        {
            LaunchEvents.Bus.SendMessage(new NetworkErrorEvent());
            tcs.TrySetResult(false);
        });
        return tcs.Task;
    }

    private async Task<bool> AttemptAsync(TaskCompletionSource<bool> tcs)
    {
        using var result = await HttpUtils.GetAsync(_url, null, TimeoutSeconds);
        if (result is { IsSuccess: true })
        {
            tcs.TrySetResult(true);
            return true;
        }
        Log.Error("[RequireNetwork] Request network failed");
        return false;
    }
}
