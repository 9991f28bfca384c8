/*
 * Checks how each gateway profile changes the answer to a request that is otherwise valid. Most
 * tests set the profile on the running server and post ValidBody; one switches it through the HTTP
 * endpoint instead, and one only parses names. The fixture sets a slow delay of 2000 milliseconds,
 * which runs on the fake clock and passes only when a test advances it.
 */
using System.Text.Json.Nodes;
using Tovu.Tools.DevServices;

namespace DevServices.Tests;

public sealed class GatewayProfileTests : IAsyncLifetime
{
    private DevServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await DevServerFixture.StartAsync(s => s.Gateway.SlowDelayMilliseconds = 2000);

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// Built anew on each call from the current fake time, so the profile alone decides how the
    /// answer differs.
    /// </summary>
    private string ValidBody() => GatewayClient.Body(
        GatewayClient.Signed(GatewayClient.Param(_f.Time.GetUtcNow().ToUnixTimeSeconds()), _f.Settings.Gateway.SignKey),
        _f.Settings.Gateway.AesPassword);

    [Fact]
    public async Task Force_update_profile_lays_the_store_address_and_minimum_version_over_the_configuration()
    {
        _f.Server.Profile.Current = EGatewayProfile.ForceUpdate;

        var answer = await GatewayClient.PostAsync(_f.Http, ValidBody());

        var config = JsonNode.Parse(GatewayClient.Decrypt(Convert.FromBase64String(answer["data"]!.GetValue<string>()),
            _f.Settings.Gateway.AesPassword))!.AsObject();
        Assert.Equal(_f.Server.BaseAddress + DevServer.StorePath, config["force_update"]!.GetValue<string>());
        Assert.Equal("99.0.0", config["force_update_version"]!.GetValue<string>());
        // The server list is still there, so the profile adds to the normal configuration instead
        // of replacing it.
        Assert.Contains("?career=", config["server_list"]!.GetValue<string>());
        Assert.Contains("Tovu dev store", await _f.Http.GetStringAsync(DevServer.StorePath));
    }

    [Fact]
    public async Task Failing_profile_answers_the_failing_code_even_to_a_valid_request()
    {
        _f.Server.Profile.Current = EGatewayProfile.Failing;

        var answer = await GatewayClient.PostAsync(_f.Http, ValidBody());

        Assert.Equal(5001, answer["code"]!.GetValue<int>());
        Assert.False(answer.ContainsKey("data"));
    }

    [Theory]
    [InlineData("POST")]
    [InlineData("GET")]
    public async Task Down_profile_drops_the_connection_without_an_answer(string method)
    {
        _f.Server.Profile.Current = EGatewayProfile.Down;
        using var request = new HttpRequestMessage(new HttpMethod(method), GatewayEndpoint.Path);
        if (method == "POST")
        {
            request.Content = new StringContent(ValidBody());
        }

        // SendAsync does not throw for an error status, so this exception means that no HTTP
        // answer came at all.
        await Assert.ThrowsAsync<HttpRequestException>(() => _f.Http.SendAsync(request));
    }

    [Fact]
    public async Task Slow_profile_holds_the_answer_until_the_server_clock_has_moved_on()
    {
        _f.Server.Profile.Current = EGatewayProfile.Slow;

        var pending = GatewayClient.PostAsync(_f.Http, ValidBody());
        // The server waits on its own clock; give the request time to reach that wait.
        for (var i = 0; i < 500 && !pending.IsCompleted; i++)
        {
            _f.Time.Advance(TimeSpan.FromMilliseconds(100));
            // After step i the clock has moved (i + 1) times 100 ms. Step 18 makes 1900 ms, still
            // short of the 2000 ms delay, so up to there an answer would be too early.
            if (i < 19)
            {
                Assert.False(pending.IsCompleted);
            }
            // Real time, so the server can work between the steps. If it starts waiting late, the
            // later steps supply the missing time; all 500 add up to 50 seconds, within the 300
            // the query time may be off.
            await Task.Delay(10);
        }

        var answer = await pending;
        Assert.Equal(0, answer["code"]!.GetValue<int>());
    }

    [Fact]
    public async Task Profile_switch_endpoint_changes_the_answers_and_refuses_unknown_names()
    {
        Assert.Equal("normal", await _f.Http.GetStringAsync(DevServer.ProfilePath));

        using var switched = await _f.Http.PostAsync(DevServer.ProfilePath + "/failing", null);
        // Sent after the valid switch, so the checks below also show that a refused name leaves
        // the failing profile in place.
        using var unknown = await _f.Http.PostAsync(DevServer.ProfilePath + "/sunny", null);

        Assert.True(switched.IsSuccessStatusCode);
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, unknown.StatusCode);
        Assert.Equal(EGatewayProfile.Failing, _f.Server.Profile.Current);
        Assert.Equal(5001, (await GatewayClient.PostAsync(_f.Http, ValidBody()))["code"]!.GetValue<int>());
    }

    /// <summary>
    /// Upper and lower case are treated alike, and a hyphen or an underscore may join the words.
    /// </summary>
    [Theory]
    [InlineData("normal", EGatewayProfile.Normal)]
    [InlineData("force-update", EGatewayProfile.ForceUpdate)]
    [InlineData("FORCE_UPDATE", EGatewayProfile.ForceUpdate)]
    [InlineData("down", EGatewayProfile.Down)]
    public void Profile_names_parse(string name, EGatewayProfile expected)
    {
        Assert.True(GatewayProfileExtension.TryParse(name, out var profile));
        Assert.Equal(expected, profile);
        // The name a profile gives itself must be readable again, as clients send such names back
        // to the switch endpoint.
        Assert.True(GatewayProfileExtension.TryParse(profile.ToName(), out _));
    }
}
