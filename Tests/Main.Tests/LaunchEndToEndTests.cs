/*
 * Runs the launch from start to finish against a local development server and checks stored
 * configuration, progress, panels, retries and quitting. LaunchFixture builds a host on the shared
 * LaunchServer with a gateway profile, and the tests step its frames until the launch ends or a
 * panel appears. They then click or press keys and read the outcome from the view, the log lines
 * and the host's application. A panel leaves the launch task unfinished, so tests that expect one
 * wait for the panel and not for the task.
 */
using System.Text.Json.Nodes;
using Tovu.Client;
using Tovu.Client.Plugins.Globalization;
using Tovu.Core;
using Tovu.Tools.DevServices;

namespace Tovu.Main.Tests;

/// <summary>
/// Shares one LaunchServer among the tests of this class, so each one states the profile it needs
/// when it creates its fixture or relies on the default.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class LaunchEndToEndTests : IClassFixture<LaunchServer>
{
    private readonly LaunchServer _server;

    public LaunchEndToEndTests(LaunchServer server)
    {
        _server = server;
    }

    /// <summary>
    /// Looks the expected wording up by id, so the tests do not fix the text itself.
    /// Globalizer.Instance must exist by then, which is why it is called after the launch has been
    /// stepped.
    /// </summary>
    private static string Text(int id) => Globalizer.Instance!.GetBuildinGlobalizationText(id);

    [Fact]
    public void Normal_profile_runs_to_the_end_of_step_20_with_the_configuration_stored()
    {
        using var f = LaunchFixture.Create(_server);

        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");

        // IsCompleted is also true for a failed or cancelled task, so success needs its own check.
        Assert.True(f.Enter.Launch!.IsCompletedSuccessfully);
        var server = f.Server.BaseAddress;
        Assert.Equal(server + "/dev/versus", ProjectConfig.VersusServerUrl);
        Assert.Equal(server + "/dev/versus", ProjectConfig.ServerUrl);
        Assert.Equal(server + "/dev/career", ProjectConfig.CareerServerUrl);
        // The fallback 0 differs from the expected 50, and the x below differs from the stored
        // empty string, so a missing key cannot pass for a stored one.
        Assert.Equal(50, ProjectConfig.GetConfig("hot_fix_pop_limit", 0));
        Assert.Equal("", ProjectConfig.GetConfig("force_update", "x"));
        Assert.Contains("包体更新检查: CheckForceUpdate: ", f.Lines);
        Assert.Single(f.Attempts());
        Assert.Contains(f.Lines, l => l.StartsWith("[远端配置] 请求远端配置耗时: ", StringComparison.Ordinal));
        Assert.False(f.View.IsPanelShown);
        Assert.Equal(Text(BuildinTextId.CheckVersion), f.View.TipsText!.Value);
    }

    [Fact]
    public void Fake_progress_arrives_before_each_step_in_order_and_the_bar_follows()
    {
        using var f = LaunchFixture.Create(_server);

        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");
        // The launch may end before the bar has caught up; 30 frames of 0.05 give it 1.5 seconds
        // to reach the last target.
        f.Host.StepFrames(30, 0.05);

        var progress = f.Lines.Where(l => l.StartsWith("UpdateFakeProgressEvent ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["UpdateFakeProgressEvent 0.1", "UpdateFakeProgressEvent 0.15"], progress);
        Assert.Equal(0.15f, f.View.Progress, 3);
        Assert.Equal("15%", f.View.ProgressTip!.Value);
    }

    [Fact]
    public void A_step_of_other_code_runs_after_step_20_without_fake_progress()
    {
        // An order one above CheckForceUpdate places the task directly after it.
        var extra = new RecordingTask(LaunchTaskOrder.CheckForceUpdate + 1);
        using var f = LaunchFixture.Create(_server, beforeStart: e => e.ExtraTasks.Add(extra));

        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");

        Assert.True(extra.Ran);
        // The count is still the two events of the built-in steps, so the added task raised none.
        Assert.Equal(2, f.Lines.Count(l => l.StartsWith("UpdateFakeProgressEvent ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Forced_update_shows_the_one_button_panel_whose_button_opens_the_store_and_quits()
    {
        using var f = LaunchFixture.Create(_server, EGatewayProfile.ForceUpdate);

        f.StepUntil(() => f.View.IsPanelShown, "the forced-update panel");
        // Ten more frames show that the launch keeps waiting for an answer instead of running on
        // behind the panel.
        f.Host.StepFrames(10);

        Assert.False(f.Enter.Launch!.IsCompleted);
        Assert.Equal(Text(BuildinTextId.NewVersionTip), f.View.PanelContent!.Value);
        Assert.False(f.View.PanelTitle!.Object.ActiveSelf);
        Assert.False(f.View.CancelButton!.Object.ActiveSelf);
        Assert.False(f.View.CloseButton!.Object.ActiveSelf);
        // With one button the confirm button sits at offset 0; in the two-button question it is
        // moved aside.
        Assert.Equal(0, f.View.ConfirmButton!.Object.Get<GameHost.RectLayout>()!.AnchoredPosition.X);
        Assert.Contains(f.Lines, l => l == "CheckForceUpdate: 10000, 990000");

        f.Click(f.View.ConfirmButton);

        // Comparing the whole list also proves that the store was opened just once.
        Assert.Equal([f.Server.BaseAddress + DevServer.StorePath], f.Host.Application.OpenedUrls);
        Assert.True(f.Host.Application.IsQuitRequested);
        Assert.False(f.View.IsPanelShown);
    }

    [Fact]
    public void Forced_update_is_skipped_when_the_application_is_new_enough()
    {
        // The profile still demands an update; the higher application version alone makes the
        // difference.
        using var f = LaunchFixture.Create(_server, EGatewayProfile.ForceUpdate, version: "99.0.0");

        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");

        Assert.False(f.View.IsPanelShown);
        Assert.Empty(f.Host.Application.OpenedUrls);
    }

    [Theory]
    [InlineData(EGatewayProfile.Failing, "(5001)")]
    [InlineData(EGatewayProfile.Down, "(-1)")]
    public void Three_attempts_one_second_apart_then_the_retry_or_quit_question(EGatewayProfile profile, string code)
    {
        // Failing and Down lead to the same retries and panel, and differ in the code appended to
        // the message.
        using var f = LaunchFixture.Create(_server, profile);

        f.StepUntil(() => f.View.IsPanelShown, "the question panel", 0.05);

        var attempts = f.Attempts();
        var failures = f.Console.Where(c => c.Text.Contains(" 请求远端配置失败: ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, attempts.Count);
        Assert.Equal(3, failures.Count);
        // Each retry waits one second of game time after the failed attempt.
        Assert.InRange(attempts[1].Time - failures[0].Time, 0.999, 1.11);
        Assert.InRange(attempts[2].Time - failures[1].Time, 0.999, 1.11);
        // The wait follows the third failure too, so the question appears about a second after it
        // and not at once.
        Assert.InRange(f.Host.Time.Time - failures[2].Time, 0.999, 1.2);
        Assert.Equal(Text(BuildinTextId.NetworkError) + code, f.View.PanelContent!.Value);
        Assert.Equal(Text(BuildinTextId.Tips), f.View.PanelTitle!.Value);
        Assert.True(f.View.PanelTitle.Object.ActiveSelf);
        Assert.True(f.View.CancelButton!.Object.ActiveSelf);
        Assert.True(f.View.CloseButton!.Object.ActiveSelf);
        Assert.NotEqual(0, f.View.ConfirmButton!.Object.Get<GameHost.RectLayout>()!.AnchoredPosition.X);
        Assert.False(f.Enter.Launch!.IsCompleted);
    }

    [Fact]
    public void Confirm_starts_a_fresh_chain_with_a_new_time_stamp_and_sign_that_can_succeed()
    {
        using var f = LaunchFixture.Create(_server, EGatewayProfile.Failing);
        f.StepUntil(() => f.View.IsPanelShown, "the question panel", 0.05);
        var firstChain = FailedParams(f);
        Assert.Equal(3, firstChain.Count);
        // The three attempts of one chain reuse the same parameters, so they share a single sign.
        Assert.Single(firstChain.Select(p => p["sign"]!.GetValue<string>()).Distinct());

        // Moves the clock behind query_time, which must then grow by exactly 7. Without this step
        // the second chain could carry the same time and sign as the first.
        f.Time.Advance(TimeSpan.FromSeconds(7));
        f.Click(f.View.ConfirmButton!);
        // Waits for both conditions: a visible panel alone could be the first question, and six
        // failures alone could come before the second one is shown.
        f.StepUntil(() => FailedParams(f).Count == 6 && f.View.IsPanelShown, "the second question", 0.05);

        var secondChain = FailedParams(f).Skip(3).ToList();
        Assert.Single(secondChain.Select(p => p["sign"]!.GetValue<string>()).Distinct());
        Assert.NotEqual(firstChain[0]["sign"]!.GetValue<string>(), secondChain[0]["sign"]!.GetValue<string>());
        Assert.Equal(firstChain[0]["query_time"]!.GetValue<long>() + 7, secondChain[0]["query_time"]!.GetValue<long>());

        // Switched before the click, so that the first request of the new chain already succeeds.
        f.Server.Profile.Current = EGatewayProfile.Normal;
        f.Click(f.View.ConfirmButton!);
        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch after the retry", 0.05);

        Assert.True(f.Enter.Launch!.IsCompletedSuccessfully);
        // 3 + 3 failed attempts and 1 successful one.
        Assert.Equal(7, f.Attempts().Count);
        Assert.False(f.Host.Application.IsQuitRequested);
    }

    [Theory]
    [InlineData("cancel")]
    [InlineData("close")]
    public void Cancel_or_close_quits(string button)
    {
        using var f = LaunchFixture.Create(_server, EGatewayProfile.Down);
        f.StepUntil(() => f.View.IsPanelShown, "the question panel", 0.05);

        f.Click(button == "cancel" ? f.View.CancelButton! : f.View.CloseButton!);

        Assert.True(f.Host.Application.IsQuitRequested);
        // Either answer must also close the panel, not just request the quit.
        Assert.False(f.View.IsPanelShown);
    }

    [Fact]
    public void Enter_answers_the_focused_confirm_button()
    {
        using var f = LaunchFixture.Create(_server, EGatewayProfile.Down);
        f.StepUntil(() => f.View.IsPanelShown, "the question panel", 0.05);
        f.Server.Profile.Current = EGatewayProfile.Normal;

        // No button is focused by the test, so the panel itself must have given the focus to
        // confirm.
        f.Host.Headless!.PressKey(GameHost.EKey.Enter);
        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch after Enter", 0.05);

        // Three failed attempts, then one that succeeds after the key press.
        Assert.Equal(4, f.Attempts().Count);
    }

    [Fact]
    public void A_test_build_uses_the_china_gateway_even_for_an_oversea_channel()
    {
        var settings = new LaunchSettings { ChinaGatewayUrl = "cn", GlobalGatewayUrl = "global" };
        using var f = LaunchFixture.Create(_server, channel: "test");
        // No frame is stepped in this test; the channel is written directly before IsTest and
        // IsInternational are read.
        ProjectConfig.SetConfig("channel_id", "test");

        Assert.Equal("cn", settings.PickGatewayUrl(ProjectConfig.IsTest, ProjectConfig.IsInternational));
        // The test flag is decided first and outweighs the international one, which matters just
        // for builds that are not tests.
        Assert.Equal("cn", settings.PickGatewayUrl(isTest: true, isInternational: true));
        Assert.Equal("global", settings.PickGatewayUrl(isTest: false, isInternational: true));
        Assert.Equal("cn", settings.PickGatewayUrl(isTest: false, isInternational: false));
    }

    /// <summary>
    /// Recovers the request parameters of the failed attempts, in log order, from lines made of the
    /// prefix, a space, a JSON object and the marker. Requiring the brace right after the prefix
    /// skips other lines with that prefix.
    /// </summary>
    private static List<JsonObject> FailedParams(LaunchFixture f)
    {
        const string marker = " 请求远端配置失败: ";
        var result = new List<JsonObject>();
        foreach (var line in f.Lines.Where(l => l.StartsWith(UIEnter.RemoteConfigLogPrefix + " {", StringComparison.Ordinal) && l.Contains(marker, StringComparison.Ordinal)))
        {
            // The + 1 steps over the space after the prefix. The marker starts with its own space,
            // so the slice ends exactly at the closing brace.
            var json = line[(UIEnter.RemoteConfigLogPrefix.Length + 1)..line.IndexOf(marker, StringComparison.Ordinal)];
            result.Add(JsonNode.Parse(json)!.AsObject());
        }
        return result;
    }

    /// <summary>
    /// A launch step that notes that it ran and finishes at once, so it adds no waiting of its own.
    /// </summary>
    private sealed class RecordingTask(int order) : ITask
    {
        public bool Ran { get; private set; }

        public int Order => order;

        public Task<bool> Run()
        {
            Ran = true;
            return Task.FromResult(true);
        }
    }
}
