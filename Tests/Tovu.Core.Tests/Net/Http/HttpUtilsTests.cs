/*
 * Covers the static HttpUtils helpers: API requests with and without a signature, typed answers,
 * chat messages and the replaceable client factory. The constructor sets the salt, the clock and
 * the server time, so that signatures can be computed in advance; Dispose restores the factory and
 * ends the state scope. The server's echo endpoint returns the request body, so an answer shows
 * what was sent. Signing changes the caller's arguments, and several tests read Time and Sign back
 * from them.
 */
using System.Text.Json.Nodes;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Net.Http;

/// <summary>
/// Field names match the JSON members of the echoed request. Sign stays null when the request was
/// not signed.
/// </summary>
public sealed class ApiAnswer
{
    public string appId = string.Empty;
    public long Time;
    public string? Sign;
}

/// <summary>Signing reads the framework clock and the process-wide salt, and some tests swap the factory.</summary>
[Collection(GlobalStateCollection.Name)]
public class HttpUtilsTests : IClassFixture<LoopbackHttpServer>, IDisposable
{
    private const string Salt = "0123456789abcdef";
    /// <summary>
    /// The 456 milliseconds at the end make it visible that signing drops the fraction: the stamp
    /// is 1700000123.
    /// </summary>
    private const long ClockMs = 1_700_000_123_456;

    private readonly LoopbackHttpServer _server;
    private readonly GlobalStateScope _state = new();
    /// <summary>
    /// Saved before a test can swap the factory, so that Dispose can put it back.
    /// </summary>
    private readonly IHttpClientFactory _factory = HttpUtils.HttpClientFactory;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs every time. Setting the same salt
    /// again is accepted. Clock and server time get the same value, so the expected stamp is the
    /// same for both.
    /// </summary>
    public HttpUtilsTests(LoopbackHttpServer server)
    {
        _server = server;
        HttpUtils.SetSalt(Salt);
        TimeUtils.TimeProvider = ManualTimeProvider.AtUnixMs(ClockMs);
        TimeUtils.UpdateServerTime(ClockMs);
    }

    public void Dispose()
    {
        HttpUtils.HttpClientFactory = _factory;
        _state.Dispose();
    }

    [Fact]
    public async Task Unsigned_SendsExactlyTheCallersParameters()
    {
        var path = _server.UniquePath("echo");
        var args = new JsonObject { ["appId"] = "g1", ["n"] = 2 };

        var answer = await HttpUtils.RequestApiAsync(_server.Url(path), args);

        var seen = Assert.Single(_server.Seen(path));
        Assert.Equal("POST", seen.Method);
        Assert.Null(seen.ContentType);
        Assert.Equal("{\"appId\":\"g1\",\"n\":2}", seen.BodyText);
        Assert.Equal("g1", (string)answer!["appId"]!);
        // Without signing, neither Time nor Sign is added to the caller's object.
        Assert.Equal(2, args.Count);
    }

    [Fact]
    public async Task SignedJson_StampsWholeSecondsAndSignsInInvariantOrder()
    {
        var path = _server.UniquePath("echo");
        var args = new JsonObject { ["Time"] = "old", ["sdkVer"] = "1.2", ["appId"] = "g1" };

        var answer = await HttpUtils.RequestApiAsync(_server.Url(path), args, sign: true);

        // The pairs are sorted by name, joined with "&" and followed directly by the salt, then
        // hashed with MD5. Invariant order puts appId and sdkVer before Time, whereas ordinal
        // order would put the capital T first. The old Time value is overwritten before signing.
        var expectedSign = CodecUtils.Md5String("appId=g1&sdkVer=1.2&Time=1700000123" + Salt);
        Assert.Equal(1_700_000_123L, (long)args["Time"]!);
        Assert.Equal(expectedSign, (string)args["Sign"]!);
        var sent = JsonNode.Parse(Assert.Single(_server.Seen(path)).BodyText)!;
        Assert.Equal(1_700_000_123L, (long)sent["Time"]!);
        Assert.Equal(expectedSign, (string)sent["Sign"]!);
        Assert.Equal(expectedSign, (string)answer!["Sign"]!);
    }

    [Fact]
    public async Task SigningAgain_IncludesThePreviousSign()
    {
        var args = new JsonObject { ["appId"] = "g1" };
        await HttpUtils.RequestApiAsync(_server.Url(_server.UniquePath("echo")), args, sign: true);
        var first = (string)args["Sign"]!;

        await HttpUtils.RequestApiAsync(_server.Url(_server.UniquePath("echo")), args, sign: true);

        // The Sign left in the arguments by the first call is signed like any other member, sorted
        // between appId and Time. Reusing an argument object therefore gives a different signature
        // even at the same time.
        Assert.Equal(CodecUtils.Md5String($"appId=g1&Sign={first}&Time=1700000123" + Salt), (string)args["Sign"]!);
    }

    [Fact]
    public async Task SignedMap_UsesIntegerTimeAndSerializerBody()
    {
        var path = _server.UniquePath("echo");
        var args = new Dictionary<string, object?> { ["appId"] = "g2", ["vip"] = true };

        var answer = await HttpUtils.RequestApiAsync(_server.Url(path), args, sign: true);

        Assert.Equal(1_700_000_123L, Assert.IsType<long>(args["Time"]));
        // The signature uses the .NET text "True" for the boolean, while the JSON body carries
        // true.
        Assert.Equal(CodecUtils.Md5String("appId=g2&Time=1700000123&vip=True" + Salt), args["Sign"]);
        var sent = JsonNode.Parse(Assert.Single(_server.Seen(path)).BodyText)!;
        Assert.True((bool)sent["vip"]!);
        Assert.Equal(args["Sign"], (string)answer!["Sign"]!);
    }

    [Fact]
    public async Task TypedForms_DeserializeTheAnswer()
    {
        var fromMap = await HttpUtils.RequestApiAsync<ApiAnswer>(
            _server.Url(_server.UniquePath("echo")), new Dictionary<string, object?> { ["appId"] = "m" }, sign: true);
        var fromJson = await HttpUtils.RequestApiAsync<ApiAnswer>(
            _server.Url(_server.UniquePath("echo")), new JsonObject { ["appId"] = "j" });

        Assert.Equal("m", fromMap!.appId);
        Assert.Equal(1_700_000_123L, fromMap.Time);
        Assert.NotNull(fromMap.Sign);
        Assert.Equal("j", fromJson!.appId);
        Assert.Null(fromJson.Sign);
    }

    [Fact]
    public async Task TypedForm_AnswerThatIsNotJsonFailsTheCall()
    {
        // The typed form lets the parse error reach the caller. ThrowsAny is needed because the
        // parser may throw a subclass of JsonException.
        await Assert.ThrowsAnyAsync<System.Text.Json.JsonException>(() =>
            HttpUtils.RequestApiAsync<ApiAnswer>(_server.Url(_server.UniquePath("text")), new JsonObject()));
    }

    [Fact]
    public async Task SigningAJsonValueThatIsNoObject_FailsTheCall()
    {
        // An array has no named members, so there is nowhere to put Time and Sign.
        await Assert.ThrowsAsync<InvalidOperationException>(() =>
            HttpUtils.RequestApiAsync(_server.Url(_server.UniquePath("echo")), new JsonArray(1, 2), sign: true));
    }

    [Fact]
    public async Task UnreachableServer_GivesJsonNullRatherThanFailing()
    {
        using var log = new LogCapture();
        var url = $"http://127.0.0.1:{MisbehavingPeers.ClosedPort()}/api";

        Assert.Null(await HttpUtils.RequestApiAsync(url, new JsonObject { ["a"] = 1 }, sign: true));
        Assert.Null(await HttpUtils.RequestApiAsync(url, new Dictionary<string, object?>()));
        Assert.Null(await HttpUtils.RequestApiAsync<ApiAnswer>(url, new JsonObject()));
        // Each of the three calls logs its transport failure once and gives null to the caller.
        Assert.Equal(3, log.Texts(ELogLevel.Exception).Count);
    }

    [Fact]
    public async Task FeiShuMessage_IsEscapedJsonText()
    {
        var path = _server.UniquePath("ok");
        // Quotes, a backslash, a line feed and non-ASCII letters would break or alter JSON put
        // together without escaping; parsing the body must give back the same text.
        const string msg = "构建失败: \"main\" \\ line\nnext";

        await HttpUtils.SendFeiShuMsg(_server.Url(path), msg);

        var seen = Assert.Single(_server.Seen(path));
        Assert.Equal("application/json", seen.ContentType);
        var body = JsonNode.Parse(seen.BodyText)!.AsObject();
        Assert.Equal(["msg_type", "content"], body.Select(p => p.Key));
        Assert.Equal("text", (string)body["msg_type"]!);
        Assert.Equal(msg, (string)body["content"]!["text"]!);
        Assert.Single(body["content"]!.AsObject());
    }

    [Fact]
    public async Task PlainCalls_UseTheFactoryReadWhenTheyStart()
    {
        var counting = new CountingFactory();
        HttpUtils.HttpClientFactory = counting;

        using (var get = await HttpUtils.GetAsync(_server.Url(_server.UniquePath("ok")), new Dictionary<string, string> { ["q"] = "1" }))
        using (var post = await HttpUtils.PostDataAsync(_server.Url(_server.UniquePath("ok")), [1, 2], "application/octet-stream"))
        {
            Assert.True(get.IsSuccess);
            Assert.True(post.IsSuccess);
        }

        await HttpUtils.SendFeiShuMsg(_server.Url(_server.UniquePath("ok")), "hi");
        // The GET, the POST and the message each ask the current factory for one client, which
        // makes three.
        Assert.Equal(3, counting.Created);
        Assert.Throws<ArgumentNullException>(() => HttpUtils.HttpClientFactory = null!);
    }

    /// <summary>
    /// The cases are too short, seventeen characters, sixteen with one outside ASCII, and sixteen
    /// with a control character.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("0123456789abcdef0")]
    [InlineData("0123456789abcde\u00e9")]
    [InlineData("0123456789abcde\t")]
    public void SetSalt_RejectsAnythingButSixteenPrintableAscii(string salt)
    {
        Assert.Throws<ArgumentException>(() => HttpUtils.SetSalt(salt));
    }

    [Fact]
    public void SetSalt_IsFixedOnceSet()
    {
        // Repeating the current salt is allowed; only a different one is refused.
        HttpUtils.SetSalt(Salt);
        Assert.Throws<InvalidOperationException>(() => HttpUtils.SetSalt("fedcba9876543210"));
    }

    /// <summary>
    /// Counts the requested clients and hands out real ones, so the calls still reach the server.
    /// The interlocked increment keeps the count right if calls overlap.
    /// </summary>
    private sealed class CountingFactory : IHttpClientFactory
    {
        private int _created;

        public int Created => _created;

        public IHttpClient CreateHttpClient()
        {
            Interlocked.Increment(ref _created);
            return new HttpClient();
        }
    }
}
