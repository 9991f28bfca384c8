using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Tovu.Client.Core.Tests.Support;
using Tovu.Core;

namespace Tovu.Client.Core.Tests.Net;

[Collection(nameof(EngineCollection))]
public sealed class EngineHttpClientTests : IClassFixture<LoopbackServer>, IDisposable
{
    private readonly LoopbackServer _server;
    /// <summary>
    /// Field initialisers run in the order they are written, before the constructor body, so the
    /// harness is started before the client is built.
    /// </summary>
    private readonly EngineHarness _harness = EngineHarness.Start();
    private readonly Tovu.Client.Net.HttpClient _client = new();

    public EngineHttpClientTests(LoopbackServer server)
    {
        _server = server;
        // The fixture outlives a single test. Without the reset, requests of earlier tests would
        // stay in Received and break the Assert.Single checks.
        _server.Reset();
        _server.Answer("/echo", 200, "{\"ok\":true}");
    }

    public void Dispose()
    {
        _harness.Dispose();
    }

    [Theory]
    [InlineData("/echo", null, "")]
    [InlineData("/echo", "", "")]
    [InlineData("/echo", "a=1&b=2", "?a=1&b=2")]
    [InlineData("/echo?x=0", "a=1", "?x=0?a=1")]
    public async Task Get_appends_the_unescaped_query(string path, string? pairs, string expectedQuery)
    {
        Dictionary<string, string>? args = pairs == null ? null : pairs.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('='))
            .ToDictionary(p => p[0], p => p[1]);

        using var result = await Run(() => _client.GetAsync(_server.Url(path), args));

        Assert.True(result.IsSuccess);
        Assert.Equal(expectedQuery, Assert.Single(_server.Received).RawQuery);
    }

    [Fact]
    public async Task Error_status_is_a_result_with_a_readable_body()
    {
        _server.Answer("/missing", 404, "not here");

        using var result = await Run(() => _client.GetAsync(_server.Url("/missing")));

        Assert.False(result.IsSuccess);
        Assert.Equal(404, result.StatusCode);
        Assert.Equal("not here", await Run(() => result.ReadAsStringAsync()));
        Assert.Equal("not here"u8.ToArray(), await Run(() => result.ReadAsBytesAsync()));
        using var stream = (await Run(() => result.ReadAsStreamAsync()))!;
        Assert.Equal("not here", new StreamReader(stream).ReadToEnd());
    }

    [Fact]
    public async Task Connection_failure_is_a_result_not_a_fault()
    {
        var pending = _client.GetAsync("http://127.0.0.1:1/none", null, 2);

        using var result = await Run(() => pending);

        Assert.True(pending.IsCompletedSuccessfully);
        Assert.False(result.IsSuccess);
        Assert.Equal(0, result.StatusCode);
    }

    [Fact]
    public async Task Bad_JSON_fails_the_JSON_read_and_good_JSON_parses()
    {
        _server.Answer("/text", 200, "not json");

        using var bad = await Run(() => _client.GetAsync(_server.Url("/text")));
        await Assert.ThrowsAnyAsync<JsonException>(() => bad.ReadAsJsonAsync());

        using var good = await Run(() => _client.GetAsync(_server.Url("/echo")));
        Assert.True((await Run(() => good.ReadAsJsonAsync()))!["ok"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Object_read_uses_a_JSON_serializer_by_default_and_logs_failures()
    {
        using var good = await Run(() => _client.GetAsync(_server.Url("/echo")));
        Assert.True((await Run(() => good.ReadAsObjectAsync<Flag>()))!.ok);

        _server.Answer("/text", 200, "not json");
        using var bad = await Run(() => _client.GetAsync(_server.Url("/text")));
        Assert.Null(await Run(() => bad.ReadAsObjectAsync<Flag>()));
        Assert.Contains(_harness.Console, m => m.Kind == GameHost.ELogKind.Error);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "application/json")]
    public async Task Post_sends_the_UTF8_body_with_its_content_type(bool withType, string? contentType)
    {
        using var result = withType
            ? await Run(() => _client.PostDataAsync(_server.Url("/echo"), "数据", contentType!))
            : await Run(() => _client.PostDataAsync(_server.Url("/echo"), "数据"));

        var request = Assert.Single(_server.Received);
        Assert.Equal("POST", request.Method);
        Assert.Equal("数据"u8.ToArray(), request.Body);
        Assert.Equal(contentType, request.Headers.GetValueOrDefault("Content-Type"));
    }

    [Fact]
    public async Task Response_headers_are_built_once_with_one_value_each()
    {
        _server.Routes["/headers"] = async context =>
        {
            context.Response.Headers["X-Tovu"] = "one";
            await context.Response.WriteAsync("h");
        };

        using var result = await Run(() => _client.GetAsync(_server.Url("/headers")));

        Assert.Equal(["one"], result.Headers["X-Tovu"]);
        Assert.Same(result.Headers, result.Headers);
    }

    [Fact]
    public async Task Request_sends_method_headers_and_full_content_type()
    {
        var message = new HttpRequestMessage(HttpMethod.Put, _server.Url("/echo"))
        {
            Content = new ByteArrayContent("{\"a\":1}"u8.ToArray()),
        };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        message.Headers.Add("X-Trace", "t1");

        using var result = await Run(() => _client.Request(message));

        var request = Assert.Single(_server.Received);
        Assert.Equal("PUT", request.Method);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(request.Body));
        Assert.Equal("application/json; charset=utf-8", request.Headers["Content-Type"]);
        Assert.Equal("t1", request.Headers["X-Trace"]);
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("DELETE")]
    [InlineData("GET")]
    public async Task Request_supports_the_four_methods(string method)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), _server.Url("/echo"));
        if (method == "POST")
        {
            message.Content = new StringContent("body", Encoding.UTF8, "text/plain");
        }

        using var result = await Run(() => _client.Request(message));

        var request = Assert.Single(_server.Received);
        Assert.Equal(method, request.Method);
        if (method == "POST")
        {
            Assert.Equal("body", Encoding.UTF8.GetString(request.Body));
            Assert.Equal("text/plain; charset=utf-8", request.Headers["Content-Type"]);
        }
    }

    [Fact]
    public async Task Other_methods_fail()
    {
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => _harness.InContext(() => _client.Request(new HttpRequestMessage(HttpMethod.Patch, _server.Url("/echo")))));

        Assert.Equal("Invalid Request Method", error.Message);
    }

    [Fact]
    public async Task HttpUtils_goes_through_the_engine_variant_after_Initialize()
    {
        using var result = await Run(() => HttpUtils.GetAsync(_server.Url("/missing")));

        Assert.IsType<Tovu.Client.Net.HttpResult>(result);
        Assert.Equal(404, result.StatusCode);
    }

    /// <summary>
    /// Takes a function and not a started task, because the call itself has to happen inside the
    /// harness context. Awaiting the finished task returns its value or rethrows its exception
    /// unwrapped.
    /// </summary>
    private async Task<T> Run<T>(Func<Task<T>> start)
    {
        var task = _harness.InContext(start);
        _harness.RunUntil(task);

        // Already complete: the await goes on synchronously on this (the host's) thread.
        return await task;
    }

    /// <summary>
    /// The property is spelled in lower case like the "ok" key in the /echo answer.
    /// </summary>
    private sealed record Flag(bool ok);
}
