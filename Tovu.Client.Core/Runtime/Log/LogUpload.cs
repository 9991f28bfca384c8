using System.Text;
using GameHost;
using Tovu.Client.Platforms;
using Tovu.Core;

namespace Tovu.Client;

/// <summary>
/// How <see cref="LogService"/> sends the logs: the address with its query, a raw POST awaited as a task, and a PUT
/// run as a frame routine that reports its progress every frame.
/// </summary>
internal static class LogUpload
{
    private const int TimeoutSeconds = 10;

    /// <summary>The upload address with the game's, the device's and the account's query keys, in their fixed order.</summary>
    public static string BuildUrl(string uploadLogUrl, string accountId)
    {
        var query = new StringBuilder(uploadLogUrl);
        query.Append('?');
        AppendQuery(query, "game=", ProjectConfig.ProductId, false);
        AppendQuery(query, "channel_id=", ProjectConfig.ChannelId, true);
        AppendQuery(query, "platform=", ProjectConfig.PlatformId, true);
        AppendQuery(query, "version=", ProjectConfig.GameMajorVersion, true);
        AppendQuery(query, "country=", Platform.GetCountryCode(), true);
        AppendQuery(query, "launguage=", Platform.GetSystemLanguage(), true);
        AppendQuery(query, "account_id=", accountId, true);
        return query.ToString();
    }

    /// <summary>POSTs <paramref name="content"/> as it is; completes after the answer, whatever its status.</summary>
    public static async Task PostAsync(string uploadLogUrl, string accountId, byte[] content)
    {
        EngineConsole.Log("Begin upload log, log size: " + content.Length);
        using var result = await HttpUtils.PostDataAsync(BuildUrl(uploadLogUrl, accountId), content, TimeoutSeconds);
        EngineConsole.Log("Upload Log result: " + result.StatusCode);
    }

    /// <summary>PUTs <paramref name="content"/>, one step a frame; the request is disposed also when the routine is stopped early.</summary>
    public static IEnumerator<object?> Put(string url, byte[] content, Action<float>? onUpdate, Action? onSuccess, Action? onFail)
    {
        EngineConsole.Log("Begin upload log, log size: " + content.Length);
        EngineConsole.Log("Upload Log url: " + url);
        using var request = WebRequest.Put(url, content);
        request.TimeoutSeconds = TimeoutSeconds;
        request.Send();
        while (!request.IsDone)
        {
            onUpdate?.Invoke(request.UploadProgress);
            yield return null;
        }

        EngineConsole.Log("Upload Log result: " + request.Result);
        if (request.Result == EWebRequestResult.Success)
        {
            onSuccess?.Invoke();
            EngineConsole.Log("Upload Log complete");
            EngineConsole.Log("Server response: " + request.DownloadedText);
        }
        else
        {
            onFail?.Invoke();
            EngineConsole.Log("Error during Upload Log: " + request.Error);
        }
    }

    private static void AppendQuery(StringBuilder query, string key, string? value, bool separator)
    {
        if (separator)
        {
            query.Append('&');
        }

        query.Append(key).Append(Uri.EscapeDataString(value ?? string.Empty));
    }
}
