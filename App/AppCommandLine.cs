/*
 * Turns the launcher's arguments into one AppOptions object and hands it to a callback, whose
 * return value becomes the exit code. Create declares the options, attaches checks to those whose
 * text can be wrong, lists them in the command and sets an action that copies the parsed values
 * over; Run passes that command to the shared runner. Each option object is also the key its value
 * is read by, so a new option needs three steps here: declare it, list it in the command and copy
 * it in the action.
 */
using System.CommandLine;
using System.Globalization;
using Tovu.CommandLine;

namespace Tovu.App;

/// <summary>
/// The launcher's command line: its own options and the window's, on the same parser as the tool. Unknown options
/// are refused with the known ones, bad values name their option, <c>--help</c> lists everything.
/// </summary>
public static class AppCommandLine
{
    /// <summary>The name parse errors start with.</summary>
    public const string ProgramName = "tovu";

    private const string TestOnly = " (test only)";

    /// <summary>Parses <paramref name="args"/> and, when they are sound, calls <paramref name="launch"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, Func<AppOptions, int> launch, TextWriter output, TextWriter error)
        => CommandLineRunner.Run(ProgramName, Create(launch), args, output, error);

    /// <summary>The command tree whose action hands the parsed options to <paramref name="launch"/>.</summary>
    public static Command Create(Func<AppOptions, int> launch)
    {
        // Checked at once because launch is called only later, inside the action, where a null
        // would surface after a successful parse.
        ArgumentNullException.ThrowIfNull(launch);
        var gateway = new Option<string?>("--gateway") { Description = "Base address of a gateway host replacing both configured gateways (the dev services).", HelpName = "URL" };
        // An omitted option reads as null and passes. Text without a scheme is not absolute and
        // fails the first test; an ftp address passes that one and fails the scheme test.
        gateway.Validators.Add(result =>
        {
            if (result.GetValue(gateway) is { } text && !(Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
            {
                result.AddError($"--gateway: needs an absolute http or https address, not '{text}'");
            }
        });
        var channel = new Option<string?>("--channel") { Description = "Publishing channel replacing the built-in one (\"oversea\" gives the international build).", HelpName = "NAME" };
        var language = new Option<string?>("--language") { Description = "Device language replacing the system's, such as ja-JP; only the international build (--channel oversea) follows it.", HelpName = "TAG" };
        var data = new Option<string?>("--data") { Description = "Per-user data folder (preferences, log file, package cache); printed at start. Default: the user's local application data.", HelpName = "DIR" };
        var hotfixSettings = new Option<string?>("--hotfix-settings") { Description = "Hotfix settings file (DES key and vector, verification key) replacing the built-in one.", HelpName = "FILE" };
        var mobileData = new Option<bool>("--mobile-data") { Description = "Report the network as mobile data, so a large package update asks first." };
        // When the option is omitted the number given here applies. AppOptions starts with the
        // same one, but the action overwrites it with the parsed value either way.
        var width = Positive("--width", "Window width in pixels.", 1280);
        var height = Positive("--height", "Window height in pixels.", 720);
        var title = new Option<string>("--title") { Description = "Window title.", HelpName = "TEXT", DefaultValueFactory = _ => "Tovu" };
        var noSound = new Option<bool>("--no-sound") { Description = "No audio device." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window and quit" + TestOnly + ".", HelpName = "PATH" };
        var screenshotFrame = Positive("--screenshot-frame", "Frame the screenshot is taken at" + TestOnly + ".", 10);
        // This switch and the next override --screenshot-frame: when a path is given, the launcher
        // first puts the frame at int.MaxValue, and a trigger component sets the real one when its
        // event comes. Neither supplies a path.
        var onPanel = new Option<bool>("--screenshot-on-panel") { Description = "Take the screenshot shortly after the launch screen's panel comes up" + TestOnly + "." };
        var onGame = new Option<bool>("--screenshot-on-game") { Description = "Take the screenshot a little after the game has taken over" + TestOnly + "." };
        var quitAfterEntry = new Option<bool>("--quit-after-entry")
        {
            Description = "Quit once the game's entry ran (exit code 0), or when the launch ends in a panel or a fault (1, with the cause): a smoke test for CI.",
        };

        // Not a RootCommand: its help option's description is read through the resource manager, whose first use cost
        // about 15 ms before the window could open.
        foreach (var path in new[] { data, hotfixSettings, screenshot })
        {
            // The gateway is not in this list because its own validator already refuses an empty
            // text, which is no absolute address.
            RequireText(path);
        }

        var root = RootCommandFactory.Create(
            "The Tovu launcher: the launch screen, the remote configuration, package updates and the hand-over to the game.",
            [gateway, channel, language, data, hotfixSettings, mobileData, width, height, title, noSound, screenshot, screenshotFrame, onPanel, onGame, quitAfterEntry]);
        // Title has a default value, hence the null-forgiving mark. The sound switch is negative
        // on the command line and inverted here, so leaving it out keeps the audio device on.
        root.SetAction(parse => launch(new AppOptions
        {
            Gateway = parse.GetValue(gateway),
            Channel = parse.GetValue(channel),
            Language = parse.GetValue(language),
            DataPath = parse.GetValue(data),
            HotfixSettingsPath = parse.GetValue(hotfixSettings),
            MobileData = parse.GetValue(mobileData),
            Width = parse.GetValue(width),
            Height = parse.GetValue(height),
            Title = parse.GetValue(title)!,
            Sound = !parse.GetValue(noSound),
            ScreenshotPath = parse.GetValue(screenshot),
            ScreenshotFrame = parse.GetValue(screenshotFrame),
            ScreenshotOnPanel = parse.GetValue(onPanel),
            ScreenshotOnGame = parse.GetValue(onGame),
            QuitAfterEntry = parse.GetValue(quitAfterEntry),
        }));
        return root;
    }

    // A path option given as an empty text names nothing: refused with the rest of the parse errors.
    private static void RequireText(Option<string?> option) => option.Validators.Add(result =>
    {
        // An omitted option is null, which this pattern does not match, so only an explicit empty
        // argument is refused. Whether the path exists is not looked at here.
        if (result.GetValue(option) is { Length: 0 })
        {
            result.AddError($"{option.Name}: needs a path, not an empty text");
        }
    });

    /// <summary>
    /// Builds an option that accepts 1 to int.MaxValue. The fallback serves both as the default and
    /// as the parser's return value after an error.
    /// </summary>
    private static Option<int> Positive(string name, string description, int fallback) => new(name)
    {
        Description = description,
        HelpName = "N",
        DefaultValueFactory = _ => fallback,
        CustomParser = result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
            // NumberStyles.None takes digits only: "800" gives 800, while "-5", "+5" and "1,280"
            // fail, "3000000000" overflows int, and "0" parses but fails the second test.
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0)
            {
                return value;
            }

            // The recorded error is what rejects the input; the value returned after it only
            // satisfies the parser's signature.
            result.AddError($"{name}: needs a whole number above 0, not '{text}'");
            return fallback;
        },
    };
}
