/*
 * Drives the HTTP client against a real loopback server and against raw TCP peers that fail on
 * purpose. A test asks the server for a unique path, sends through the client, then checks both
 * the returned result and what the server recorded under that path. The central rule is that
 * transport failures and timeouts do not raise: they come back as an unsuccessful result with
 * status 500, no headers and null from the read methods. The second class checks what is logged
 * for such failures. It captures log output, which is shared state, so it runs in the global-state
 * collection.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Net.Http;

/// <summary>
/// The data sits in public fields, not properties, so the test of default deserialization passes
/// only if the client's JSON reading fills fields.
/// </summary>
public sealed class Profile
{
    public string Name = string.Empty;
    public int Level;
}

/// <summary>
/// The fixture gives the tests of this class one shared server. That is why they take their paths
/// from UniquePath: Assert.Single on the recorded requests would fail if two tests used the same
/// path.
/// </summary>
public class HttpClientTests(LoopbackHttpServer server) : IClassFixture<LoopbackHttpServer>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test inherits a client that
    /// another one has used.
    /// </summary>
    private readonly IHttpClient _client = new HttpClientFactory().CreateHttpClient();

    /// <summary>
    /// The columns are the query already in the URL, the arguments, and the query the server must
    /// see. Null and empty arguments add nothing, not even a '?'. In the last row the arguments are
    /// joined with their own '?' although the URL has one already.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?, string> Queries => new()
    {
        { "", null, "" },
        { "", new Dictionary<string, string>(), "" },
        { "", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" }, "?a=1&b=2" },
        { "?x=1", new Dictionary<string, string> { ["a"] = "1" }, "?x=1?a=1" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public async Task GetAsync_AppendsArgsUnescaped(string urlQuery, Dictionary<string, string>? args, string expectedQuery)
    {
        var path = server.UniquePath("ok");
        using var result = await _client.GetAsync(server.Url(path) + urlQuery, args);

        Assert.True(result.IsSuccess);
        var seen = Assert.Single(server.Seen(path));
        Assert.Equal("GET", seen.Method);
        Assert.Equal(path + expectedQuery, seen.PathAndQuery);
    }

    [Fact]
    public void AppendQuery_DoesNotEscape()
    {
        // Values go in as they are, including the space and the '&', so escaping is left to the
        // caller.
        Assert.Equal("u?k=a b&z=&", HttpClient.AppendQuery("u", new Dictionary<string, string> { ["k"] = "a b", ["z"] = "&" }));
    }

    /// <summary>
    /// Both ends of the 2xx range count as success. The body is read here as text, bytes and stream
    /// from one result, so reading must not use it up.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(201)]
    [InlineData(299)]
    public async Task SuccessStatus_GivesBody(int code)
    {
        using var result = await _client.GetAsync(server.Url(server.UniquePath($"status/{code}")));

        Assert.True(result.IsSuccess);
        Assert.Equal(code, result.StatusCode);
        Assert.Equal($"status {code}", await result.ReadAsStringAsync());
        Assert.Equal(Encoding.UTF8.GetBytes($"status {code}"), await result.ReadAsBytesAsync());
        using var reader = new StreamReader((await result.ReadAsStreamAsync())!);
        Assert.Equal($"status {code}", await reader.ReadToEndAsync());
    }

    /// <summary>
    /// The server does send a body such as "status 404", but the result withholds it: the read
    /// methods give null and do not raise. The headers stay, which sets this apart from a request
    /// that got no response.
    /// </summary>
    [Theory]
    [InlineData(400)]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task ErrorStatus_IsAResultWithoutBody(int code)
    {
        using var result = await _client.GetAsync(server.Url(server.UniquePath($"status/{code}")));

        Assert.False(result.IsSuccess);
        Assert.Equal(code, result.StatusCode);
        Assert.Null(await result.ReadAsStringAsync());
        Assert.Null(await result.ReadAsBytesAsync());
        Assert.Null(await result.ReadAsStreamAsync());
        Assert.Null(await result.ReadAsJsonAsync());
        Assert.Null(await result.ReadAsObjectAsync<Profile>());
        Assert.NotEmpty(result.Headers);
    }

    /// <summary>
    /// The non-ASCII text makes the encoding visible: the recorded bytes match only if the client
    /// encodes as UTF-8.
    /// </summary>
    [Fact]
    public async Task PostText_SendsUtf8WithoutContentType()
    {
        var path = server.UniquePath("ok");
        using var result = await _client.PostDataAsync(server.Url(path), "名前=tovu");

        var seen = Assert.Single(server.Seen(path));
        Assert.Equal("POST", seen.Method);
        Assert.Null(seen.ContentType);
        Assert.Equal(Encoding.UTF8.GetBytes("名前=tovu"), seen.Body);
    }

    [Fact]
    public async Task PostBytesWithContentType_SendsThem()
    {
        var path = server.UniquePath("ok");
        using var result = await _client.PostDataAsync(server.Url(path), new byte[] { 0, 1, 0xFF }, "application/octet-stream");
        using var text = await _client.PostDataAsync(server.Url(path), "{}", "application/json; charset=utf-8", timeout: 5);

        // The two posts were awaited one after the other, so index 0 is the byte post and index 1
        // the text post.
        var seen = server.Seen(path);
        Assert.Equal(new byte[] { 0, 1, 0xFF }, seen[0].Body);
        Assert.Equal("application/octet-stream", seen[0].ContentType);
        Assert.Equal("application/json; charset=utf-8", seen[1].ContentType);
        Assert.Equal("{}", seen[1].BodyText);
    }

    [Fact]
    public async Task PostText_AbsentDataFailsTheCall()
    {
        // A null text is a mistake of the caller and raises, unlike a transport failure, which
        // becomes a result. The cast selects the string overload over the byte array one.
        await Assert.ThrowsAsync<ArgumentNullException>(() => _client.PostDataAsync(server.Url("/ok/x"), (string)null!));
    }

    [Fact]
    public async Task Request_SendsTheMessageUnchanged()
    {
        var path = server.UniquePath("ok");
        using var message = new HttpRequestMessage(HttpMethod.Put, server.Url(path));
        message.Headers.Add("X-Token", "abc");
        message.Content = new ByteArrayContent("payload"u8.ToArray());
        message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("text/plain; charset=utf-8");

        using var result = await _client.Request(message);

        Assert.True(result.IsSuccess);
        var seen = Assert.Single(server.Seen(path));
        Assert.Equal("PUT", seen.Method);
        Assert.Equal("abc", seen.Headers["X-Token"]);
        Assert.Equal("text/plain; charset=utf-8", seen.ContentType);
        Assert.Equal("payload", seen.BodyText);
    }

    [Fact]
    public async Task Headers_HoldEveryValueAndTheContentHeaders()
    {
        using var result = await _client.GetAsync(server.Url(server.UniquePath("headers")));

        var headers = result.Headers;
        Assert.Equal(["one", "two"], headers["X-Multi"]);
        // Content-Type belongs to the content headers in System.Net.Http, so finding it here shows
        // that both sets are merged. The lower-case name shows that lookup ignores case.
        Assert.Equal(["application/json; charset=utf-8"], headers["content-type"]);
        // Repeated access gives the same dictionary instance and does not build a new one.
        Assert.Same(headers, result.Headers);
    }

    [Fact]
    public async Task ReadAsObject_WithoutSerializerUsesJsonSerializer()
    {
        using var result = await _client.GetAsync(server.Url(server.UniquePath("headers")));

        var profile = await result.ReadAsObjectAsync<Profile>();
        Assert.Equal("tovu", profile!.Name);
        Assert.Equal(3, profile.Level);
        // The body was already read as an object above, and the same result can still be read as
        // JSON.
        Assert.Equal(3, (int)(await result.ReadAsJsonAsync())!["Level"]!);
    }

    /// <summary>
    /// The server answers with "code" first as 5 and then as 0. The later value wins, and
    /// enumerating the object must yield one member without raising.
    /// </summary>
    [Fact]
    public async Task ReadAsJson_KeepsTheLaterOfRepeatedMembersAndEnumerates()
    {
        using var result = await _client.GetAsync(server.Url(server.UniquePath("repeated")));

        var answer = (await result.ReadAsJsonAsync())!.AsObject();
        Assert.Equal(0, (int)answer["code"]!);
        Assert.Single(answer);
    }

    [Fact]
    public async Task ReadAsObject_UsesTheGivenSerializer()
    {
        using var result = await _client.GetAsync(server.Url(server.UniquePath("ok")));
        // The server's text is "ok". The added "!" can come only from TextSerializer, so it proves
        // that the given serializer did the work.
        Assert.Equal("ok!", await result.ReadAsObjectAsync<string>(new TextSerializer()));
    }

    [Fact]
    public async Task UnreachableHost_CompletesWithoutResponse()
    {
        using var result = await _client.GetAsync($"http://127.0.0.1:{MisbehavingPeers.ClosedPort()}/x");
        await AssertNoResponseAsync(result);
    }

    [Fact]
    public async Task ServerClosingMidResponse_CompletesWithoutResponse()
    {
        // The peer sends a 200 status line and complete headers before it cuts the body. The
        // client must still report no response, not a success with part of a body.
        var (url, served) = MisbehavingPeers.ClosesMidResponse();
        using var result = await _client.GetAsync(url);
        // Waiting for the peer's task brings any exception of its own into this test.
        await served;
        await AssertNoResponseAsync(result);
    }

    /// <summary>
    /// The empty list of recorded requests shows that the refusal happens on the client, before
    /// anything reaches the server.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public async Task TimeoutOfZeroOrLess_IsRefusedBeforeSending(int timeout)
    {
        var path = server.UniquePath("ok");
        using var result = await _client.GetAsync(server.Url(path), timeout: timeout);

        await AssertNoResponseAsync(result);
        Assert.Empty(server.Seen(path));
    }

    /// <summary>
    /// The timeout is given in seconds. The endpoint answers after 30 seconds, so finishing within
    /// 10 can only be the timeout's doing, and the lower bound of 0.9 leaves some slack for timer
    /// precision.
    /// </summary>
    [Fact]
    public async Task ExpiredTimeout_CompletesWithoutResponse()
    {
        var watch = Stopwatch.StartNew();
        using var result = await _client.GetAsync(server.Url(server.UniquePath("slow")), timeout: 1);

        await AssertNoResponseAsync(result);
        Assert.InRange(watch.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// System.Net.Http.HttpClient refuses a change of its Timeout property once it has sent a
    /// request, so a timeout per call has to be applied another way.
    /// </summary>
    [Fact]
    public async Task OneClient_CanSendAgainWithAnotherTimeout()
    {
        var path = server.UniquePath("ok");
        using var first = await _client.GetAsync(server.Url(path), timeout: 3);
        using var second = await _client.GetAsync(server.Url(path), timeout: 7);
        Assert.True(first.IsSuccess);
        Assert.True(second.IsSuccess);
    }

    /// <summary>
    /// RemotePort is the client's port as the server saw it, so one distinct value stands for one
    /// TCP connection.
    /// </summary>
    [Fact]
    public async Task Clients_share_one_connection_pool()
    {
        var factory = new HttpClientFactory();
        var path = server.UniquePath("ok");
        for (var i = 0; i < 5; i++)
        {
            using var result = await factory.CreateHttpClient().GetAsync(server.Url(path));
            Assert.True(result.IsSuccess);
        }

        // Five clients, one after another: the pooled connection is reused, not one socket per client.
        Assert.Single(server.Seen(path).Select(s => s.RemotePort).Distinct());
    }

    [Fact]
    public void Factory_MakesANewClientEachTime()
    {
        var factory = new HttpClientFactory();
        Assert.NotSame(factory.CreateHttpClient(), factory.CreateHttpClient());
        Assert.IsType<HttpClient>(factory.CreateHttpClient());
    }

    /// <summary>
    /// Spells out the result of a request that got no response. Status 500 is also what a real
    /// server error gives, so the empty headers are what tells the two apart. It disposes the
    /// result, and callers dispose it again through their using declarations, so a second Dispose
    /// must do no harm.
    /// </summary>
    internal static async Task AssertNoResponseAsync(IHttpResult result)
    {
        Assert.False(result.IsSuccess);
        Assert.Equal(500, result.StatusCode);
        Assert.Null(await result.ReadAsStringAsync());
        Assert.Null(await result.ReadAsBytesAsync());
        Assert.Null(await result.ReadAsStreamAsync());
        Assert.Null(await result.ReadAsJsonAsync());
        Assert.Empty(result.Headers);
        result.Dispose();
    }

    /// <summary>
    /// Only the generic overload taking a byte array works; the others raise, so a client that
    /// switched to another overload would fail the test.
    /// </summary>
    private sealed class TextSerializer : ISerializer
    {
        public byte[] Serialize(object? obj) => throw new NotSupportedException();

        /// <summary>
        /// The cast through object compiles for any T but succeeds at run time only when T can hold
        /// a string.
        /// </summary>
        public T? Deserialize<T>(byte[] data) => (T)(object)(Encoding.UTF8.GetString(data) + "!");

        public T? Deserialize<T>(ReadOnlySpan<byte> data) => throw new NotSupportedException();

        public object? Deserialize(Type type, byte[] data) => throw new NotSupportedException();

        public object? Deserialize(Type type, ReadOnlySpan<byte> data) => throw new NotSupportedException();
    }
}

/// <summary>
/// These tests read captured log output, so they share a collection with other tests of global
/// state and do not run in parallel with them.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public class HttpClientLoggingTests(LoopbackHttpServer server) : IClassFixture<LoopbackHttpServer>
{
    [Fact]
    public async Task TransportFailure_IsLoggedAtExceptionLevel()
    {
        // The capture has to be in place before the request is made, or the entry would be missed.
        using var log = new LogCapture();
        using var result = await new HttpClient().GetAsync($"http://127.0.0.1:{MisbehavingPeers.ClosedPort()}/x");

        Assert.Equal(500, result.StatusCode);
        Assert.Contains(log.Texts(ELogLevel.Exception), t => t.Contains("HttpRequestException"));
    }

    [Fact]
    public async Task BodyThatIsNotJson_IsLoggedAndGivesJsonNull()
    {
        using var log = new LogCapture();
        using var result = await new HttpClient().GetAsync(server.Url(server.UniquePath("text")));

        Assert.True(result.IsSuccess);
        Assert.Null(await result.ReadAsJsonAsync());
        // System.Text.Json can raise a derived JsonReaderException, and that name does not contain
        // "JsonException", so both are looked for.
        Assert.Contains(log.Texts(ELogLevel.Exception), t => t.Contains("JsonException") || t.Contains("JsonReaderException"));
    }

    [Fact]
    public async Task BodyThatDoesNotDeserialize_IsLoggedAndGivesNoObject()
    {
        using var log = new LogCapture();
        using var result = await new HttpClient().GetAsync(server.Url(server.UniquePath("text")));

        Assert.Null(await result.ReadAsObjectAsync<Profile>());
        // Exactly one entry: the failure must not be logged again on its way out.
        Assert.Single(log.Texts(ELogLevel.Exception));
    }

    /// <summary>
    /// The echo endpoint returns the posted text, so the body is the JSON literal null. The reader
    /// gives null for it just as for a broken body, and the empty log is the only difference
    /// between the two.
    /// </summary>
    [Fact]
    public async Task JsonNullBody_IsNotAFailure()
    {
        using var log = new LogCapture();
        var path = server.UniquePath("echo");
        using var result = await new HttpClient().PostDataAsync(server.Url(path), "null");

        Assert.Null(await result.ReadAsJsonAsync());
        Assert.Empty(log.Texts(ELogLevel.Exception));
    }
}
