/*
 * Runs the launch sequence against a local development server and checks what its steps leave
 * behind: ProjectConfig values, captured log lines, the question panel and the result of a step's
 * task. Most tests drive a launch to its end through Launched, then change ProjectConfig or the
 * gateway profile and start a single step again through RunInFrame. Work advances as the test
 * steps the host, so a step that waits stays pending until more frames are run. ProjectConfig and
 * the server's settings are shared state, which is why tests set the keys they depend on and put
 * back what they remove from the server.
 */
using System.Net;
using System.Net.Sockets;
using Tovu.Client;
using Tovu.Client.Plugins.Globalization;
using Tovu.Core;
using Tovu.Tools.DevServices;

namespace Tovu.Main.Tests;

/// <summary>
/// Test classes that name the same collection do not run in parallel with each other, which matters
/// because ProjectConfig is static. The class fixture gives the tests of this class one server
/// between them.
/// </summary>
[Collection(LaunchCollection.Name)]
public sealed class LaunchStepTests : IClassFixture<LaunchServer>
{
    private readonly LaunchServer _server;

    public LaunchStepTests(LaunchServer server)
    {
        _server = server;
    }

    /// <summary>
    /// Returns once the launch task is completed, which also holds for a failed task, so a test
    /// that cares about the outcome must check it. beforeScene is the place to store preferences
    /// that the launch reads. The caller disposes the fixture.
    /// </summary>
    private LaunchFixture Launched(EGatewayProfile profile = EGatewayProfile.Normal, string version = "1.0.0", Action<GameHost.Host>? beforeScene = null)
    {
        var f = LaunchFixture.Create(_server, profile, version: version, beforeScene: beforeScene);
        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");
        return f;
    }

    /// <summary>Starts a step inside a frame, as the executor would.</summary>
    private static Task<bool> RunInFrame(LaunchFixture f, ITask task)
    {
        // The posted callback assigns this during Step, so it is set by the time the method
        // returns. The step itself may still be pending then, and the caller has to run more
        // frames to finish it.
        Task<bool>? run = null;
        f.Host.Post(() => run = task.Run());
        f.Host.Step();
        return run!;
    }

    [Fact]
    public void A_stored_four_part_game_version_sets_the_game_version_keys_the_gateway_sees()
    {
        using var f = Launched(beforeScene: h => h.Preferences.SetText(InitGame.GameVersionPrefsKey, "1.2.3.45"));

        Assert.Equal(("1.2.3", "45", "1.2.3.45"), (ProjectConfig.GameMajorVersion, ProjectConfig.GameMinorVersion, ProjectConfig.GameVersion));
        Assert.Contains("GameMajorVersion: 1.2.3, GameMinorVersion: 45, GameVersion: 1.2.3.45", f.Lines);
    }

    [Theory]
    [InlineData("1.2.3")]
    [InlineData("1.2.3.4.5")]
    public void A_game_version_without_four_parts_is_rejected_and_the_build_version_stays(string stored)
    {
        using var f = Launched(beforeScene: h => h.Preferences.SetText(InitGame.GameVersionPrefsKey, stored));

        Assert.Contains("Invalid game version type", f.Lines);
        // 1.0.0 is the build version Launched passes by default, so neither the three-part nor the
        // five-part value has replaced it.
        Assert.Equal("1.0.0", ProjectConfig.GameVersion);
    }

    [Fact]
    public void Without_a_stored_game_version_the_launch_says_so()
    {
        using var f = Launched();

        Assert.Contains("No game version", f.Lines);
        Assert.True(f.Host.Application.RunInBackground);
        Assert.Equal(60, f.Host.Application.TargetFrameRate);
        Assert.Equal(GameHost.HostApplication.NeverSleep, f.Host.Application.SleepTimeout);
    }

    /// <summary>
    /// Each further part multiplies the number so far by 100: 1.2.3 gives 10203, and 1.2.10 gives
    /// 10210, which ranks above 1.2.9 although it sorts below it as text. The number of parts
    /// counts too: 1.2 folds to 102 and 1.2.0 to 10200, so that row asks for an update.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.3", false, "10203, 10203")]
    [InlineData("1.2.3", "1.2.4", true, "10203, 10204")]
    [InlineData("1.2.10", "1.2.9", false, "10210, 10209")]
    [InlineData("1.2", "1.2.0", true, "102, 10200")]
    public void Check_compares_folded_versions(string installed, string minimum, bool mustUpdate, string logged)
    {
        using var f = LaunchFixture.Create(_server, version: installed);

        Assert.Equal(mustUpdate, new CheckForceUpdate().Check(minimum));
        Assert.Contains("CheckForceUpdate: " + logged, f.Lines);
    }

    [Fact]
    public void A_malformed_minimum_version_fails_the_check()
    {
        using var f = LaunchFixture.Create(_server);

        // A part that is not a number throws out of Check instead of counting as "no update
        // needed".
        Assert.Throws<FormatException>(() => new CheckForceUpdate().Check("1.x.0"));
    }

    [Fact]
    public void A_forced_update_without_minimum_version_applies_to_every_version()
    {
        using var f = Launched(version: "99.9.9");
        ProjectConfig.SetConfig("force_update", "https://store.example/tovu");
        ProjectConfig.SetConfig("force_update_version", "");

        var run = RunInFrame(f, new CheckForceUpdate());
        // The extra frames give the step room to finish if it were going to. It stays pending
        // because the panel has not been answered.
        f.Host.StepFrames(10);

        Assert.False(run.IsCompleted);
        Assert.True(f.View.IsPanelShown);
        // Check logs this line when it compares, so its absence shows that the empty minimum
        // skipped the comparison, even for version 99.9.9.
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("CheckForceUpdate: ", StringComparison.Ordinal));
    }

    [Fact]
    public void No_forced_update_address_means_no_comparison()
    {
        using var f = Launched();
        ProjectConfig.SetConfig("force_update", "");
        // 99.0.0 is above the installed 1.0.0 and would force an update if it were compared; the
        // empty address has to win.
        ProjectConfig.SetConfig("force_update_version", "99.0.0");

        var run = RunInFrame(f, new CheckForceUpdate());

        Assert.True(run is { IsCompletedSuccessfully: true, Result: true });
        Assert.DoesNotContain(f.Lines, l => l.StartsWith("CheckForceUpdate: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Two forms are accepted: "?career=" between two addresses, or "||" between two or three. The
    /// mini-game address is null when there is no third piece.
    /// </summary>
    [Theory]
    [InlineData("ws://a?career=ws://b", "ws://a", "ws://b", null)]
    [InlineData("ws://a||ws://b||ws://c", "ws://a", "ws://b", "ws://c")]
    [InlineData("ws://a||ws://b", "ws://a", "ws://b", null)]
    public void Server_lists_split_into_versus_career_and_mini_game(string list, string versus, string career, string? mini)
    {
        // Cleared first, so a mini-game address stored earlier cannot stand in for the null that
        // the two-piece rows expect.
        ProjectConfig.SetConfig("minigame_server_list", null);
        ProjectConfig.SetConfig("server_list", list);

        ServerListSplitter.Split();

        // The first piece is expected twice, because it serves as both the general and the versus
        // address.
        Assert.Equal((versus, versus, career, mini),
            (ProjectConfig.ServerUrl, ProjectConfig.VersusServerUrl, ProjectConfig.CareerServerUrl, ProjectConfig.MiniGameServerUrl));
    }

    [Theory]
    [InlineData("ws://a")]
    [InlineData("")]
    [InlineData(null)]
    public void A_server_list_without_a_second_piece_fails(string? list)
    {
        ProjectConfig.SetConfig("server_list", list);

        Assert.Throws<InvalidOperationException>(ServerListSplitter.Split);
    }

    [Fact]
    public void Code_zero_without_a_server_list_is_retried_although_the_keys_were_stored()
    {
        var config = _server.Server.Settings.Gateway.Config;
        // A JsonNode can have only one parent, so a detached copy is kept to be put back under the
        // shared config afterwards.
        var serverList = config["server_list"]!.DeepClone();
        config.Remove("server_list");
        try
        {
            using var f = LaunchFixture.Create(_server);
            f.StepUntil(() => f.View.IsPanelShown, "the question after three attempts", 0.05);

            Assert.Equal(3, f.Attempts().Count);
            // The default of 0 would show if nothing had been stored, so 50 proves the answer's
            // keys were taken over before the missing list failed the attempt.
            Assert.Equal(50, ProjectConfig.GetConfig("hot_fix_pop_limit", 0));
            // The number in brackets is the gateway's own code, which is 0 here even though the
            // attempt counts as failed.
            Assert.Equal(Globalizer.Instance!.GetBuildinGlobalizationText(BuildinTextId.NetworkError) + "(0)", f.View.PanelContent!.Value);
        }
        finally
        {
            config["server_list"] = serverList;
        }
    }

    [Fact]
    public void The_query_form_variant_stores_the_whole_answer_and_splits_the_lists()
    {
        using var f = Launched();
        // The launch has already filled this key; clearing it makes the later check prove that
        // this step split the lists itself.
        ProjectConfig.SetConfig("versus_server_list", null);

        var run = RunInFrame(f, new RequestRemoteProjectConfig(_server.Server.GatewayUrl, f.Enter.Settings!.GatewaySignKey));
        f.StepUntil(() => run.IsCompleted, "the query-form request");

        Assert.True(run is { IsCompletedSuccessfully: true, Result: true });
        // The default is -1, so 0 shows that the answer's outer "code" member was stored as well,
        // not just the configuration inside it.
        Assert.Equal(0, ProjectConfig.GetConfig("code", -1));
        Assert.Equal(_server.Server.BaseAddress + "/dev/versus", ProjectConfig.VersusServerUrl);
        Assert.Contains("开始请求远端配置。。。", f.Lines);
        Assert.Contains(f.Lines, l => l.StartsWith("请求远端配置耗时: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_query_form_variant_asks_after_three_failed_attempts()
    {
        using var f = Launched();
        // Switched only after the launch has succeeded, so the failures counted below come from
        // this step alone.
        _server.Server.Profile.Current = EGatewayProfile.Failing;

        var run = RunInFrame(f, new RequestRemoteProjectConfig(_server.Server.GatewayUrl, "wrong key"));
        f.StepUntil(() => f.View.IsPanelShown, "the question", 0.05);

        Assert.Equal(3, f.Lines.Count(l => l.StartsWith("请求远端配置失败: ", StringComparison.Ordinal)));
        Assert.EndsWith("(5001)", f.View.PanelContent!.Value);
        Assert.False(run.IsCompleted);
    }

    [Fact]
    public void Require_network_succeeds_against_an_answering_address()
    {
        using var f = Launched();

        var run = RunInFrame(f, new RequireNetwork(25, _server.Server.BaseAddress + "/server_time"));
        f.StepUntil(() => run.IsCompleted, "the probe");

        Assert.True(run is { IsCompletedSuccessfully: true, Result: true });
        Assert.False(f.View.IsPanelShown);
    }

    [Fact]
    public void Require_network_probes_four_times_two_seconds_apart_then_raises_the_network_error()
    {
        using var f = Launched();
        // Nothing listens on this port any more, so connections to it are refused.
        var closed = ClosedPort();

        f.RunHoldingTimeForRequests(() => new RequireNetwork(25, $"http://127.0.0.1:{closed}/").Run(), out var run, 0.1);

        Assert.True(run.IsCompleted, "the probe did not finish");
        // Running out of probes is a normal result of false, not a faulted task.
        Assert.True(run is { IsCompletedSuccessfully: true, Result: false });
        Assert.True(f.View.IsPanelShown);
        Assert.Equal(Globalizer.Instance!.GetBuildinGlobalizationText(BuildinTextId.NetworkError), f.View.PanelContent!.Value);
        // Confirming the network error asks the application to quit.
        f.Click(f.View.ConfirmButton!);
        Assert.True(f.Host.Application.IsQuitRequested);
    }

    [Theory]
    [InlineData(EGatewayProfile.Normal)]
    [InlineData(EGatewayProfile.Failing)]
    public void No_shared_secret_reaches_the_console_or_the_log_file(EGatewayProfile profile)
    {
        using var f = LaunchFixture.Create(_server, profile);
        // With the failing profile the launch stops at the question and does not complete, so
        // either state ends the wait.
        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true } || f.View.IsPanelShown, "the launch", 0.05);
        var settings = f.Enter.Settings!;

        var log = File.ReadAllText(Path.Combine(f.Host.Application.PersistentDataPath, "tovu.log"));
        foreach (var secret in new[] { settings.GatewayAesPassword, settings.GatewaySignKey })
        {
            Assert.DoesNotContain(f.Lines, l => l.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(secret, log);
        }
        // Shows that gateway traffic did reach the log file, so the secrets are not missing merely
        // because the file is empty.
        Assert.Contains("远端配置", log);
    }

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port, whose number is read before the listener
        // stops.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
