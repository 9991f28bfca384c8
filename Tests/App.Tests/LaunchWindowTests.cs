/*
 * Runs the built application through WindowApp against a dev server started for the test, then
 * judges the PNG it leaves behind by sampling pixels and counting text ink. A typical test picks a
 * gateway profile, calls RunAsync for a checked 1280 by 720 image, and compares fixed points or
 * boxes in it. The two tests about broken files call WindowApp directly, because they expect exit
 * code 1, which RunAsync treats as a failure. Server folders, settings, screenshots and
 * application data all go under _dir, which DisposeAsync removes.
 */
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tovu.Tests.Shared;
using Tovu.Tools.ContentBuilder;
using Tovu.Tools.DevServices;

namespace Tovu.App.Tests;

/// <summary>
/// Runs the application in a real window against the dev services and checks its screenshots by their pixels.
/// It needs a display: DISPLAY, or a private Xvfb through xvfb-run (./test.sh provides one).
/// </summary>
public sealed class LaunchWindowTests : IAsyncLifetime
{
    /// <summary>
    /// The pixel coordinates in the tests are laid out for this size. RunAsync passes it to the
    /// application and then checks that the image really has it, so changing it means measuring the
    /// points again.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// xunit builds a new instance for each test case, so the GUID gives each case its own folder.
    /// Nothing creates it here; the first step that writes into it does.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tovu-app-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the test body, so tests can use it without
    /// a null check.
    /// </summary>
    private DevServer _server = null!;

    public async Task InitializeAsync()
    {
        // This is the copy of the settings beside the test assembly; the changes below stay in
        // memory.
        var settings = DevServicesSettings.Load(Path.Combine(AppContext.BaseDirectory, "devservices.json"));
        // Port 0 asks the system for a free port, so runs do not collide. The real address is
        // known only after the start, which is why RunAsync reads it from BaseAddress.
        settings.Port = 0;
        settings.Upload.Directory = Path.Combine(_dir, "uploads");
        // Long enough that the screenshot always catches the first request still waiting.
        settings.Gateway.SlowDelayMilliseconds = 20000;
        // The same path that the whole-launch test gives to the content build as its output, so
        // what it builds is what this server offers. The two must stay equal.
        settings.Content.Directory = Path.Combine(_dir, "content");
        _server = await DevServer.StartAsync(settings, logging: _ => { });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its upload and content folders lie under _dir, which is
        // deleted next. The folder may not exist if a test never wrote to it.
        await _server.DisposeAsync();
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    private static string AppPath
    {
        get
        {
            // Tests/App.Tests/bin/<Configuration>/<Framework>/ → App/bin/<Configuration>/<Framework>/
            var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            // Five steps up from the framework folder: from root/Tests/App.Tests/bin/Debug/net10.0
            // they pass Debug, bin, App.Tests and Tests and end at root. Moving the test project
            // to another depth breaks this.
            var root = own.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            // Configuration and framework are taken from the test's own path, so a Debug test run
            // looks for the Debug application and never for a stale Release one.
            return Path.Combine(root, "App", "bin", own.Parent.Name, own.Name, "Tovu.App.dll");
        }
    }

    [Fact]
    public async Task Launch_screen_in_progress_shows_the_international_logo_the_bar_at_ten_percent_and_the_tips()
    {
        // The profile is set before the application starts, so its first request already meets the
        // slow answer and frame 45 is taken while that request is pending.
        _server.Profile.Current = EGatewayProfile.Slow;

        var image = await RunAsync("oversea", "--screenshot-frame", "45");

        PixelAssert.Colour(image, 420, 300, (28, 75, 173), "international logo (blue)", 30);
        // This point and the next share row 632, so the pair holds only if the fill ends somewhere
        // between x 200 and x 700. The text beside the bar is checked by its ink, not read.
        PixelAssert.Colour(image, 200, 632, (255, 184, 54), "filled tenth of the bar", 12);
        PixelAssert.Colour(image, 700, 632, (44, 54, 78), "empty part of the bar", 12);
        PixelAssert.Colour(image, 20, 20, (16, 22, 36), "background", 8);
        var (percent, _) = Ink(image, 1135, 615, 1230, 650, bright: true);
        Assert.True(percent > 80, $"percentage: {percent} bright pixels");
        // Count and span are both needed: a small bright blot could reach 600 pixels, but only a
        // line of text also stretches over more than 300 columns.
        var (tips, tipsSpan) = Ink(image, 300, 565, 980, 598, bright: true);
        Assert.True(tips > 600 && tipsSpan > 300, $"tips line: {tips} bright pixels over {tipsSpan} px");
    }

    [Fact]
    public async Task Failing_gateway_ends_in_the_two_button_panel()
    {
        _server.Profile.Current = EGatewayProfile.Failing;

        // The shot is tied to the panel instead of a frame number, since the moment at which the
        // launch gives up is not fixed.
        var image = await RunAsync("oversea", "--screenshot-on-panel");

        PixelAssert.Colour(image, 320, 190, (246, 247, 251), "panel box", 8);
        PixelAssert.Colour(image, 700, 470, (255, 176, 46), "confirm button", 16);
        PixelAssert.Colour(image, 440, 470, (214, 218, 228), "cancel button", 16);
        PixelAssert.Colour(image, 942, 194, (226, 229, 236), "close button", 16);
        // The same point is (16, 22, 36) while the launch is in progress. The limits of 12, 12 and
        // 20 lie below that in each channel, so a panel drawn without dimming what is behind it
        // fails here.
        var background = image[20, 20];
        Assert.True(background.R < 12 && background.G < 12 && background.B < 20, $"dimmed background {background}");
        // The panel is light, so its text is counted as dark pixels. The box colour averages 248,
        // far above the limit of 150 in Ink, and adds nothing to the count.
        var (title, _) = Ink(image, 320, 195, 900, 245, bright: false);
        var (body, bodySpan) = Ink(image, 320, 300, 960, 380, bright: false);
        Assert.True(title > 150, $"title: {title} dark pixels");
        Assert.True(body > 800 && bodySpan > 400, $"body: {body} dark pixels over {bodySpan} px");
    }

    [Fact]
    public async Task A_domestic_build_shows_its_own_logo_and_chinese_texts()
    {
        _server.Profile.Current = EGatewayProfile.Slow;

        // RunAsync still passes en-US as the language, so the Chinese text has to come from the
        // channel.
        var image = await RunAsync("test", "--screenshot-frame", "45");

        PixelAssert.Colour(image, 420, 300, (164, 25, 28), "domestic logo (red)", 30);
        // "正在获取服务器配置..." is nine full-width glyphs: dense ink over a span far shorter than the English line.
        var (tips, tipsSpan) = Ink(image, 300, 565, 980, 598, bright: true);
        Assert.True(tips > 900, $"Chinese tips line: {tips} bright pixels");
        // The upper limit of 290 lies below the 300 that the English line must exceed in the
        // in-progress test, so English text cannot pass here.
        Assert.InRange(tipsSpan, 150, 290);
    }

    [Fact]
    public async Task The_whole_launch_hands_over_to_the_game_drawn_in_the_same_window()
    {
        var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The parent of the framework folder is named after the configuration, for example Debug,
        // so the content is built from the same configuration as the tests.
        var content = ContentBuildOptions.ForRepository(ContentBuildOptions.FindRepositoryRoot(AppContext.BaseDirectory)!, own.Parent!.Name);
        content.OutputDirectory = Path.Combine(_dir, "content");
        // Signing keys are kept in the temporary folder too, so the test neither needs nor changes
        // the keys of a developer's checkout.
        content.KeysDirectory = Path.Combine(_dir, "keys");
        content.SettingsOutputFile = Path.Combine(_dir, "HotfixCodeSettings.json");
        // The build must finish before the application starts, because the launch fetches this
        // content from the server.
        var built = ContentBuild.Run(content, TextWriter.Null);
        _server.Profile.Current = EGatewayProfile.Normal;

        // The settings written by the build hold the public key that matches its signatures.
        // Passing them also keeps RunAsync from adding settings with a random key, which would
        // match no signature.
        var image = await RunAsync("oversea", "--hotfix-settings", built.SettingsFile, "--screenshot-on-game");

        // Star Catcher's title screen, with the first version's colours: lanes, the menu over them, the catcher below.
        PixelAssert.Colour(image, 20, 700, (12, 20, 44), "game background", 8);
        PixelAssert.Colour(image, 300, 620, (24, 36, 72), "a lane", 8);
        PixelAssert.Colour(image, 400, 470, (30, 44, 90), "menu panel", 10);
        // The button is lit a little when Xvfb's pointer happens to rest on it.
        Assert.True(Near(image[540, 400], (66, 133, 244), 12) || Near(image[540, 400], (59, 119, 220), 12), $"play button at (540, 400): {image[540, 400]}");
        // The second argument of Range is a count, so the box covers x 420 to 859 and y 215 to
        // 279. Each pixel within 50 of the title yellow in all three channels counts once.
        var title = Enumerable.Range(420, 440).Sum(x => Enumerable.Range(215, 65).Count(y => Near(image[x, y], (255, 214, 60), 50)));
        Assert.True(title > 800, $"title: {title} yellow pixels");
        // The catcher sprite from the package's atlas: blue, in the middle lane at the bottom.
        var catcher = Enumerable.Range(590, 100).Sum(x => Enumerable.Range(590, 55).Count(y => image[x, y] is var (r, g, b) && b > 100 && b > r + 50));
        Assert.InRange(catcher, 1200, 4000);
        var (hud, _) = Ink(image, 60, 30, 180, 75, bright: true);
        Assert.True(hud > 150, $"score figure: {hud} bright pixels");
        // A region on the right where nothing bright may be drawn; a single pixel averaging above
        // 110 fails the test.
        var empty = Ink(image, 1080, 520, 1270, 640, bright: true);
        Assert.Equal(0, empty.Count);
    }

    /// <summary>
    /// Each channel is compared on its own and the limit is inclusive: with tolerance 12, a red of
    /// 78 still matches 66, while 79 does not, however close green and blue are.
    /// </summary>
    private static bool Near((int R, int G, int B) actual, (int R, int G, int B) expected, int tolerance) =>
        Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance;

    private async Task<PngImage> RunAsync(string channel, params string[] extra)
    {
        // Checked first so that a missing build is reported as such and not as a failed launch.
        Assert.True(File.Exists(AppPath), "The application was not built: " + AppPath);
        // The name is new for each run, so finding the file afterwards proves that this run wrote
        // it.
        var shot = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".png");
        var arguments = new List<string>
        {
            AppPath, "--gateway", _server.BaseAddress, "--channel", channel, "--language", "en-US",
            "--data", Path.Combine(_dir, "data-" + channel), "--width", Width.ToString(), "--height", Height.ToString(),
            "--screenshot", shot,
        };
        arguments.AddRange(extra);
        // Callers that bring their own settings keep them; otherwise the option would be given
        // twice.
        if (!extra.Contains("--hotfix-settings"))
        {
            // The committed settings leave the verification key empty, which the application refuses at start.
            arguments.AddRange(["--hotfix-settings", HotfixSettingsWithKey()]);
        }
        var run = await WindowApp.RunAsync(arguments, "application");
        // Both conditions are needed: the application could exit with 0 without having taken the
        // screenshot. Its output goes into the message, as the process is gone by then.
        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"The application failed ({run.ExitCode}): {run.Output}{run.Errors}");
        var image = PngImage.Read(shot);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        return image;
    }

    /// <summary>
    /// Writes a copy of the application's settings with another verification key and returns its
    /// path. Null means a fresh random key, while an empty string is kept as it is, which the
    /// broken-settings test relies on.
    /// </summary>
    private string HotfixSettingsWithKey(string? publicKey = null)
    {
        // The settings file may hold comments, which the JSON parser rejects by default.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(AppPath)!, "Resources", "HotfixCodeSettings.json")),
            documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        if (publicKey is null)
        {
            // Only the public half is kept and the private one is disposed of with this block, so
            // no content can be signed to match. The key merely lets the application start.
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        }
        settings["AssemblyPublicKey"] = publicKey;
        // This can be the first write of a test, before anything else has made the folder.
        // Creating an existing folder does nothing.
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "hotfix-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, settings.ToJsonString());
        return file;
    }

    [Fact]
    public async Task Broken_settings_stop_the_application_before_its_window_with_one_line_naming_the_setting()
    {
        var settings = HotfixSettingsWithKey(publicKey: "");

        var run = await WindowApp.RunAsync([AppPath, "--hotfix-settings", settings, "--data", Path.Combine(_dir, "data")], "application");

        Assert.Equal(1, run.ExitCode);
        // Single fails on no line as well as on two, so a stack trace after the message would be
        // caught.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message is expected to give the file name alone, not its full path.
        Assert.StartsWith("tovu: " + Path.GetFileName(settings) + ": AssemblyPublicKey", line, StringComparison.Ordinal);
        Assert.Equal("", run.Output.Trim());
    }

    /// <summary>
    /// A broken built-in file of a copy of the application: with a sound launch scene the player sees the quit-only
    /// panel, with the cause on standard error and in the log; with a broken launch scene no window can open and
    /// standard error is all there is. Both exit with 1.
    /// </summary>
    [Theory]
    [InlineData("LaunchSettings.json", "{ \"ChinaGatewayUrl\": ", true)]
    [InlineData("Scenes/Launch.scene.json", "{ \"objects\": [", false)]
    public async Task A_broken_built_in_file_shows_the_quit_only_panel_when_a_window_can_open(string file, string content, bool window)
    {
        // The damage is done to a full copy, because the other tests start the application from
        // the build folder.
        var copy = Path.Combine(_dir, "app");
        foreach (var source in Directory.EnumerateFiles(Path.GetDirectoryName(AppPath)!, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the layout: Resources/LaunchSettings.json of the build
            // becomes app/Resources/LaunchSettings.json under _dir.
            var target = Path.Combine(copy, Path.GetRelativePath(Path.GetDirectoryName(AppPath)!, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }

        // Replaces a sound file with JSON cut off in the middle, so it exists but cannot be
        // parsed.
        File.WriteAllText(Path.Combine(copy, "Resources", file), content);
        var shot = Path.Combine(_dir, "fault.png");

        // The hotfix settings get a usable key, which leaves the damaged file as the only reason
        // to stop.
        var run = await WindowApp.RunAsync([Path.Combine(copy, "Tovu.App.dll"), "--hotfix-settings", HotfixSettingsWithKey(), "--language", "en-US",
            "--data", Path.Combine(_dir, "data"), "--width", Width.ToString(), "--height", Height.ToString(), "--screenshot", shot, "--screenshot-on-panel"], "application");

        Assert.Equal(1, run.ExitCode);
        // Takes the first line with the tovu prefix instead of the first line, since libraries may
        // write to standard error before it.
        Assert.StartsWith("tovu: " + file + ": ", run.Errors.Split('\n').First(l => l.StartsWith("tovu: ", StringComparison.Ordinal)), StringComparison.Ordinal);
        // Works in both directions: the sound scene must yield a screenshot, and the broken scene
        // must not.
        Assert.Equal(window, File.Exists(shot));
        if (window)
        {
            var image = PngImage.Read(shot);
            PixelAssert.Colour(image, 320, 190, (246, 247, 251), "panel box", 8);
            // x 640 is the middle of the 1280 pixel window. The two-button panel has its buttons
            // sampled at 440 and 700 instead.
            PixelAssert.Colour(image, 640, 470, (255, 176, 46), "the one button, centred (focused)", 30);
            Assert.Contains("Launch stopped before the first step: " + file, run.Output, StringComparison.Ordinal);
        }
        else
        {
            // Lines from the ALSA sound library depend on the machine and are left out; exactly
            // one other line may remain.
            Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("ALSA", StringComparison.Ordinal));
        }
    }

    /// <summary>Counts text pixels (bright on dark, or dark on light) in a box and the horizontal span they cover.</summary>
    private static (int Count, int Span) Ink(PngImage image, int x0, int y0, int x1, int y1, bool bright)
    {
        // The start values are out of reach, so the first hit sets both ends, and a max still at
        // -1 means that nothing was found.
        int count = 0, min = int.MaxValue, max = -1;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = image[x, y];
                // A plain integer mean of the channels, not a weighted brightness: (255, 184, 54)
                // gives 493 / 3 = 164.
                var luma = (r + g + b) / 3;
                // The launch background (16, 22, 36) averages 24, so it is not bright ink. Values
                // from 111 to 149 count in both modes.
                if (bright ? luma > 110 : luma < 150)
                {
                    count++;
                    min = Math.Min(min, x);
                    max = Math.Max(max, x);
                }
            }
        }
        // Both end columns belong to the span, and gaps between them are included: hits at x 300
        // and x 620 alone give 321. No hit gives 0.
        return (count, max < 0 ? 0 : max - min + 1);
    }
}
