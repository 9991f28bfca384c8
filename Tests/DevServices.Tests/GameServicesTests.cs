/*
 * Exercises the two services of the sample game against a running dev server. The seed tests build
 * a signed JSON request, spoil it in one way where needed, post it and compare the code in the
 * answer. The board tests talk framed TCP through BoardClient, which turns the callback of the
 * socket client into awaitable answers. One more test checks that the gateway configuration
 * announces the real addresses of both services.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Tovu.Core;
using Tovu.Tools.DevServices;

namespace DevServices.Tests;

/// <summary>The sample game's servers: the signed daily-seed API and the TCP high-score board.</summary>
public sealed class GameServicesTests : IAsyncLifetime
{
    /// <summary>
    /// The day on which the fixture's clock starts, written as year, month and day digits.
    /// </summary>
    private const int Day = 20261223;
    private DevServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await DevServerFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Signs the object while it has no Sign member yet, then adds the result. Time defaults to the
    /// fake server clock, so an unmodified request counts as fresh.
    /// </summary>
    private JsonObject SignedSeedRequest(int day, string? salt = null, long? time = null)
    {
        var args = new JsonObject { ["action"] = "daily_seed", ["day"] = day, ["Time"] = time ?? _f.Time.GetUtcNow().ToUnixTimeSeconds() };
        args["Sign"] = CodecUtils.Sign(args, salt ?? _f.Settings.Game.ApiSalt);
        return args;
    }

    /// <summary>
    /// Does not check the HTTP status, so refusals are read the same way as successes.
    /// </summary>
    private async Task<JsonObject> PostAsync(JsonObject body)
    {
        using var response = await _f.Http.PostAsync(GameApiEndpoint.Path, new StringContent(body.ToJsonString(), Encoding.UTF8));
        return (await response.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    [Theory]
    [InlineData("signed now", 0)]
    [InlineData("signed with another salt", GameApiEndpoint.BadSign)]
    [InlineData("signature removed", GameApiEndpoint.BadSign)]
    [InlineData("day changed after signing", GameApiEndpoint.BadSign)]
    [InlineData("signed ten minutes ago", GameApiEndpoint.StaleTime)]
    [InlineData("another action, signed", GameApiEndpoint.BadRequest)]
    public async Task The_daily_seed_is_given_only_for_a_fresh_request_under_the_games_salt(string request, int code)
    {
        var now = _f.Time.GetUtcNow().ToUnixTimeSeconds();
        // The last arm also serves the cases that are changed further down; they start from a
        // correctly signed request so that only the later change can cause the refusal.
        var body = request switch
        {
            "signed with another salt" => SignedSeedRequest(Day, salt: "AnotherSalt12345"),
            "signed ten minutes ago" => SignedSeedRequest(Day, time: now - 600),
            _ => SignedSeedRequest(Day),
        };
        if (request == "signature removed")
        {
            body.Remove("Sign");
        }
        else if (request == "day changed after signing")
        {
            // The signature still covers the old day, so it no longer fits the body.
            body["day"] = Day + 1;
        }
        else if (request == "another action, signed")
        {
            body["action"] = "free_coins";
            // The old signature goes first so that the new one is computed over the other members
            // alone. The request is then properly signed, and only its action is left to refuse.
            body.Remove("Sign");
            body["Sign"] = CodecUtils.Sign(body, _f.Settings.Game.ApiSalt);
        }

        var answer = await PostAsync(body);

        Assert.Equal(code, (int)answer["code"]!);
        // A seed must come with code 0 and must be absent from every refusal.
        Assert.Equal(code == 0, answer.ContainsKey("seed"));
    }

    [Fact]
    public async Task The_seed_is_the_same_all_day_and_another_the_next_day()
    {
        var today = (int)(await PostAsync(SignedSeedRequest(Day)))["seed"]!;
        var again = (int)(await PostAsync(SignedSeedRequest(Day)))["seed"]!;
        // The clock has not moved, so the request for the next day carries today's Time and still
        // gets a seed.
        var tomorrow = (int)(await PostAsync(SignedSeedRequest(Day + 1)))["seed"]!;
        Assert.Equal(today, again);
        Assert.NotEqual(today, tomorrow);
    }

    [Fact]
    public void The_gateway_tells_the_game_where_its_board_and_api_are()
    {
        var config = _f.Server.Gateway.BuildConfig();
        Assert.Equal("127.0.0.1:" + _f.Server.GameBoard.Port, (string?)config["game_board"]);
        Assert.Equal(_f.Server.BaseAddress + GameApiEndpoint.Path, (string?)config["game_api"]);
    }

    [Fact]
    public async Task Scores_sent_over_framed_tcp_come_back_as_the_board_best_first_with_their_rank()
    {
        await using var alice = await BoardClient.ConnectAsync(_f.Server.GameBoard.Port);
        await using var bob = await BoardClient.ConnectAsync(_f.Server.GameBoard.Port);

        // The board must start empty, or the ranks below would not hold.
        Assert.Empty((await alice.AskAsync(GameBoardServer.GetBoard, ""))["entries"]!.AsArray());
        Assert.Equal(1, (int)(await alice.AskAsync(GameBoardServer.SubmitScore, new JsonObject { ["name"] = "Alice", ["score"] = 120 }))["rank"]!);
        var board = await bob.AskAsync(GameBoardServer.SubmitScore, new JsonObject { ["name"] = "Bob with a very long name", ["score"] = 300 });

        Assert.Equal(1, (int)board["rank"]!);
        // Highest score first. The long name comes back cut to its first 16 characters, which here
        // leaves a trailing space.
        Assert.Equal([("Bob with a very ", 300), ("Alice", 120)],
            board["entries"]!.AsArray().Select(e => ((string)e!["name"]!, (int)e["score"]!)));
        // Alice's better score of 200 still lies below 300, so she is now second, where her 120
        // was first on an otherwise empty board.
        Assert.Equal(2, (await alice.AskAsync(GameBoardServer.SubmitScore, new JsonObject { ["name"] = "Alice", ["score"] = 200 }))["rank"]!.GetValue<int>());
    }

    [Theory]
    [InlineData(GameBoardServer.SubmitScore, """{"name":"Eve","score":-5}""")]
    [InlineData(GameBoardServer.SubmitScore, """{"name":"   ","score":5}""")]
    [InlineData(GameBoardServer.SubmitScore, """not json""")]
    [InlineData(99, "")]
    public async Task A_message_the_board_cannot_use_is_refused_and_the_connection_goes_on(int kind, string data)
    {
        await using var client = await BoardClient.ConnectAsync(_f.Server.GameBoard.Port);

        // Uses the string overload, which sends the text as it is and so can carry data that is
        // not JSON.
        var refusal = await client.AskAsync(kind, data);

        Assert.Equal(GameBoardServer.Error, client.LastKind);
        Assert.NotNull(refusal["message"]);
        // Looks at the server's own score list, so a bad entry that was stored despite the refusal
        // would be noticed.
        Assert.Empty(_f.Server.GameBoard.Scores.Entries);
        // A normal question on the same connection shows that the refusal did not close it.
        await client.AskAsync(GameBoardServer.GetBoard, "");
        Assert.Equal(GameBoardServer.Board, client.LastKind);
    }

    /// <summary>A board client over the framework's TCP client and framing, with answers taken one by one.</summary>
    private sealed class BoardClient : IAsyncDisposable
    {
        private readonly TcpSocketClient _client = new(new DefaultNetPackageSerializerFactory(new DefaultTovuNetPackageFactory()));
        /// <summary>
        /// Bridges the two sides: the receive callback writes packages in, and AskAsync reads them
        /// out in order of arrival.
        /// </summary>
        private readonly Channel<DefaultTovuNetPackage> _answers = Channel.CreateUnbounded<DefaultTovuNetPackage>();

        /// <summary>
        /// Kind of the latest answer, set by AskAsync; it tells a board from an error, since both
        /// come back as JSON objects.
        /// </summary>
        public int LastKind { get; private set; }

        public static async Task<BoardClient> ConnectAsync(int port)
        {
            var client = new BoardClient();
            // Set before connecting, so that no package can arrive without a receiver.
            client._client.OnReceiveCallback = p => client._answers.Writer.TryWrite((DefaultTovuNetPackage)p);
            Assert.True(await client._client.ConnectAsync("127.0.0.1", port));
            return client;
        }

        public Task<JsonObject> AskAsync(int kind, JsonObject? body) => AskAsync(kind, body?.ToJsonString() ?? "");

        /// <summary>
        /// Answers are matched to questions by order alone, so ask one at a time and await each
        /// before the next.
        /// </summary>
        public async Task<JsonObject> AskAsync(int kind, string data)
        {
            _client.Send(new DefaultTovuNetPackage { ProtoId = kind, Data = Encoding.UTF8.GetBytes(data) });
            // Runs on real time, not the fake clock: a missing answer ends the test with a
            // cancellation after ten seconds instead of hanging it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            var answer = await _answers.Reader.ReadAsync(timeout.Token);
            LastKind = answer.ProtoId;
            return JsonNode.Parse(answer.Data)!.AsObject();
        }

        public ValueTask DisposeAsync()
        {
            _client.Disconnect();
            return ValueTask.CompletedTask;
        }
    }
}
