/*
 * Fetches the remote configuration from a gateway during launch and does not let the launch go on
 * without it. Run starts a chain and waits on one completion source; the chain builds and signs
 * the parameters, encrypts them and hands the request and the storing callback to
 * RemoteConfigAttempts, which owns the retry loop. A stored configuration completes the source,
 * while a throw outside that loop's attempts faults it. ProjectConfig must already hold the game
 * version, platform and channel, because they are read when the parameters are built.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using GameHost;
using JsonValues;
using Tovu.Client;
using Tovu.Client.Platforms;
using Tovu.Client.Plugins.Globalization;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>
/// Launch step 10: posts the AES-encrypted, MD5-signed parameters to the gateway and stores the decrypted
/// configuration in <see cref="ProjectConfig"/>. Three attempts a second apart, then the player chooses to retry or quit.
/// </summary>
public sealed class RequestRemoteProjectConfigNew : ITask
{
    private const int ProjId = 10;

    private readonly string _logPrefix;
    private readonly string _url;
    private readonly string _secretKey;
    private readonly string _signKey;

    /// <summary>Creates the step for one gateway address and its shared secrets.</summary>
    public RequestRemoteProjectConfigNew(string logPrefix, string url, string secretKey, string signKey)
    {
        _logPrefix = logPrefix;
        _url = url;
        _secretKey = secretKey;
        _signKey = signKey;
    }

    /// <inheritdoc />
    public int Order => LaunchTaskOrder.RequestRemoteProjectConfig;

    /// <summary>Completes with true once a configuration is stored; never with false.</summary>
    public async Task<bool> Run()
    {
        LaunchConsole.Log(_logPrefix + " 开始请求远端配置");
        LaunchEvents.Bus.PostMessage(new RefreshUILaunchEvent(BuildinText.Get(BuildinTextId.CheckRemoteConfig)));
        var start = TimeUtils.NowMs();
        // Shared by every chain of this run: a retry passes the same source on, so the await below
        // stays pending while the player decides.
        var tcs = new TaskCompletionSource<bool>();
        StartChain(tcs);
        await tcs.Task;
        LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "{0} 请求远端配置耗时: {1}ms", _logPrefix, TimeUtils.NowMs() - start));
        return true;
    }

    /// <summary>The parameter object of one chain, signed; "query_time" is the device's UTC clock.</summary>
    internal JsonObject BuildParam()
    {
        var app = Host.RequireCurrent().Application;
        var packId = ProjectConfig.PackId;
        var packageName = app.PackageId.ToLowerInvariant();
        var platform = Lower(ProjectConfig.PlatformId);
        var os = Platform.GetOs().ToLowerInvariant();
        var channel = Lower(ProjectConfig.ChannelId);
        var gameVersion = ProjectConfig.GameMajorVersion ?? "";
        var appVersion = ProjectConfig.MajorVersion ?? "";
        var platVersion = app.Version;
        // Read once per chain, so its three attempts send the same time and signature; a retry by
        // the player builds both anew.
        var queryTime = TimeUtils.TimeProvider.GetUtcNow().ToUnixTimeSeconds();
        var forceWhiteList = Host.RequireCurrent().Preferences.GetInt("__ForceWhiteList__", 0);
        const int develop = 0;
        const string custom = "";
        // The values are joined without separators, in this order, with the key last: project 10
        // and pack 7 begin the text with "107". Reordering, or changing a value here but not in
        // the object below, breaks the match between signature and parameters. "lang" is sent but
        // not signed.
        var sign = CodecUtils.Md5String(string.Concat(
            ProjId.ToString(CultureInfo.InvariantCulture), packId.ToString(CultureInfo.InvariantCulture), packageName, platform, os,
            channel, gameVersion, appVersion, platVersion, queryTime.ToString(CultureInfo.InvariantCulture),
            forceWhiteList.ToString(CultureInfo.InvariantCulture), develop.ToString(CultureInfo.InvariantCulture), custom, _signKey));
        return new JsonObject
        {
            ["proj_id"] = ProjId,
            ["pack_id"] = packId,
            ["package_name"] = packageName,
            ["platform"] = platform,
            ["os"] = os,
            ["channel"] = channel,
            ["game_version"] = gameVersion,
            ["app_version"] = appVersion,
            ["plat_version"] = platVersion,
            ["query_time"] = queryTime,
            ["force_white_list"] = forceWhiteList,
            ["develop"] = develop,
            ["custom"] = custom,
            ["sign"] = sign,
            ["lang"] = Platform.GetSystemLanguage(),
        };
    }

    private static string Lower(string? text) => text?.ToLowerInvariant() ?? "";

    /// <summary>
    /// Returns at once, which lets it serve as the panel's confirm action; the dropped task loses
    /// no error because RunChainAsync passes exceptions to the source.
    /// </summary>
    private void StartChain(TaskCompletionSource<bool> tcs) => _ = RunChainAsync(tcs);

    private async Task RunChainAsync(TaskCompletionSource<bool> tcs)
    {
        try
        {
            var param = BuildParam();
            var paramText = param.ToJsonString();
            // Only "param" is encrypted, and Base64 lets the cipher bytes travel as a JSON string;
            // "proj_id" is repeated outside it in readable form.
            var body = new JsonObject
            {
                ["version"] = 1,
                ["proj_id"] = ProjId,
                ["param"] = CodecUtils.Base64(CodecUtils.AESEncrypt(StringUtils.StringToBytes(paramText), _secretKey)),
            };
            var bodyBytes = StringUtils.StringToBytes(body.ToJsonString());
            await RemoteConfigAttempts.RunAsync(
                async tryCnt =>
                {
                    LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "{0}开始请求远端配置: {1}, try count: {2}", _logPrefix, _url, tryCnt));
                    var client = HttpUtils.CreateHttpClient();
                    // A null result is turned into a throw because the attempt loop counts
                    // exceptions as failures, waits a second and tries again.
                    using var result = await client.PostDataAsync(_url, bodyBytes, RemoteConfigAttempts.TimeoutSeconds)
                        ?? throw new InvalidOperationException("Request remote config failed");
                    var answer = await result.ReadAsJsonAsync();
                    LaunchConsole.Log(_logPrefix + "远端配置结果: " + RemoteConfigAttempts.LogText(answer));
                    return answer;
                },
                StoreDecrypted,
                (e, tryCnt) => LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "{0} {1} 请求远端配置失败: {2}, try count: {3}", _logPrefix, RemoteConfigAttempts.LogText(param), e.Message, tryCnt)),
                tcs,
                () => StartChain(tcs));
        }
        catch (Exception e)
        {
            // Only the set-up of a chain can get here; the step's task carries the fault to the launch.
            tcs.TrySetException(e);
        }
    }

    /// <summary>Decrypts the answer's "data" with the shared secret and stores the configuration it holds.</summary>
    private void StoreDecrypted(JsonObject answer)
    {
        // Runs inside an attempt, so bad Base64, a failed decryption or unparsable text costs that
        // attempt. The code 0 is already recorded by then, so after a third such failure the panel
        // shows "(0)".
        var data = Convert.FromBase64String(answer["data"]?.GetValue<string>() ?? "");
        var config = JsonValueReader.Parse(StringUtils.BytesToString(CodecUtils.AESDecrypt(data, _secretKey)));
        LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "{0}远端配置结果解析: {1}", _logPrefix, RemoteConfigAttempts.LogText(config)));
        // JSON null and non-object values both throw before anything is stored. After a successful
        // store the attempt loop splits "server_list", and a failure there still fails the attempt
        // although these values remain set.
        ProjectConfig.SetConfigs(config?.AsObject() ?? throw new InvalidOperationException("Request remote config data is empty"));
    }
}
