using System.Security.Cryptography;
using System.Text.Json.Nodes;
using JsonValues;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>
/// Runs, on the thread pool while the window opens, one small instance of each kind of work the first launch steps
/// do on the main thread (signing, encrypting and writing the remote-configuration request, reading its answer), so
/// their first-use cost (about 10 ms in the first frame) is paid where nobody waits for it. Nothing it does is kept.
/// </summary>
public static class LaunchWarmUp
{
    /// <summary>Starts the warm-up and returns at once; its outcome is never reported.</summary>
    public static void Start() => _ = Task.Run(Run);

    /// <summary>
    /// Loads the platform's crypto library on the thread pool and returns at once: called first thing, so the settings
    /// check after the command line finds it loaded when it imports the verification key (about 10 ms less before the
    /// window). The parse meanwhile is managed code, which does not contend with the native load.
    /// </summary>
    public static void StartCrypto() => _ = Task.Run(static () =>
    {
        try
        {
            using var key = ECDsa.Create();
            SHA256.HashData([0]);
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
            // The check that follows reports a key it cannot use.
        }
    });

    private static void Run()
    {
        try
        {
            var param = new JsonObject { ["proj_id"] = 1, ["query_time"] = 1L, ["sign"] = CodecUtils.Md5String("warm-up") };
            var encrypted = CodecUtils.Base64(CodecUtils.AESEncrypt(StringUtils.StringToBytes(param.ToJsonString()), "warm-up"));
            var body = new JsonObject { ["version"] = 1, ["param"] = encrypted };
            var answer = JsonValueReader.Parse(body.ToJsonString());
            CodecUtils.AESDecrypt(Convert.FromBase64String(answer?["param"]?.GetValue<string>() ?? ""), "warm-up");
        }
        catch (Exception e) when (e is CryptographicException or System.Text.Json.JsonException or FormatException or InvalidOperationException)
        {
            // Only a head start: the real request reports its own faults.
        }
    }
}
