using Tovu.Core;

namespace Tovu.Main.Tests;

public sealed class LaunchSettingsTests
{
    private static string BuiltIn => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "LaunchSettings.json"));

    [Fact]
    public void The_built_in_dev_settings_hold_secrets_of_the_gateway_lengths_shared_with_the_dev_services()
    {
        var launch = LaunchSettings.Parse(BuiltIn);
        var services = Tovu.Tools.DevServices.DevServicesSettings.Load(Path.Combine(AppContext.BaseDirectory, "devservices.json"));

        // The client and the dev gateway must hold the same password and signing key, so a change
        // to one file needs the same change in the other.
        Assert.Equal(21, launch.GatewayAesPassword.Length);
        Assert.Equal(30, launch.GatewaySignKey.Length);
        Assert.Equal(services.Gateway.AesPassword, launch.GatewayAesPassword);
        Assert.Equal(services.Gateway.SignKey, launch.GatewaySignKey);
        Assert.EndsWith("/game_gateway/api/gateway.php", launch.ChinaGatewayUrl);
        Assert.EndsWith("/game_gateway/api/gateway.php", launch.GlobalGatewayUrl);
    }

    /// <summary>
    /// A wrong type, such as a number for an address or an array at the top, is reported as invalid
    /// JSON. A top-level null parses but yields no object, and a null member counts as not set.
    /// </summary>
    [Theory]
    [InlineData("{}", "ChinaGatewayUrl")]
    [InlineData("""{"ChinaGatewayUrl":"a","GlobalGatewayUrl":"b","GatewayAesPassword":"c"}""", "GatewaySignKey")]
    [InlineData("not json", "not valid JSON")]
    [InlineData("null", "no settings object")]
    [InlineData("[]", "not valid JSON")]
    [InlineData("""{"ChinaGatewayUrl":5,"GlobalGatewayUrl":"b","GatewayAesPassword":"c","GatewaySignKey":"d"}""", "not valid JSON")]
    [InlineData("""{"ChinaGatewayUrl":null,"GlobalGatewayUrl":"b","GatewayAesPassword":"c","GatewaySignKey":"d"}""", "ChinaGatewayUrl is not set")]
    public void Incomplete_settings_are_refused_naming_what_is_missing(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => LaunchSettings.Parse(json));

        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Names_match_in_any_case_a_later_member_wins_and_comments_and_trailing_commas_are_allowed()
    {
        var settings = LaunchSettings.Parse("""
            {
              // hand-written
              "chinagatewayurl": "http://old/",
              "ChinaGatewayUrl": "http://a/",
              "GLOBALGATEWAYURL": "http://b/",
              "gatewayAesPassword": "c",
              "GatewaySignKey": "d",
              "Unknown": [1, 2],
            }
            """);

        Assert.Equal(("http://a/", "http://b/", "c", "d"),
            (settings.ChinaGatewayUrl, settings.GlobalGatewayUrl, settings.GatewayAesPassword, settings.GatewaySignKey));
    }

    [Fact]
    public void A_gateway_host_replaces_both_gateways_keeping_the_path()
    {
        var settings = LaunchSettings.Parse(BuiltIn);

        // The given address ends in a slash and the kept path begins with one, yet the result must
        // hold a single slash between them.
        settings.UseGatewayHost("http://127.0.0.1:6000/");

        Assert.Equal("http://127.0.0.1:6000/game_gateway/api/gateway.php", settings.ChinaGatewayUrl);
        Assert.Equal(settings.ChinaGatewayUrl, settings.GlobalGatewayUrl);
    }

    [Fact]
    public void Launch_steps_report_their_own_distinct_order_numbers()
    {
        // The steps in the order a launch runs them; the executor runs them by their order numbers.
        ITask[] launch =
        [
            new InitGame(),
            new RequestRemoteProjectConfigNew("p", "u", "s", "k"),
            new CheckForceUpdate(),
            new InitPackages(),
            new CheckHotfixUpdate(),
            new InitHotfixCode(),
            new EnterHotfix(),
        ];
        var orders = launch.Select(step => step.Order).ToList();

        Assert.Equal(orders.Distinct().Order(), orders);
        // The older gateway request is the other way to the same step, so it takes the same place.
        Assert.Equal(launch[1].Order, new RequestRemoteProjectConfig("u", "k").Order);
        Assert.Equal(42, new RequireNetwork(42, "u").Order);
    }
}
