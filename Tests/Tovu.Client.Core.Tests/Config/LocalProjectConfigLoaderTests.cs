/*
 * Checks how a ProjectConfig.json reaches the static ProjectConfig table, and what the console
 * shows when it can't. Start writes the file into the engine's first resource root; loading then
 * happens either during startup, through the load hooks, or by a direct call in the test. The
 * harness and the table are both cleaned up after each test.
 */
using GameHost;
using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Config;

[Collection(nameof(EngineCollection))]
public sealed class LocalProjectConfigLoaderTests : IDisposable
{
    private EngineHarness? _harness;

    public void Dispose()
    {
        _harness?.Dispose();
        // The table is static and outlives the harness, so a key loaded by a new test must be
        // added here or it leaks into later tests.
        foreach (var key in new[] { "channel_id", "game_id", "version" })
        {
            ProjectConfig.DeleteConfig(key);
        }
    }

    [Fact]
    public void Loads_the_built_in_configuration_before_the_first_scene()
    {
        _harness = Start("""{"channel_id":"test","game_id":1001,"version":"1.0.0"}""", hooks: true);

        Assert.Equal("test", ProjectConfig.ChannelId);
        Assert.Equal(1001, ProjectConfig.GameId);
        Assert.Equal("1.0.0", ProjectConfig.GameVersion);
    }

    [Fact]
    public void A_repeated_key_keeps_the_later_value_instead_of_failing_the_whole_load()
    {
        _harness = Start("""{"channel_id":"oversea","game_id":5,"channel_id":"test"}""", hooks: true);

        Assert.Equal("test", ProjectConfig.ChannelId);
        Assert.Equal(5, ProjectConfig.GameId);
        Assert.DoesNotContain(_harness.Console, m => m.Kind == ELogKind.Error);
    }

    [Fact]
    public void Missing_configuration_leaves_the_table_empty_and_is_logged_once()
    {
        // Hooks are off, so the single error counted below comes from the direct call.
        _harness = Start(null, hooks: false);

        LocalProjectConfigLoader.LoadProjectConfig();

        Assert.Null(ProjectConfig.ChannelId);
        var error = Assert.Single(_harness.Console, m => m.Kind == ELogKind.Error);
        Assert.Contains("ProjectConfig is missing", error.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are JSON cut off after a colon, an array root, a null root and a key with an
    /// unpaired surrogate. The last also holds a valid channel_id, which must not be loaded either.
    /// </summary>
    [Theory]
    [InlineData("""{"channel_id":""", "LoadProjectConfig Catch Exception: ")]
    [InlineData("""["channel_id"]""", "LoadProjectConfig Catch Exception: ")]
    [InlineData("null", "LoadProjectConfig Catch Exception: ")]
    [InlineData("""{"\ud800":1,"channel_id":"x"}""", "LoadProjectConfig Catch Exception: ")]
    public void Malformed_configuration_is_logged_and_the_frame_loop_goes_on(string json, string logged)
    {
        _harness = Start(json, hooks: false);
        Engine.CreateModule<EventManager>();

        LocalProjectConfigLoader.LoadProjectConfig();
        _harness.Frame();

        Assert.Single(_harness.Console, m => m.Kind == ELogKind.Error && m.Text.StartsWith(logged, StringComparison.Ordinal));
        Assert.Null(ProjectConfig.ChannelId);
    }

    private static EngineHarness Start(string? json, bool hooks)
    {
        return EngineHarness.Start(options =>
        {
            // Null writes no file, which is the missing configuration case.
            if (json != null)
            {
                File.WriteAllText(Path.Combine(options.ResourceRoots[0], "ProjectConfig.json"), json);
            }

            if (hooks)
            {
                options.LoadHookAssemblies = [typeof(LocalProjectConfigLoader).Assembly];
            }
        });
    }
}
