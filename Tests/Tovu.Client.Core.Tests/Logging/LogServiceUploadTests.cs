using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Http;
using Tovu.Tests.Shared;
using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Logging;

[Collection(nameof(EngineCollection))]
public sealed class LogServiceUploadTests : IClassFixture<LoopbackServer>, IDisposable
{
    /// <summary>
    /// One server serves the whole class as a fixture, while the harness and service are new for
    /// each test.
    /// </summary>
    private readonly LoopbackServer _server;
    private readonly EngineHarness _harness;
    private readonly LogService _service;
    /// <summary>
    /// Given to the host as its time provider, so a test can reach the request timeout by advancing
    /// it instead of waiting.
    /// </summary>
    private readonly ManualTimeProvider _wallClock = new();

    public LogServiceUploadTests(LoopbackServer server)
    {
        _server = server;
        // Tests expect a single received request, so what an earlier test left on the shared
        // server must not count.
        _server.Reset();
        _harness = EngineHarness.Start(options =>
        {
            // These answers supply the country and language values of the upload query.
            options.NativeAnswers = new Dictionary<string, string>
            {
                ["com.tovu.PlatformTool.getSystemLanguage"] = "zh-CN",
                ["com.tovu.PlatformTool.getSystemCountryCode"] = "CN",
            };
            options.TimeProvider = _wallClock;
        });
        // The space here and the ampersand in the channel are there to show escaping: they must
        // arrive as %20 and %26.
        ProjectConfig.SetConfig("product_id", "tovu game");
        ProjectConfig.SetConfig("channel_id", "test&x");
        ProjectConfig.SetConfig("platform_id", "android");
        ProjectConfig.SetConfig("major_version", "1.2");
        _service = Engine.CreateModule<LogService>(new LogService.CreateParam { UploadLogUrl = _server.Url("/upload.php") });
        _harness.Host.Console.Log("line to upload");
    }

    public void Dispose()
    {
        _harness.Dispose();
        // The configuration is static and outlives the harness. A channel left behind would change
        // what the other engine tests see at start.
        foreach (var key in new[] { "product_id", "channel_id", "platform_id", "major_version" })
        {
            ProjectConfig.DeleteConfig(key);
        }
    }

    [Fact]
    public void Post_sends_the_raw_content_with_the_query_keys_in_order()
    {
        _server.Answer("/upload.php", 200, "ok");

        var upload = _harness.InContext(() => _service.UploadLog("acc 1"));
        _harness.RunUntil(upload);

        Assert.True(upload.IsCompletedSuccessfully);
        var request = Assert.Single(_server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Equal(
            "?game=tovu%20game&channel_id=test%26x&platform=android&version=1.2&country=CN&launguage=zh-CN&account_id=acc%201",
            request.RawQuery);
        Assert.Contains("line to upload", Encoding.UTF8.GetString(request.Body));
        Assert.False(request.Headers.ContainsKey("Content-Type"));
        Assert.Contains(_harness.Console, m => m.Text.StartsWith("Begin upload log, log size: ", StringComparison.Ordinal));
        Assert.Contains(_harness.Console, m => m.Text == "Upload Log result: 200");
    }

    [Fact]
    public void Post_answered_with_an_error_still_completes()
    {
        _server.Answer("/upload.php", 503, "down");

        var upload = _harness.InContext(() => _service.UploadLog());
        _harness.RunUntil(upload);

        Assert.True(upload.IsCompletedSuccessfully);
        Assert.EndsWith("&account_id=", Assert.Single(_server.Received).RawQuery);
        Assert.Contains(_harness.Console, m => m.Text == "Upload Log result: 503");
    }

    [Fact]
    public void Put_sends_a_zip_that_the_server_unpacks_with_progress()
    {
        byte[]? unpacked = null;
        _server.Routes["/upload.php"] = async context =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            body.Position = 0;
            using var archive = new ZipArchive(body, ZipArchiveMode.Read);
            var entry = Assert.Single(archive.Entries);
            Assert.Equal("data.bin", entry.FullName);
            using var data = new MemoryStream();
            await using (var entryStream = entry.Open())
            {
                await entryStream.CopyToAsync(data);
            }

            unpacked = data.ToArray();
            await context.Response.WriteAsync("stored");
        };
        var progress = new List<float>();
        var outcome = string.Empty;

        var routine = Engine.StartRoutine(_service.DoUpLoadLog("acc", progress.Add, () => outcome += "success", () => outcome += "fail"));
        _harness.RunUntil(() => !routine.IsRunning);

        Assert.True(outcome == "success", string.Join("\n", _harness.Console.Select(m => m.Text)));
        Assert.Equal("PUT", Assert.Single(_server.Received).Method);
        Assert.Contains("line to upload", Encoding.UTF8.GetString(unpacked!));
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        Assert.Contains(_harness.Console, m => m.Text == "Upload Log result: Success");
        Assert.Contains(_harness.Console, m => m.Text == "Upload Log complete");
        Assert.Contains(_harness.Console, m => m.Text == "Server response: stored");
        Assert.Contains(_harness.Console, m => m.Text.StartsWith("Upload Log url: " + _server.Url("/upload.php?game="), StringComparison.Ordinal));
    }

    [Fact]
    public void Put_without_zip_sends_the_raw_content()
    {
        _server.Answer("/upload.php", 200, "stored");
        Assert.True(Engine.DestroyModule<LogService>());
        LogService.DestroySingleton();
        var raw = Engine.CreateModule<LogService>(new LogService.CreateParam { UploadLogUrl = _server.Url("/upload.php"), IsZipLog = false });
        _harness.Host.Console.Log("raw line");

        var routine = Engine.StartRoutine(raw.DoUpLoadLog(string.Empty, null, null, null));
        _harness.RunUntil(() => !routine.IsRunning);

        var body = Encoding.UTF8.GetString(Assert.Single(_server.Received).Body);
        Assert.Contains("line to upload", body);
        Assert.EndsWith(" Log raw line\n", body);
    }

    [Fact]
    public void Put_to_a_failing_endpoint_calls_onFail()
    {
        _server.Answer("/upload.php", 500, "broken");
        var outcome = string.Empty;

        var routine = Engine.StartRoutine(_service.DoUpLoadLog("acc", null, () => outcome += "success", () => outcome += "fail"));
        _harness.RunUntil(() => !routine.IsRunning);

        Assert.Equal("fail", outcome);
        Assert.Contains(_harness.Console, m => m.Text.StartsWith("Error during Upload Log: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Put_to_a_closed_port_calls_onFail()
    {
        _service.SetUpLoadUrl("http://127.0.0.1:1/upload.php");
        var outcome = string.Empty;

        var routine = Engine.StartRoutine(_service.DoUpLoadLog("acc", null, () => outcome += "success", () => outcome += "fail"));
        _harness.RunUntil(() => !routine.IsRunning);

        Assert.Equal("fail", outcome);
        Assert.Contains(_harness.Console, m => m.Text.StartsWith("Upload Log result: ", StringComparison.Ordinal) && !m.Text.EndsWith("Success"));
    }

    [Fact]
    public void Put_that_times_out_calls_onFail()
    {
        var arrived = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        _server.Routes["/upload.php"] = async context =>
        {
            arrived.TrySetResult();
            await Task.WhenAny(release.Task, Task.Delay(TimeSpan.FromSeconds(30)));
            await context.Response.WriteAsync("late");
        };
        var outcome = string.Empty;

        try
        {
            var routine = Engine.StartRoutine(_service.DoUpLoadLog("acc", null, () => outcome += "success", () => outcome += "fail"));
            _harness.RunUntil(arrived.Task, timeoutSeconds: 10);
            _wallClock.Advance(TimeSpan.FromSeconds(9));
            _harness.Host.StepFrames(3);
            Assert.True(routine.IsRunning, "the upload gave up before its 10 s timeout");

            _wallClock.Advance(TimeSpan.FromSeconds(1));
            _harness.RunUntil(() => !routine.IsRunning, timeoutSeconds: 10);
        }
        finally
        {
            release.TrySetResult();
        }

        Assert.Equal("fail", outcome);
        Assert.Contains(_harness.Console, m => m.Text == "Upload Log result: ConnectionError");
        Assert.Contains(_harness.Console, m => m.Text == "Error during Upload Log: Request timeout");
    }

    [Fact]
    public void Stopping_the_routine_early_disposes_the_request()
    {
        var release = new TaskCompletionSource();
        var aborted = new TaskCompletionSource();
        _server.Routes["/upload.php"] = async context =>
        {
            using var registration = context.RequestAborted.Register(() => aborted.TrySetResult());
            await Task.WhenAny(release.Task, aborted.Task, Task.Delay(TimeSpan.FromSeconds(30)));
            if (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.WriteAsync("late");
            }
        };
        var outcome = string.Empty;

        try
        {
            var routine = Engine.StartRoutine(_service.DoUpLoadLog("acc", null, () => outcome += "success", () => outcome += "fail"));
            _harness.RunUntil(() => _server.Received.Count == 1);
            Engine.StopRoutine(routine);

            // The request is aborted, not left to run into its 10 s timeout: the server sees the connection go.
            _harness.RunUntil(aborted.Task, timeoutSeconds: 5);
            Assert.False(routine.IsRunning);
        }
        finally
        {
            release.TrySetResult();
        }

        _harness.Frame();
        Assert.Empty(outcome);
    }
}
