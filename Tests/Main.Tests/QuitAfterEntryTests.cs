using Tovu.Client.Plugins.Globalization;
using Tovu.Core;
using Tovu.Tools.DevServices;

namespace Tovu.Main.Tests;

/// <summary>The launchers' smoke mode: how a launch that does not reach the game ends it, and with which cause.</summary>
[Collection(LaunchCollection.Name)]
public sealed class QuitAfterEntryTests(LaunchServer server) : IClassFixture<LaunchServer>
{
    public static TheoryData<string, string> Endings => new()
    {
        { "panel", "the launch stopped at a panel: " },
        { "fault", "the launch failed: the step broke" },
        { "stop", "the launch stopped before the game's entry" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_launch_that_ends_before_the_entry_quits_with_1_and_says_why(string ending, string cause)
    {
        using var f = LaunchFixture.Create(server, ending == "panel" ? EGatewayProfile.ForceUpdate : EGatewayProfile.Normal,
            beforeStart: enter =>
            {
                if (ending == "fault")
                {
                    enter.ExtraTasks.Add(new ThrowingTask());
                }
            });
        var watch = QuitAfterEntry.Watch(f.Enter);

        f.StepUntil(() => f.Host.Application.IsQuitRequested, "the smoke mode to quit");

        Assert.Equal(1, watch.ExitCode);
        Assert.StartsWith(cause, watch.Cause);
        var (output, error) = (new StringWriter(), new StringWriter());
        Assert.Equal(1, watch.Report("game", output, error));
        Assert.Equal("", output.ToString());
        Assert.Equal("game: --quit-after-entry: " + watch.Cause + Environment.NewLine, error.ToString());
        if (ending == "panel")
        {
            Assert.EndsWith(Globalizer.Instance!.GetBuildinGlobalizationText(BuildinTextId.NewVersionTip), watch.Cause);
        }
    }

    private sealed class ThrowingTask : ITask
    {
        public int Order => LaunchTaskOrder.CheckForceUpdate + 1;

        public Task<bool> Run() => throw new InvalidOperationException("the step broke");
    }
}
