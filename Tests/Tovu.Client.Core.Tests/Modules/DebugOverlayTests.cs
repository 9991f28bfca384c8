using Tovu.Client.Core.Tests.Support;

namespace Tovu.Client.Core.Tests.Modules;

[Collection(nameof(EngineCollection))]
public sealed class DebugOverlayTests : IDisposable
{
    private readonly EngineHarness _harness = EngineHarness.Start(options =>
    {
        var debug = Path.Combine(options.ResourceRoots[0], "Debug");
        Directory.CreateDirectory(debug);
        File.WriteAllText(Path.Combine(debug, "DebugConsole.template.json"), """{ "name": "DebugConsole" }""");
        File.WriteAllText(Path.Combine(debug, "FpsCounter.template.json"), """{ "name": "FpsCounter" }""");
    }, initialize: false);

    public void Dispose()
    {
        _harness.Dispose();
        // The channel is static configuration and would otherwise reach later tests.
        ProjectConfig.DeleteConfig("channel_id");
    }

    [Theory]
    [InlineData(true, "test", true)]
    [InlineData(true, "test_outer", false)]
    [InlineData(false, "test", false)]
    public void Debug_overlays_come_with_debug_outside_the_outer_test_channel(bool debug, string channel, bool shown)
    {
        ProjectConfig.SetConfig("channel_id", channel);

        var initialize = Engine.Initialize(debug);

        Assert.True(initialize.IsCompletedSuccessfully);
        var names = Engine.EngineObject!.Children.Select(c => c.Name).ToList();
        Assert.Equal(shown, names.Contains("DebugConsole") && names.Contains("FpsCounter"));
        Assert.Equal(shown ? 4 : 2, names.Count);
        Assert.Contains(_harness.Console, m => m.Text == "ChannelId = " + channel);
    }
}
