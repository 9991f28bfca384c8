using System.Globalization;
using GameHost;
using Tovu.Client;
using Tovu.Client.Platforms;
using Tovu.Client.Plugins.Globalization;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>
/// The older remote-configuration step: a signed query string, answered with the configuration in plain JSON.
/// Kept for the game code; retries and the retry-or-quit question are those of <see cref="RequestRemoteProjectConfigNew"/>.
/// </summary>
public sealed class RequestRemoteProjectConfig : ITask
{
    private readonly string _url;
    private readonly string _signKey;

    /// <summary>Creates the step for one gateway address and its signing key.</summary>
    public RequestRemoteProjectConfig(string url, string signKey)
    {
        _url = url;
        _signKey = signKey;
    }

    /// <inheritdoc />
    public int Order => LaunchTaskOrder.RequestRemoteProjectConfig;

    /// <summary>Completes with true once a configuration is stored; never with false.</summary>
    public async Task<bool> Run()
    {
        LaunchConsole.Log("开始请求远端配置。。。");
        LaunchEvents.Bus.PostMessage(new RefreshUILaunchEvent(BuildinText.Get(BuildinTextId.CheckRemoteConfig)));
        var start = TimeUtils.NowMs();
        var tcs = new TaskCompletionSource<bool>();
        StartChain(tcs);
        await tcs.Task;
        LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "请求远端配置耗时: {0}ms", TimeUtils.NowMs() - start));
        return true;
    }

    /// <summary>The signed request address of one chain; values go in unescaped, as the gateway expects them.</summary>
    internal string BuildUrl()
    {
        var app = Host.RequireCurrent().Application;
        var platform = ProjectConfig.PlatformId?.ToLowerInvariant() ?? "";
        var os = Platform.GetOs().ToLowerInvariant();
        var channel = ProjectConfig.ChannelId?.ToLowerInvariant() ?? "";
        var gameVersion = ProjectConfig.GameMajorVersion ?? "";
        var time = TimeUtils.Now().ToString(CultureInfo.InvariantCulture);
        var sign = CodecUtils.Md5String(platform + os + channel + gameVersion + time + _signKey);
        var url = string.Format(CultureInfo.InvariantCulture,
            "{0}?publish={1}&platform={2}&os={3}&channel={4}&game_version={5}&time={6}&sign={7}&develop={8}&app_version={9}&identifier={10}&force_white_list={11}",
            _url, ProjectConfig.PublishId, platform, os, channel, gameVersion, time, sign, "0", app.Version, app.PackageId, 0);
        var signCode = Platform.GetSignCode();
        if (!string.IsNullOrEmpty(signCode))
        {
            url += "&custom=" + CodecUtils.Md5String(signCode + time + _signKey);
        }
        return url;
    }

    private void StartChain(TaskCompletionSource<bool> tcs) => _ = RunChainAsync(tcs);

    private async Task RunChainAsync(TaskCompletionSource<bool> tcs)
    {
        try
        {
            var url = BuildUrl();
            await RemoteConfigAttempts.RunAsync(
                async tryCnt =>
                {
                    LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "开始请求远端配置: {0}, try count: {1}", url, tryCnt));
                    using var result = await HttpUtils.GetAsync(url, null, RemoteConfigAttempts.TimeoutSeconds)
                        ?? throw new InvalidOperationException("Request remote config failed");
                    var answer = await result.ReadAsJsonAsync();
                    LaunchConsole.Log("远端配置结果: " + RemoteConfigAttempts.LogText(answer));
                    return answer;
                },
                ProjectConfig.SetConfigs,
                (e, tryCnt) => LaunchConsole.Log(string.Format(CultureInfo.InvariantCulture, "请求远端配置失败: {0}, try count: {1}", e.Message, tryCnt)),
                tcs,
                () => StartChain(tcs));
        }
        catch (Exception e)
        {
            tcs.TrySetException(e);
        }
    }
}
