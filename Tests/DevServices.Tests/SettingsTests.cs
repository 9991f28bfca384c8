/*
 * Checks that the committed development settings pass validation and that broken ones raise
 * InvalidDataException with a message naming the culprit. The validation tests start from the
 * committed settings, while the malformed file goes through DevServicesSettings.Load.
 */
using Tovu.Tools.DevServices;

namespace DevServices.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void Committed_dev_settings_load_with_secrets_of_the_gateway_lengths()
    {
        var settings = DevServerFixture.CommittedSettings();

        settings.Validate();
        Assert.Equal(21, settings.Gateway.AesPassword.Length);
        Assert.Equal(30, settings.Gateway.SignKey.Length);
        Assert.Equal("99.0.0", settings.Gateway.ForceUpdate["force_update_version"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("profile")]
    [InlineData("password")]
    [InlineData("port")]
    public void Invalid_settings_are_refused_with_a_clear_message(string what)
    {
        var settings = DevServerFixture.CommittedSettings();
        // Each case spoils one value of otherwise valid settings, so the refusal can only come
        // from that value. Port 70000 lies above the highest TCP port, 65535.
        switch (what)
        {
            case "profile": settings.Profile = "sunny"; break;
            case "password": settings.Gateway.AesPassword = ""; break;
            case "port": settings.Port = 70000; break;
        }

        var e = Assert.Throws<InvalidDataException>(settings.Validate);
        // An empty password leaves nothing to quote, so the message must name the setting instead.
        Assert.Contains(what == "password" ? "AesPassword" : what == "port" ? "70000" : "sunny", e.Message);
    }

    [Fact]
    public void A_malformed_settings_file_names_the_file()
    {
        var path = Path.Combine(Path.GetTempPath(), "tovu-bad-settings-" + Guid.NewGuid().ToString("N") + ".json");
        // This is valid JSON, but Port holds text instead of a number.
        File.WriteAllText(path, "{ \"Port\": \"x\" }");
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => DevServicesSettings.Load(path));
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
