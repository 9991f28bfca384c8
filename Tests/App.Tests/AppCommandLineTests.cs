/*
 * Checks how AppCommandLine.Run turns arguments into an exit code, console text and an AppOptions
 * value. The tests go through one helper that swaps the launch for a callback and captures both
 * writers, so they can tell a refused line from an answered one and from one that launches.
 * Refusals give code 2 and one error line, help and version give 0 without launching, and valid
 * options arrive parsed.
 */
namespace Tovu.App.Tests;

/// <summary>The launcher's command line, parsed in process: no window opens.</summary>
public sealed class AppCommandLineTests
{
    /// <summary>
    /// The callback stands where the launch would be and only records its options, returning 0.
    /// Options is therefore null exactly when parsing ended without reaching the launch, which is
    /// how the tests below prove that nothing started.
    /// </summary>
    private static (int Code, AppOptions? Options, string Output, string Error) Run(params string[] args)
    {
        AppOptions? parsed = null;
        var output = new StringWriter();
        var error = new StringWriter();
        var code = AppCommandLine.Run(args, o =>
        {
            parsed = o;
            return 0;
        }, output, error);
        return (code, parsed, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each row pairs the arguments with fragments that must all appear in the one error line; the
    /// wording between the fragments is free to change.
    /// </summary>
    public static TheoryData<string[], string[]> BadCommandLines => new()
    {
        // The typo of the issue: refused, the meant option named, and every known one listed.
        { ["--chanel", "oversea"], ["unknown option '--chanel'", "did you mean '--channel'?", "--gateway", "--data", "--screenshot-on-game"] },
        { ["--bogus"], ["unknown option '--bogus'", "Known options: --gateway"] },
        { ["--width", "abc"], ["--width", "'abc'"] },
        { ["--height", "0"], ["--height", "'0'"] },
        { ["--screenshot-frame", "-3"], ["--screenshot-frame"] },
        { ["--gateway", "not a url"], ["--gateway", "'not a url'"] },
        { ["--gateway", "ftp://host"], ["--gateway"] },
        { ["--data"], ["--data"] },
        { ["--data", ""], ["--data: needs a path, not an empty text"] },
        { ["--hotfix-settings", ""], ["--hotfix-settings: needs a path"] },
        { ["--screenshot", ""], ["--screenshot: needs a path"] },
        { ["oversea"], ["unexpected argument 'oversea'"] },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_is_refused_with_one_line_and_exit_code_2_before_anything_launches(string[] args, string[] expected)
    {
        var (code, options, output, error) = Run(args);

        Assert.Equal(2, code);
        Assert.Null(options);
        // Single fails on no line as well as on two, so a usage text printed after the error would
        // break this test.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("tovu: ", line);
        foreach (var part in expected)
        {
            Assert.Contains(part, line);
        }

        Assert.Equal(string.Empty, output);
    }

    [Theory]
    [InlineData("-h", "Usage:")]
    [InlineData("-?", "Usage:")]
    [InlineData("--version", ".")]
    public void Help_and_version_answer_without_launching(string option, string expected)
    {
        var (code, options, output, error) = Run(option);

        // One tuple comparison covers exit code 0, no launch and an empty error stream.
        Assert.Equal((0, null, string.Empty), (code, options, error));
        Assert.Contains(expected, output);
    }

    [Fact]
    public void Help_lists_every_option_with_the_screenshot_switches_marked_test_only_and_exits_0()
    {
        var (code, options, output, error) = Run("--help");

        Assert.Equal(0, code);
        Assert.Null(options);
        Assert.Equal(string.Empty, error);
        foreach (var name in new[] { "--gateway", "--channel", "--language", "--data", "--hotfix-settings", "--mobile-data", "--width", "--height", "--title", "--no-sound", "--quit-after-entry" })
        {
            Assert.Contains(name, output);
        }

        var lines = output.Split('\n');
        // The trailing space in "--screenshot " matters: without it the prefix would also match
        // --screenshot-frame and the other two switches, and Single below would throw on several
        // matches.
        foreach (var name in new[] { "--screenshot ", "--screenshot-frame", "--screenshot-on-panel", "--screenshot-on-game" })
        {
            var line = lines.Single(l => l.TrimStart().StartsWith(name, StringComparison.Ordinal));
            Assert.Contains("(test only)", line);
        }

        Assert.Contains("printed at start", lines.Single(l => l.TrimStart().StartsWith("--data", StringComparison.Ordinal)));
        // Help and version come last, as a RootCommand lists them.
        var filled = lines.Where(l => l.Trim().Length > 0).ToList();
        // Blank lines are dropped first, so the last two entries are real help lines: ^2 is the
        // one before last, ^1 the last.
        Assert.Contains("--help", filled[^2]);
        Assert.StartsWith("--version", filled[^1].TrimStart(), StringComparison.Ordinal);
    }

    [Fact]
    public void Valid_options_reach_the_launch_in_any_order()
    {
        var (code, options, _, error) = Run("--mobile-data", "--width", "800", "--channel", "oversea", "--data", "/tmp/x", "--height", "600",
            "--screenshot", "s.png", "--screenshot-on-panel", "--no-sound", "--gateway", "http://127.0.0.1:5180");

        // Uses True with the error text as its message, so a refused command line shows its reason
        // instead of only a wrong code.
        Assert.True(code == 0, error);
        Assert.NotNull(options);
        Assert.Equal((800, 600, "oversea", "/tmp/x", "s.png"), (options.Width, options.Height, options.Channel, options.DataPath, options.ScreenshotPath));
        Assert.True(options.MobileData && options.ScreenshotOnPanel && !options.Sound && !options.ScreenshotOnGame);
        Assert.Equal("http://127.0.0.1:5180", options.Gateway);
        // An empty command line is valid and also reaches the launch, so Options is set here and
        // carries the defaults checked below.
        var defaults = Run().Options!;
        Assert.Equal((1280, 720, "Tovu", 10, true), (defaults.Width, defaults.Height, defaults.Title, defaults.ScreenshotFrame, defaults.Sound));
    }
}
