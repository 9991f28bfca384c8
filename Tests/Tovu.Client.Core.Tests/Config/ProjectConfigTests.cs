/*
 * Pins down how the static ProjectConfig table stores values and how its typed properties read
 * them: fallbacks, defaults, JSON types, merging and export to a JSON object. The tests share that
 * one table, so the constructor and Dispose both clear the keys used here, and the collection
 * keeps these tests from running in parallel with others in it.
 */
using System.Text.Json.Nodes;
using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Config;

[Collection(nameof(EngineCollection))]
public sealed class ProjectConfigTests : IDisposable
{
    /// <summary>
    /// A key that a new test sets must be listed here, or its value survives into later tests.
    /// </summary>
    private static readonly string[] _keys =
    [
        "channel_id", "version", "game_version", "iap_enable", "game_id", "ratio", "big", "nested", "empty", "product_id",
        "publish_id", "platform_id", "major_version", "game_major_version",
    ];

    public ProjectConfigTests()
    {
        // Clearing beforehand as well protects the tests that expect absent keys from values left
        // by other classes.
        Clear();
    }

    public void Dispose()
    {
        Clear();
    }

    /// <summary>
    /// Matching is case-sensitive: "Test" and "Oversea" count as neither. "test2" shows that the
    /// test channel needs the whole name, while "xx_google_play_yy" is recognised by the part
    /// inside it.
    /// </summary>
    [Theory]
    [InlineData("test", true, false)]
    [InlineData("jrtt", true, false)]
    [InlineData("test2", false, false)]
    [InlineData("Test", false, false)]
    [InlineData("xx_google_play_yy", false, true)]
    [InlineData("oversea", false, true)]
    [InlineData("Oversea", false, false)]
    [InlineData("huawei", false, false)]
    public void Channel_decides_test_and_international(string channel, bool isTest, bool isInternational)
    {
        ProjectConfig.SetConfig("channel_id", channel);

        Assert.Equal(isTest, ProjectConfig.IsTest);
        Assert.Equal(isInternational, ProjectConfig.IsInternational);
    }

    [Fact]
    public void Without_channel_neither_test_nor_international()
    {
        Assert.Null(ProjectConfig.ChannelId);
        Assert.False(ProjectConfig.IsTest);
        Assert.False(ProjectConfig.IsInternational);
    }

    [Fact]
    public void GameVersion_falls_back_to_Version_until_set()
    {
        ProjectConfig.SetConfigs(JsonNode.Parse("""{"version":"1.0.0","major_version":"1.0"}""")!.AsObject());
        Assert.Equal("1.0.0", ProjectConfig.GameVersion);
        Assert.Equal("1.0", ProjectConfig.GameMajorVersion);

        ProjectConfig.SetConfig("game_version", "1.0.7");
        Assert.Equal("1.0.7", ProjectConfig.GameVersion);

        // A stored null counts as not set, so the version shows through again.
        ProjectConfig.SetConfig("game_version", null);
        Assert.Equal("1.0.0", ProjectConfig.GameVersion);
    }

    [Fact]
    public void SetConfigs_keeps_the_JSON_types()
    {
        ProjectConfig.SetConfigs(JsonNode.Parse(
            """{"game_id":1001,"ratio":1.5,"big":4294967296,"iap_enable":false,"version":"2.0","nested":{"a":[1]},"empty":null}""")!.AsObject());

        Assert.Equal(1001, ProjectConfig.GameId);
        Assert.Equal(1.5, ProjectConfig.GetConfig("ratio", 0.0));
        // 4294967296 is 2 to the power 32, too big for an int, and must still be readable as a
        // double.
        Assert.Equal(4294967296.0, ProjectConfig.GetConfig("big", 0.0));
        Assert.False(ProjectConfig.IsEnableIap);
        Assert.Equal("2.0", ProjectConfig.Version);
        Assert.Equal(1, ProjectConfig.GetConfig<JsonObject?>("nested", null)!["a"]![0]!.GetValue<int>());
        // The key is present with a null value, so null is returned and not the default, which is
        // for absent keys.
        Assert.Null(ProjectConfig.GetConfig<object?>("empty", "default"));
    }

    [Fact]
    public void Reading_another_type_is_a_cast_error()
    {
        // Values are not converted: the string "1001" is no int and the number 1 is no bool.
        // ThrowsAny also accepts exceptions derived from InvalidCastException.
        ProjectConfig.SetConfigs(JsonNode.Parse("""{"game_id":"1001","iap_enable":1}""")!.AsObject());

        Assert.ThrowsAny<InvalidCastException>(() => ProjectConfig.GameId);
        Assert.ThrowsAny<InvalidCastException>(() => ProjectConfig.IsEnableIap);
    }

    [Fact]
    public void Defaults_when_absent()
    {
        Assert.Equal(0, ProjectConfig.GameId);
        Assert.True(ProjectConfig.IsEnableIap);
        Assert.Null(ProjectConfig.ProductId);
        Assert.Null(ProjectConfig.GameVersion);
    }

    [Fact]
    public void Later_members_replace_and_other_keys_stay()
    {
        ProjectConfig.SetConfig("product_id", "tovu");
        ProjectConfig.SetConfigs(JsonNode.Parse("""{"version":"1"}""")!.AsObject());
        ProjectConfig.SetConfigs(JsonNode.Parse("""{"version":"2"}""")!.AsObject());

        Assert.Equal("2", ProjectConfig.Version);
        Assert.Equal("tovu", ProjectConfig.ProductId);
    }

    [Fact]
    public void FillProjectInfo_overwrites_and_writes_null_for_none()
    {
        ProjectConfig.SetConfig("product_id", "tovu");
        ProjectConfig.SetConfig("channel_id", "test");
        var data = JsonNode.Parse("""{"ChannelId":"old","Other":1}""")!.AsObject();

        ProjectConfig.FillProjectInfo(data);

        // Comparing the whole text also checks member order: ChannelId is overwritten in its
        // place, Other is untouched, and the new members follow, with null for the two ids that
        // were never set.
        Assert.Equal("""{"ChannelId":"test","Other":1,"ProductId":"tovu","PublishId":null,"PlatformId":null}""", data.ToJsonString());
    }

    private static void Clear()
    {
        foreach (var key in _keys)
        {
            // Most tests set few of these keys, so this relies on deleting an absent key being
            // harmless.
            ProjectConfig.DeleteConfig(key);
        }
    }
}
