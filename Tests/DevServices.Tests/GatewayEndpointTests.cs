/*
 * Tests the gateway's request handling over HTTP, in both its forms: the encrypted POST body and
 * the plain GET query. Requests are made with GatewayClient from the fixture's clock, password and
 * sign key, then changed in one respect to provoke a given refusal. The outcome is read from the
 * code member of the JSON answer, where 0 means success. Only a successful POST is decrypted,
 * through DecryptData.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tovu.Tools.DevServices;

namespace DevServices.Tests;

public sealed class GatewayEndpointTests : IAsyncLifetime
{
    private DevServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await DevServerFixture.StartAsync();

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Read from the fake clock, which stands still unless a test advances it, so a request made
    /// from it has no age when it arrives.
    /// </summary>
    private long Now => _f.Time.GetUtcNow().ToUnixTimeSeconds();
    private string Password => _f.Settings.Gateway.AesPassword;
    private string SignKey => _f.Settings.Gateway.SignKey;

    /// <summary>
    /// Undoes the layers of the answer in turn: Base64, then AES, then JSON.
    /// </summary>
    private JsonObject DecryptData(JsonObject answer) =>
        JsonNode.Parse(GatewayClient.Decrypt(Convert.FromBase64String(answer["data"]!.GetValue<string>()), Password))!.AsObject();

    [Fact]
    public async Task Signed_request_gets_the_encrypted_configuration_with_the_server_address_filled_in()
    {
        var body = GatewayClient.Body(GatewayClient.Signed(GatewayClient.Param(Now), SignKey), Password);

        var answer = await GatewayClient.PostAsync(_f.Http, body);

        Assert.Equal(0, answer["code"]!.GetValue<int>());
        var config = DecryptData(answer);
        var serverList = config["server_list"]!.GetValue<string>();
        Assert.Contains("?career=", serverList);
        Assert.StartsWith(_f.Server.BaseAddress + "/", serverList);
        // A leftover placeholder anywhere in the configuration would mean that the server address
        // was not filled in.
        Assert.DoesNotContain("{base}", config.ToJsonString());
        Assert.Equal("", config["force_update"]!.GetValue<string>());
        Assert.Equal(50, config["hot_fix_pop_limit"]!.GetValue<int>());
    }

    /// <summary>
    /// The limit is 300 seconds: exactly 300 in the past and 299 ahead pass, while 301 ahead and an
    /// hour in the past are stale.
    /// </summary>
    [Theory]
    [InlineData(-300, 0)]
    [InlineData(299, 0)]
    [InlineData(301, GatewayCode.StaleTime)]
    [InlineData(-3600, GatewayCode.StaleTime)]
    public async Task Query_time_must_be_near_the_server_clock(int offsetSeconds, int expectedCode)
    {
        var body = GatewayClient.Body(GatewayClient.Signed(GatewayClient.Param(Now + offsetSeconds), SignKey), Password);

        var answer = await GatewayClient.PostAsync(_f.Http, body);

        Assert.Equal(expectedCode, answer["code"]!.GetValue<int>());
        Assert.Equal(expectedCode == 0, answer.ContainsKey("data"));
    }

    [Theory]
    [InlineData("sign")]
    [InlineData("channel")]
    [InlineData("pack_id")]
    [InlineData("key")]
    public async Task A_sign_that_does_not_cover_the_parameters_is_refused(string tampered)
    {
        // The key case signs with a wrong key from the start; the others sign correctly and change
        // a member afterwards.
        var param = GatewayClient.Signed(GatewayClient.Param(Now), tampered == "key" ? SignKey + "x" : SignKey);
        switch (tampered)
        {
            // Has the 32 characters of an MD5 text, so the value is wrong but its length is not.
            case "sign": param["sign"] = new string('0', 32); break;
            case "channel": param["channel"] = "google_play"; break;
            case "pack_id": param["pack_id"] = 4; break;
        }

        var answer = await GatewayClient.PostAsync(_f.Http, GatewayClient.Body(param, Password));

        Assert.Equal(GatewayCode.BadSign, answer["code"]!.GetValue<int>());
    }

    public static TheoryData<string> UnreadableBodies()
    {
        // Test data is made without a fixture, so the time comes from the constant at which the
        // fixture clock starts. The sign key does not matter, because the body is encrypted with a
        // password the server does not use and cannot be read as far as the sign.
        var signed = GatewayClient.Signed(GatewayClient.Param(DevServerFixture.Start.ToUnixTimeSeconds()), "irrelevant");
        // The cases fail at successive layers: the outer JSON, a missing param, its Base64, the
        // decryption, and the JSON inside. The last one spells out its password because a static
        // member has no fixture settings to read.
        return new TheoryData<string>
        {
            "",
            "not json",
            "[1,2]",
            """{"version":1,"proj_id":10}""",
            """{"version":1,"proj_id":10,"param":"***"}""",
            """{"version":1,"proj_id":10,"param":"AAAA"}""",
            GatewayClient.Body(signed, "another password"),
            new JsonObject { ["param"] = Convert.ToBase64String(GatewayClient.Encrypt(Encoding.UTF8.GetBytes("{no json"), "TovuDevGatewayAes2026")) }.ToJsonString(),
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableBodies))]
    public async Task An_unreadable_body_gets_a_non_zero_code(string body)
    {
        var answer = await GatewayClient.PostAsync(_f.Http, body);

        Assert.Equal(GatewayCode.BadRequest, answer["code"]!.GetValue<int>());
    }

    /// <summary>
    /// Holds only names, since the bodies need the clock and the password of a running fixture; the
    /// test builds them in its switch.
    /// </summary>
    public static TheoryData<string> HostileParameters() => new()
    {
        "query_time overflow",
        "repeated member in param",
        "repeated member in body",
        "lone surrogate name in body",
    };

    // Each of these once ended in HTTP 500; two readers must never see different values behind one sign.
    [Theory]
    [MemberData(nameof(HostileParameters))]
    public async Task Hostile_parameters_are_a_bad_request_not_a_server_error(string kind)
    {
        var param = GatewayClient.Signed(GatewayClient.Param(Now), SignKey);
        string body;
        switch (kind)
        {
            case "query_time overflow":
                // Twenty nines exceed the largest long, about 9.2 times 10 to the 18th, so the
                // number is parsed from text and kept as JSON.
                param["query_time"] = JsonNode.Parse("99999999999999999999");
                body = GatewayClient.Body(GatewayClient.Signed(param, SignKey), Password);
                break;
            case "repeated member in param":
                // Cutting off the opening brace and putting a new start before it gives channel
                // twice. A JsonObject cannot hold a name twice, so this is done on the text.
                var text = "{\"channel\":\"other\"," + param.ToJsonString()[1..];
                // Builds the outer object by hand because GatewayClient.Body takes a JsonObject,
                // which could not carry the repeated member.
                body = new JsonObject { ["version"] = 1, ["proj_id"] = 10, ["param"] = Convert.ToBase64String(GatewayClient.Encrypt(Encoding.UTF8.GetBytes(text), Password)) }.ToJsonString();
                break;
            case "repeated member in body":
                body = "{\"param\":\"AAAA\"," + GatewayClient.Body(param, Password)[1..];
                break;
            default:
                // The name is the JSON escape of half a surrogate pair, which is no valid
                // character on its own.
                body = "{\"\\ud800\":1," + GatewayClient.Body(param, Password)[1..];
                break;
        }

        // Posts directly because GatewayClient.PostAsync does not hand back the HTTP status, which
        // is checked here too.
        using var response = await _f.Http.PostAsync(GatewayEndpoint.Path, new StringContent(body));

        Assert.Equal(200, (int)response.StatusCode);
        var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
        Assert.Equal(GatewayCode.BadRequest, answer["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_parameter_object_missing_a_signed_member_is_a_bad_request()
    {
        var param = GatewayClient.Signed(GatewayClient.Param(Now), SignKey);
        // Removed after signing, so the sign no longer fits either; the answer must name the
        // missing member's error, BadRequest, and not BadSign.
        param.Remove("force_white_list");

        var answer = await GatewayClient.PostAsync(_f.Http, GatewayClient.Body(param, Password));

        Assert.Equal(GatewayCode.BadRequest, answer["code"]!.GetValue<int>());
    }

    /// <summary>
    /// Signs platform, os, channel, version and time, in that order, followed by the key; the other
    /// query values are not covered. A sign passed in is used as it is.
    /// </summary>
    private string QueryForm(long time, string? sign = null)
    {
        var (platform, os, channel, version) = ("android", "linux", "test", "1.0.0");
        sign ??= GatewayClient.Md5(platform + os + channel + version + time + SignKey);
        return $"/game_gateway/api/gateway.php?publish=p1&platform={platform}&os={os}&channel={channel}&game_version={version}" +
               $"&time={time}&sign={sign}&develop=0&app_version=1.0.0&identifier=com.tovu.Dev&force_white_list=0";
    }

    [Fact]
    public async Task Query_form_answers_the_configuration_in_plain_json_next_to_the_code()
    {
        var answer = JsonNode.Parse(await _f.Http.GetStringAsync(QueryForm(Now)))!.AsObject();

        Assert.Equal(0, answer["code"]!.GetValue<int>());
        // Code must come first, with the configuration members beside it and not inside an
        // encrypted data member.
        Assert.Equal("code", answer.First().Key);
        Assert.Contains("?career=", answer["server_list"]!.GetValue<string>());
    }

    /// <summary>
    /// The first case has a current time and a wrong sign, the second a correct sign and a time 400
    /// seconds ahead, past the limit of 300.
    /// </summary>
    [Theory]
    [InlineData(0, "0123456789abcdef0123456789abcdef", GatewayCode.BadSign)]
    [InlineData(400, null, GatewayCode.StaleTime)]
    public async Task Query_form_checks_sign_and_time(int offset, string? sign, int expected)
    {
        var answer = JsonNode.Parse(await _f.Http.GetStringAsync(QueryForm(Now + offset, sign)))!.AsObject();

        Assert.Equal(expected, answer["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task Query_form_without_a_time_is_a_bad_request()
    {
        // The sign is wrong as well, so this also fixes that a missing time is reported before a
        // bad sign.
        var answer = JsonNode.Parse(await _f.Http.GetStringAsync("/game_gateway/api/gateway.php?sign=x"))!.AsObject();

        Assert.Equal(GatewayCode.BadRequest, answer["code"]!.GetValue<int>());
    }
}
