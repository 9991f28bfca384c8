using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tovu.Client;

namespace Tovu.Main;

/// <summary>
/// The attempt chain both remote-configuration variants share: three attempts a second apart, an answer "code" of 0
/// stores the configuration and splits the server lists, and after the third failure the retry-or-quit question.
/// </summary>
internal static class RemoteConfigAttempts
{
    /// <summary>How long one request may take.</summary>
    public const int TimeoutSeconds = 5;

    private const int Attempts = 3;
    private const int RetryDelayMs = 1000;

    // Log lines show the JSON as it reads: Chinese texts and Base64 "+" unescaped.
    private static readonly JsonSerializerOptions _logTextOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The JSON text of <paramref name="node"/> for a log line; empty for none.</summary>
    public static string LogText(JsonNode? node) => node?.ToJsonString(_logTextOptions) ?? "";

    /// <summary>Runs one chain; a configuration stored completes <paramref name="tcs"/>, the question's retry runs <paramref name="restart"/>.</summary>
    /// <param name="request">One attempt's request, given the attempt counter: the answer read as JSON, or a throw when none came.</param>
    /// <param name="store">Stores the configuration of an answer whose "code" is 0.</param>
    /// <param name="logFailure">Logs a failed attempt with its exception and attempt counter.</param>
    /// <param name="tcs">Completed once a configuration is stored.</param>
    /// <param name="restart">Starts a fresh chain; the question's confirm action.</param>
    public static async Task RunAsync(
        Func<int, Task<JsonNode?>> request,
        Action<JsonObject> store,
        Action<Exception, int> logFailure,
        TaskCompletionSource<bool> tcs,
        Action restart)
    {
        var retCode = -1;
        for (var tryCnt = 0; tryCnt < Attempts; tryCnt++)
        {
            try
            {
                var answer = await request(tryCnt);
                if (answer is JsonObject answerObject && answerObject.TryGetPropertyValue("code", out var code) && code is not null)
                {
                    retCode = code.GetValue<int>();
                    if (retCode == 0)
                    {
                        store(answerObject);
                        ServerListSplitter.Split();
                        tcs.TrySetResult(true);
                        return;
                    }
                }
                throw new InvalidOperationException("Request remote config code != 0");
            }
            catch (Exception e)
            {
                logFailure(e, tryCnt);
                await Engine.Delay(RetryDelayMs);
            }
        }
        RemoteConfigPanel.Show(retCode, restart);
    }
}
