/*
 * Pins down the exact requests that the two remote-configuration variants build, how their answers
 * are read and logged, and the timing of the network probe. The first tests build a request
 * without sending it and compare the whole text, with the signature recomputed from its parts. The
 * later ones run steps against the shared launch server or against one of two small loopback
 * listeners defined at the end of the class. The clock offset in TimeUtils, the keys in
 * ProjectConfig and the server's gateway config outlive a single test, so tests that change them
 * set them back.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Tovu.Client.Platforms;
using Tovu.Client.Plugins.Globalization;
using Tovu.Core;

namespace Tovu.Main.Tests;

/// <summary>What the two remote-configuration variants put on the wire, and the network probe's retry rhythm.</summary>
[Collection(LaunchCollection.Name)]
public sealed class RemoteConfigRequestTests : IClassFixture<LaunchServer>
{
    /// <summary>
    /// Both variants append the key last to the text they hash, so the expected signatures below
    /// end with it too.
    /// </summary>
    private const string Key = "0123456789abcdefghijklmnopqrst";

    private readonly LaunchServer _server;

    public RemoteConfigRequestTests(LaunchServer server)
    {
        _server = server;
    }

    [Fact]
    public void The_parameter_object_lists_its_members_in_order_signed_over_the_device_clock()
    {
        // This preference feeds force_white_list: 7 appears both in the JSON and in the signed
        // text. The query-form test stores nothing and expects 0.
        using var f = LaunchFixture.Create(_server, beforeScene: h => h.Preferences.SetInt("__ForceWhiteList__", 7));
        var deviceSeconds = _server.Time.GetUtcNow().ToUnixTimeSeconds();
        // A server offset moves the framework clock, not the device clock the gateway compares with.
        TimeUtils.UpdateServerTime(_server.Time.GetUtcNow().ToUnixTimeMilliseconds() + 3_600_000);
        System.Text.Json.Nodes.JsonObject param;
        try
        {
            param = new RequestRemoteProjectConfigNew("p", "u", "secret", Key).BuildParam();
        }
        finally
        {
            // Setting the server time to the device time removes the one-hour offset. It sits in
            // finally because the offset is static and would otherwise shift the clock for later
            // tests.
            TimeUtils.UpdateServerTime(_server.Time.GetUtcNow().ToUnixTimeMilliseconds());
        }

        Assert.Equal(
            ["proj_id", "pack_id", "package_name", "platform", "os", "channel", "game_version", "app_version",
             "plat_version", "query_time", "force_white_list", "develop", "custom", "sign", "lang"],
            param.Select(p => p.Key));
        var os = Platform.GetOs().ToLowerInvariant();
        // The signed text joins the values from proj_id to custom in member order, without
        // separators, then the key. The three 1.0.0 entries are the game, app and platform
        // versions, and the empty string is custom. lang is left out of the signature.
        var sign = CodecUtils.Md5String("10" + "1" + "com.tovu.dev" + "android" + os + "oversea" + "1.0.0" + "1.0.0" + "1.0.0" +
                                        deviceSeconds + "7" + "0" + "" + Key);
        // Compared as text so that value types count as well: the ids, the time and the flags must
        // be bare numbers and not quoted strings.
        Assert.Equal(
            $$"""{"proj_id":10,"pack_id":1,"package_name":"com.tovu.dev","platform":"android","os":"{{os}}","channel":"oversea","game_version":"1.0.0","app_version":"1.0.0","plat_version":"1.0.0","query_time":{{deviceSeconds}},"force_white_list":7,"develop":0,"custom":"","sign":"{{sign}}","lang":"en-US"}""",
            param.ToJsonString());
    }

    [Fact]
    public void The_query_form_address_carries_its_fields_in_order_on_the_adjusted_clock()
    {
        using var f = LaunchFixture.Create(_server);
        // 3,600,000 ms puts the framework clock one hour ahead, which must show up as 3600 s in
        // the time field. This variant follows the adjusted clock, while the parameter object
        // above uses the device clock.
        TimeUtils.UpdateServerTime(_server.Time.GetUtcNow().ToUnixTimeMilliseconds() + 3_600_000);
        string url;
        long time;
        try
        {
            url = new RequestRemoteProjectConfig("http://gw/game_gateway/api/gateway.php", Key).BuildUrl();
            // Read before finally removes the offset; afterwards it would be an hour behind the
            // time in the address.
            time = TimeUtils.Now();
        }
        finally
        {
            TimeUtils.UpdateServerTime(_server.Time.GetUtcNow().ToUnixTimeMilliseconds());
        }

        Assert.Equal(_server.Time.GetUtcNow().ToUnixTimeSeconds() + 3600, time);
        var os = Platform.GetOs().ToLowerInvariant();
        // Only platform, os, channel, game version and time are signed here, followed by the key.
        // The other fields travel in the address without being covered by the signature.
        var sign = CodecUtils.Md5String("android" + os + "oversea" + "1.0.0" + time + Key);
        Assert.Equal(
            $"http://gw/game_gateway/api/gateway.php?publish=tovu_dev&platform=android&os={os}&channel=oversea&game_version=1.0.0" +
            $"&time={time}&sign={sign}&develop=0&app_version=1.0.0&identifier=com.tovu.Dev&force_white_list=0",
            url);
    }

    // JsonNode.Parse let these through and the first enumeration threw, so such an answer could never succeed.
    [Fact]
    public void An_answer_with_repeated_members_succeeds_with_the_later_values()
    {
        const string secret = "fuzzsecretfuzzsecret1";
        // dup_key appears twice with another member in between, so the reader has to keep the
        // later value, "second", and still find the server list.
        var config = """{"server_list":"http://a?career=http://b","dup_key":"first","force_update":"","dup_key":"second"}""";
        // The configuration travels as UTF-8 JSON, encrypted with the shared secret and then
        // written as Base64 in the "data" member.
        var data = Convert.ToBase64String(CodecUtils.AESEncrypt(System.Text.Encoding.UTF8.GetBytes(config), secret));
        // The outer object repeats "code" as well: taking the first value, 5, would make the
        // answer a failure, while the later 0 makes it a success.
        using var gateway = new FixedAnswerServer($$"""{"code":5,"data":"{{data}}","code":0}""");
        using var f = LaunchFixture.Create(_server);
        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");

        f.RunHoldingTimeForRequests(() => new RequestRemoteProjectConfigNew("[dup]", gateway.Url, secret, Key).Run(), out var run);

        Assert.True(run is { IsCompletedSuccessfully: true, Result: true });
        Assert.Equal("second", Tovu.Client.ProjectConfig.GetConfig<string?>("dup_key", null));
        Assert.Equal("http://b", Tovu.Client.ProjectConfig.CareerServerUrl);
        // One request line means that the first attempt succeeded and nothing was retried.
        Assert.Single(f.Lines, l => l.StartsWith("[dup]开始请求远端配置: ", StringComparison.Ordinal));
        // ProjectConfig is static, so the test's own key is removed again.
        Tovu.Client.ProjectConfig.SetConfig("dup_key", null);
    }

    /// <summary>
    /// With 3, two probes get a 503 and the third succeeds, so three requests are seen. With 0 no
    /// request ever matches, so all four probes are used up and the result is false.
    /// </summary>
    [Theory]
    [InlineData(3, true, 3)]
    [InlineData(0, false, 4)]
    public void Require_network_probes_two_seconds_apart_up_to_four_times(int answersOn, bool expected, int probes)
    {
        using var f = LaunchFixture.Create(_server);
        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");
        using var probe = new ProbeServer(answersOn, _server.Time);

        f.RunHoldingTimeForRequests(() => new RequireNetwork(25, probe.Url).Run(), out var run);

        // The pattern also requires the task to have completed without an exception, so a faulted
        // probe cannot pass as the expected false.
        Assert.True(run is { IsCompletedSuccessfully: true, Result: var result } && result == expected, "the probe did not finish with " + expected);
        var times = probe.Times;
        Assert.Equal(probes, times.Count);
        for (var i = 1; i < times.Count; i++)
        {
            // The gaps are measured on the server's TimeProvider, not on the wall clock. None may
            // be shorter than two seconds, and the upper bound leaves a little slack.
            Assert.InRange((times[i] - times[i - 1]).TotalSeconds, 2.0, 2.15);
        }
        // The panel belongs to the final failure only; a probe that succeeds on the third try must
        // not have shown it.
        Assert.Equal(!expected, f.View.IsPanelShown);
        if (!expected)
        {
            Assert.Equal(Globalizer.Instance!.GetBuildinGlobalizationText(BuildinTextId.NetworkError), f.View.PanelContent!.Value);
        }
    }

    [Theory]
    [InlineData("oversea", "global")]
    [InlineData("xx_google_play_yy", "global")]
    [InlineData("test", "china")]
    [InlineData("jrtt", "china")]
    [InlineData("official", "china")]
    public void The_launch_asks_the_china_gateway_for_test_and_domestic_builds_and_the_global_one_otherwise(string channel, string gateway)
    {
        var base127 = _server.Server.BaseAddress;
        // Both addresses lead to the same local server and differ only in the query, so the logged
        // address reveals which one was chosen without any outside traffic.
        var settings = new LaunchSettings
        {
            ChinaGatewayUrl = base127 + "/game_gateway/api/gateway.php?china",
            GlobalGatewayUrl = base127 + "/game_gateway/api/gateway.php?global",
            GatewayAesPassword = "x", GatewaySignKey = "y",
        };
        using var f = LaunchFixture.Create(_server, channel: channel, beforeStart: e => e.Settings = settings);

        // The choice is visible in the first attempt, so the test stops there and does not need
        // the launch to succeed with these dummy secrets.
        f.StepUntil(() => f.Attempts().Count > 0, "the first attempt");

        // Attempts are counted from 0.
        Assert.EndsWith("gateway.php?" + gateway + ", try count: 0", f.Attempts()[0].Text);
    }

    [Fact]
    public void Log_lines_show_the_json_of_request_and_answers_as_it_reads()
    {
        var config = _server.Server.Settings.Gateway.Config;
        config["notice"] = "维护中 a+b";
        try
        {
            using var f = LaunchFixture.Create(_server);
            f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");

            Assert.Contains(f.Lines, l => l.StartsWith("[远端配置]远端配置结果解析: ", StringComparison.Ordinal)
                                          && l.Contains("\"notice\":\"维护中 a+b\"", StringComparison.Ordinal));
            Assert.DoesNotContain("\\u", Assert.Single(f.Lines, l => l.StartsWith("[远端配置]远端配置结果: ", StringComparison.Ordinal)));

            // The query-form variant logs its answer without the bracketed prefix, so it needs a
            // run of its own. It is started inside a frame, as a launch step would be.
            Task<bool>? run = null;
            f.Host.Post(() => run = new RequestRemoteProjectConfig(_server.Server.GatewayUrl, f.Enter.Settings!.GatewaySignKey).Run());
            f.Host.Step();
            f.StepUntil(() => run!.IsCompleted, "the query-form request");

            Assert.Contains(f.Lines, l => l.StartsWith("远端配置结果: ", StringComparison.Ordinal)
                                          && l.Contains("\"notice\":\"维护中 a+b\"", StringComparison.Ordinal));
        }
        finally
        {
            // The config belongs to the shared server, so the extra member must not stay for later
            // tests.
            config.Remove("notice");
        }
    }

    [Fact]
    public void Fake_progress_follows_the_step_class_not_a_namesake_of_other_code()
    {
        using var f = LaunchFixture.Create(_server);
        f.StepUntil(() => f.Enter.TaskExecutor is not null, "the executor");
        var observer = f.Enter.TaskExecutor!.BeforeDoActionCallback!;
        // The launch may already have logged progress lines, so only those after this count are
        // compared.
        var before = FakeProgressLines(f).Count;

        // Here the bare name means the private class nested below, while the next call names the
        // launcher's own step. Both have the same Type.Name, so an observer that compared names
        // would log twice; just the second call may add a line.
        observer(0, 1, typeof(CheckHotfixUpdate));
        observer(0, 1, typeof(Tovu.Main.CheckHotfixUpdate));

        Assert.Equal(["UpdateFakeProgressEvent 0.25"], FakeProgressLines(f).Skip(before));
    }

    private static List<string> FakeProgressLines(LaunchFixture f) =>
        f.Lines.Where(l => l.StartsWith("UpdateFakeProgressEvent ", StringComparison.Ordinal)).ToList();

    /// <summary>A step of other code that shares a launcher step's bare class name.</summary>
    private sealed class CheckHotfixUpdate : ITask
    {
        public int Order => 21;

        public Task<bool> Run() => Task.FromResult(true);
    }

    /// <summary>A loopback address that fails with 503 until its <c>answersOn</c>-th request (0 = never).</summary>
    private sealed class FixedAnswerServer : IDisposable
    {
        /// <summary>
        /// Sends the same bytes to each request, whatever its path or body, and leaves the status
        /// at the default 200.
        /// </summary>
        private readonly HttpListener _listener = new();
        private readonly byte[] _answer;

        public FixedAnswerServer(string answer)
        {
            _answer = System.Text.Encoding.UTF8.GetBytes(answer);
            Url = $"http://127.0.0.1:{ProbeServer.FreePort()}/gateway/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            // The loop is not awaited, so the constructor returns at once and requests are served
            // in the background until Dispose closes the listener.
            _ = ServeAsync();
        }

        public string Url { get; }

        private async Task ServeAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    // Closing the listener makes the pending wait throw one of these exceptions,
                    // which is the normal way for the loop to end.
                    return;
                }

                await context.Response.OutputStream.WriteAsync(_answer);
                context.Response.Close();
            }
        }

        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// Records when each request arrives and answers 200 only to the one whose number equals
    /// answersOn, with 503 for the rest. Numbers start at 1, so 0 never matches.
    /// </summary>
    private sealed class ProbeServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly TimeProvider _time;
        private readonly int _answersOn;
        /// <summary>
        /// Written by the serving loop and read by the test thread, so both sides lock it.
        /// </summary>
        private readonly List<DateTimeOffset> _times = [];

        public ProbeServer(int answersOn, TimeProvider time)
        {
            _answersOn = answersOn;
            _time = time;
            var port = FreePort();
            Url = $"http://127.0.0.1:{port}/probe/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _ = ServeAsync();
        }

        public string Url { get; }

        public List<DateTimeOffset> Times
        {
            get
            {
                lock (_times)
                {
                    // A copy, so the caller can go through the times while the loop may still be
                    // adding to the list.
                    return [.. _times];
                }
            }
        }

        private async Task ServeAsync()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                int count;
                lock (_times)
                {
                    // The time and the request's number are taken under one lock, so they belong
                    // to the same request.
                    _times.Add(_time.GetUtcNow());
                    count = _times.Count;
                }
                context.Response.StatusCode = count == _answersOn ? 200 : 503;
                var body = System.Text.Encoding.UTF8.GetBytes(count.ToString(CultureInfo.InvariantCulture));
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }

        /// <summary>
        /// HttpListener needs a real port number in its prefix, so a free port is found with a
        /// short-lived TcpListener first. Both listeners above use this method.
        /// </summary>
        public static int FreePort()
        {
            var listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            listener.Stop();
            return port;
        }

        public void Dispose() => _listener.Close();
    }
}
