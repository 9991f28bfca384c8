/*
 * Drives the launch screen through EventManager messages and direct calls, then reads the
 * resulting texts, layout and quit request from the view. Most tests start with Launched, which
 * runs a complete launch on a new headless host, so that later changes come from the test's own
 * events. Time passes only when a test steps frames, which makes animation and delay checks depend
 * on frame counts and not on the machine's speed. The dev server is shared by the class, while the
 * host and its view belong to one test and are disposed with its fixture.
 */
using System.Numerics;
using GameHost;
using Tovu.Client;
using Tovu.Client.Plugins.Globalization;

namespace Tovu.Main.Tests;

[Collection(LaunchCollection.Name)]
public sealed class LaunchScreenTests : IClassFixture<LaunchServer>
{
    private readonly LaunchServer _server;

    public LaunchScreenTests(LaunchServer server)
    {
        _server = server;
    }

    /// <summary>A launch that has run through step 20, leaving the screen to the events of the test.</summary>
    private LaunchFixture Launched(string channel = "oversea")
    {
        var f = LaunchFixture.Create(_server, channel: channel);
        f.StepUntil(() => f.Enter.Launch is { IsCompleted: true }, "the launch");
        f.Host.StepFrames(20);
        return f;
    }

    /// <summary>
    /// Looked up on each use, because every test runs its own launch in the same process and an
    /// instance cached in a static field could outlive the launch it came from.
    /// </summary>
    private static EventManager Bus => EventManager.Instance!;

    /// <summary>
    /// The 0.999 case tells truncation from rounding: 99.9 must show as 99%, so that 100% appears
    /// only when the bar is full. The stored progress keeps the exact value.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.999f, "99%")]
    [InlineData(1f, "100%")]
    [InlineData(0.5f, "50%")]
    public void Set_progress_truncates_the_percentage(float progress, string shown)
    {
        using var f = Launched();

        f.View.SetProgress(progress);

        Assert.Equal(shown, f.View.ProgressTip!.Value);
        Assert.Equal(progress, f.View.Progress);
    }

    [Fact]
    public void Download_progress_above_one_shows_a_full_bar_and_sets_the_tips()
    {
        using var f = Launched();

        // The bar is capped at 1, while the tips text is shown as sent; its 57% is not derived
        // from the progress value.
        Bus.SendMessage(new UpdateProgressEvent { Progress = 1.7f, Tips = "Downloading update: 57%" });

        Assert.Equal(1f, f.View.Progress);
        Assert.Equal("100%", f.View.ProgressTip!.Value);
        Assert.Equal("Downloading update: 57%", f.View.TipsText!.Value);
    }

    [Fact]
    public void A_second_fake_progress_starts_from_wherever_the_first_had_got_to()
    {
        using var f = Launched();
        // Starts the bar from zero so that the value reached below measures the first animation
        // alone.
        f.View.SetProgress(0);

        Bus.SendMessage(new UpdateFakeProgressEvent { Progress = 0.5f, Time = 1f });
        // Ten frames of 0.01 s cover a tenth of the one-second run towards 0.5, so an even pace
        // would reach about 0.05. The range checked below keeps this under 0.2, so the second
        // animation still has to move up.
        f.Host.StepFrames(10, 0.01);
        var reached = f.View.Progress;
        Bus.SendMessage(new UpdateFakeProgressEvent { Progress = 0.2f, Time = 0.25f });
        // One millisecond of a 0.25 s animation hardly moves the bar, so a restart from zero would
        // show up as a value below the one already reached.
        f.Host.Step(0.001);

        Assert.InRange(reached, 0.01f, 0.19f);
        Assert.InRange(f.View.Progress, reached, 0.2f);
        // 30 frames of 0.02 s make 0.6 s, well past the 0.25 s duration, so the bar must have
        // stopped at its target.
        f.Host.StepFrames(30, 0.02);
        Assert.Equal(0.2f, f.View.Progress, 3);
        Assert.Equal("20%", f.View.ProgressTip!.Value);
    }

    [Fact]
    public void Fake_progress_above_one_animates_to_a_full_bar()
    {
        using var f = Launched();

        Bus.SendMessage(new UpdateFakeProgressEvent { Progress = 3f, Time = 0.25f });
        f.Host.StepFrames(30, 0.02);

        Assert.Equal(1f, f.View.Progress, 3);
    }

    [Fact]
    public void Only_the_last_slow_step_announcement_appears_eight_seconds_after_it()
    {
        using var f = Launched();

        Bus.SendMessage(new ShowProgressStepLaterEvent { ProgressStepMsg = "first" });
        f.Host.StepFrames(50, 0.1);
        Bus.SendMessage(new ShowProgressStepLaterEvent { ProgressStepMsg = "LoadEntry" });
        // It is now 12 s after the first announcement but only 7 s after the second. An empty tip
        // therefore shows that the second cancelled the first, which would have appeared at 8 s.
        f.Host.StepFrames(70, 0.1);
        Assert.Equal("", f.View.ProgressStepTip!.Value);

        // Brings the second announcement to 8.1 s, just past its delay.
        f.Host.StepFrames(11, 0.1);

        Assert.Equal("LoadEntry", f.View.ProgressStepTip.Value);
    }

    [Fact]
    public void Tips_events_set_the_line_and_a_null_text_leaves_it()
    {
        using var f = Launched();

        Bus.SendMessage(new RefreshUILaunchEvent("checking"));
        Bus.SendMessage(new RefreshUILaunchEvent(null));

        Assert.Equal("checking", f.View.TipsText!.Value);
    }

    /// <summary>
    /// The lambdas read Bus only when a test invokes them, so the data can be built before any
    /// launch has created the EventManager.
    /// </summary>
    public static TheoryData<string, Action, int> OneButtonPanels => new()
    {
        { "forced update", () => Bus.SendMessage(new ForceUpdateEvent { Url = "https://store.example/app" }), BuildinTextId.NewVersionTip },
        { "network check", () => Bus.SendMessage(new NetworkErrorEvent()), BuildinTextId.NetworkError },
    };

    [Theory]
    [MemberData(nameof(OneButtonPanels))]
    public void A_one_button_panel_replaces_the_step_s_announcement_on_the_tips_line(string panel, Action show, int textId)
    {
        using var f = Launched();
        Bus.SendMessage(new RefreshUILaunchEvent("Checking version..."));

        show();

        var text = Globalizer.Instance!.GetBuildinGlobalizationText(textId);
        Assert.True(f.View.IsPanelShown, panel);
        Assert.Equal(text, f.View.PanelContent!.Value);
        Assert.Equal(text, f.View.TipsText!.Value);
    }

    [Fact]
    public void A_one_button_message_after_a_question_hides_title_cancel_and_close_and_centres_confirm()
    {
        using var f = Launched();
        var calls = new List<string>();
        Bus.SendMessage(new ShowConfirmPanelEvent
        {
            Title = "T", Content = "C", ConfirmBtnContent = "Yes", CancelBtnContent = "No",
            ConfirmAction = () => calls.Add("old confirm"), CancelAction = () => calls.Add("old cancel"),
        });
        // Remembers where confirm stands beside a cancel button, as the baseline for the return to
        // two buttons further down.
        var confirmX = f.View.ConfirmButton!.Object.Get<RectLayout>()!.AnchoredPosition.X;

        Bus.SendMessage(new NetworkErrorEvent());

        Assert.True(f.View.IsPanelShown);
        Assert.False(f.View.PanelTitle!.Object.ActiveSelf);
        Assert.False(f.View.CancelButton!.Object.ActiveSelf);
        Assert.False(f.View.CloseButton!.Object.ActiveSelf);
        Assert.Equal(0, f.View.ConfirmButton.Object.Get<RectLayout>()!.AnchoredPosition.X);
        Assert.Equal(Globalizer.Instance!.GetBuildinGlobalizationText(BuildinTextId.NetworkError), f.View.PanelContent!.Value);

        Bus.SendMessage(new ShowConfirmPanelEvent
        {
            Title = "T2", Content = "C2", ConfirmAction = () => calls.Add("new confirm"), CancelAction = () => calls.Add("new cancel"),
        });
        // The next question must undo the centring. The check that the baseline is not zero
        // matters, since otherwise a button left in the centre would pass as restored.
        Assert.Equal(confirmX, f.View.ConfirmButton.Object.Get<RectLayout>()!.AnchoredPosition.X);
        Assert.NotEqual(0, confirmX);
        Assert.True(f.View.CloseButton.Object.ActiveSelf);
        // Closing counts as cancelling. The list then holds just the new cancel action, which
        // shows that replacing a panel neither runs the old actions nor keeps them for later.
        f.Click(f.View.CloseButton);

        Assert.Equal(["new cancel"], calls);
        Assert.False(f.View.IsPanelShown);
        Assert.False(f.Host.Application.IsQuitRequested);
    }

    [Fact]
    public void A_mouse_click_on_the_confirm_button_answers_the_question()
    {
        using var f = Launched();
        var answered = 0;
        Bus.SendMessage(new ShowConfirmPanelEvent { Title = "T", Content = "C", ConfirmAction = () => answered++ });
        f.Host.Step();
        var rect = f.View.ConfirmButton!.Object.Get<RectLayout>()!.ScreenRect;
        var centre = new Vector2(rect.X + (rect.Width / 2), rect.Y + (rect.Height / 2));

        // Press and release go into separate frames, so the pressed state can be observed between
        // them and the pair counts as one click.
        f.Host.Headless!.SetMouse(centre, isDown: true);
        f.Host.Step();
        Assert.True(f.View.ConfirmButton.IsPressed);
        f.Host.Headless.SetMouse(centre, isDown: false);
        f.Host.Step();

        Assert.Equal(1, answered);
        Assert.False(f.View.IsPanelShown);
    }

    [Fact]
    public void A_question_without_actions_only_closes_the_panel()
    {
        using var f = Launched();
        // Null texts and absent actions are valid input: answering closes the panel without a
        // quit, unlike the one-button messages.
        Bus.SendMessage(new ShowConfirmPanelEvent { Title = null, Content = null });

        f.Click(f.View.ConfirmButton!);

        Assert.False(f.View.IsPanelShown);
        Assert.False(f.Host.Application.IsQuitRequested);
    }

    [Fact]
    public void Network_error_message_quits_when_answered()
    {
        using var f = Launched();
        Bus.SendMessage(new NetworkErrorEvent { ErrorId = 3 });

        f.Click(f.View.ConfirmButton!);

        Assert.True(f.Host.Application.IsQuitRequested);
    }

    [Fact]
    public void Destroying_the_launch_screen_unsubscribes_its_handlers()
    {
        using var f = Launched();
        // Taken before the destruction, so that its text can still be examined afterwards.
        var view = f.View;

        Bus.SendMessage(new DestroyUILaunchEvent());
        f.Host.Step();
        // A handler that was still subscribed would write this text into the old view. The
        // assertion below also accepts a text component that is gone.
        Bus.SendMessage(new RefreshUILaunchEvent("after"));

        Assert.True(f.Enter.IsDestroyed);
        Assert.Null(f.Host.Find("UILaunch"));
        Assert.NotEqual("after", view.TipsText?.Value);
    }

    [Theory]
    [InlineData("oversea", "Cancel", "OK")]
    [InlineData("test", "取消", "确定")]
    public void Panel_captions_start_in_the_current_language(string channel, string cancel, string confirm)
    {
        using var f = Launched(channel);

        // The event carries no captions, so those shown come from the current language. The
        // fixture reports en-US as system language in both cases, which leaves the channel to
        // decide: oversea gives English and test gives Chinese.
        Bus.SendMessage(new ForceUpdateEvent { Url = "https://store.example/app" });

        Assert.Equal(confirm, f.View.ConfirmButton!.Object.GetInChildren<Text>(true)!.Value);
        Assert.Equal(cancel, f.View.CancelButton!.Object.GetInChildren<Text>(true)!.Value);
    }

    [Theory]
    [InlineData("oversea", true)]
    [InlineData("test", false)]
    public void The_logo_follows_the_build_kind_at_its_native_size(string channel, bool international)
    {
        using var f = Launched(channel);

        var logo = f.View.Logo!;
        // Compares only the last segment of the sprite name, so the folder it is loaded from does
        // not matter.
        Assert.Equal(international ? "LogoInternational" : "LogoDomestic", logo.Sprite!.Name.Split('/')[^1]);
        Assert.Equal(new Vector2(480, 160), logo.Object.Get<RectLayout>()!.Rect.Size.ToVector2());
    }

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void Every_widget_stays_inside_the_window_from_4_3_to_21_9(int width, int height)
    {
        using var f = Launched();
        f.Host.Headless!.ScreenSize = new Vector2(width, height);
        // Opens a question so that the panel and its buttons are on screen when the rectangles are
        // measured.
        Bus.SendMessage(new ShowConfirmPanelEvent { Title = "T", Content = "C" });
        f.Host.Step();

        var screen = new System.Drawing.RectangleF(0, 0, width, height);
        // AllLayouts starts at the children, so the root's own layout has to be added through
        // GetAll. A layout that turns up twice is merely checked twice.
        foreach (var layout in f.Host.Find("UILaunch")!.GetAll<RectLayout>().Concat(AllLayouts(f.Host.Find("UILaunch")!)))
        {
            var rect = layout.ScreenRect;
            // Shrinking the rectangle by half a pixel on each side tolerates rounding: at width
            // 1024, one spanning -0.4 to 1024.4 becomes 0.1 to 1023.9 and passes.
            Assert.True(screen.Contains(System.Drawing.RectangleF.Inflate(rect, -0.5f, -0.5f)), $"{layout.Object.Name} at {rect} leaves {width}x{height}");
        }
        var bar = f.Host.Find("ProgressBar", includeInactive: true)!.Get<RectLayout>()!.ScreenRect;
        var logo = f.View.Logo!.Object.Get<RectLayout>()!.ScreenRect;
        var tips = f.View.TipsText!.Object.Get<RectLayout>()!.ScreenRect;
        Assert.False(logo.IntersectsWith(tips) || logo.IntersectsWith(bar) || tips.IntersectsWith(bar), "logo, tips and bar overlap");
    }

    /// <summary>
    /// Walks the tree depth first, yielding a child before its descendants. A child without a
    /// RectLayout is still descended into, so layouts below plain grouping objects are found.
    /// </summary>
    private static IEnumerable<RectLayout> AllLayouts(SceneObject root)
    {
        foreach (var child in root.Children)
        {
            if (child.Get<RectLayout>() is { } layout)
            {
                yield return layout;
            }
            foreach (var nested in AllLayouts(child))
            {
                yield return nested;
            }
        }
    }
}
