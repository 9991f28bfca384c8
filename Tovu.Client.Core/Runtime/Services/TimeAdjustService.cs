using Tovu.Core;

namespace Tovu.Client;

/// <summary>
/// Keeps the framework clock in step with the game server: every two minutes it reads the server's Unix time
/// in milliseconds from an HTTP endpoint and sets the clock offset.
/// </summary>
public class TimeAdjustService : IModule
{
    private const uint AdjustIntervalMs = 120000;
    private const int RequestTimeoutSeconds = 10;

    private string _url = string.Empty;

    /// <inheritdoc />
    public void OnCreate(object? createParam)
    {
        if (!Engine.Contains(nameof(ScheduleService)))
        {
            throw new InvalidOperationException("TimeAdjustService depends on ScheduleService");
        }

        var param = createParam as CreateParam
            ?? throw new ArgumentException("TimeAdjustService needs a TimeAdjustService.CreateParam with the server-time url");
        _url = param.Url;
        ScheduleService.Instance!.AddTask(0, AdjustIntervalMs, AdjustTime);
    }

    /// <inheritdoc />
    public void OnUpdate()
    {
    }

    /// <inheritdoc />
    public void OnDestroy()
    {
    }

    /// <summary>Fetches the server time once and applies it; failures are logged and leave the offset unchanged.</summary>
    public void AdjustTime()
    {
        _ = AdjustTimeAsync();
    }

    private async Task AdjustTimeAsync()
    {
        try
        {
            using var result = await HttpUtils.GetAsync(_url, null, RequestTimeoutSeconds);
            if (!result.IsSuccess)
            {
                EngineConsole.LogError(string.Format("Request: {0} failed, http code: {1}", _url, result.StatusCode));
                return;
            }

            var text = await result.ReadAsStringAsync();
            var now = (text ?? string.Empty).AsLong();
            if (now == 0)
            {
                EngineConsole.LogError("Parse now failed, time string: " + text);
                return;
            }

            EngineConsole.Log("Update server time: " + now);
            TimeUtils.UpdateServerTime(now);
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    /// <summary>Creation parameters of <see cref="TimeAdjustService"/>.</summary>
    public class CreateParam
    {
        /// <summary>Address of the server-time endpoint.</summary>
        public string Url = string.Empty;
    }
}
