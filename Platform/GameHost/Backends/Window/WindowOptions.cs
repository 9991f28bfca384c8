using System.Globalization;

namespace GameHost;

/// <summary>Options of the window back end, most of them settable from the command line.</summary>
public sealed class WindowOptions
{
    /// <summary>The window title.</summary>
    public string Title { get; set; } = "GameHost";

    /// <summary>Initial width in pixels.</summary>
    public int Width { get; set; } = 1280;

    /// <summary>Initial height in pixels.</summary>
    public int Height { get; set; } = 720;

    /// <summary>Whether the user may resize the window.</summary>
    public bool Resizable { get; set; } = true;

    /// <summary>The colour behind everything.</summary>
    public ColorRgba ClearColor { get; set; } = new(24, 24, 28);

    /// <summary>Where to save a PNG screenshot; none when null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>The frame after which the screenshot is taken (counted from 1).</summary>
    public int ScreenshotFrame { get; set; } = 10;

    /// <summary>Quit once the screenshot is saved.</summary>
    public bool QuitAfterScreenshot { get; set; } = true;

    /// <summary>Open the sound card; when false (or when none starts) sound goes to a silent device.</summary>
    public bool Sound { get; set; } = true;

    /// <summary>
    /// Four-sample anti-aliasing of shape edges. Off by default: with a software OpenGL driver it adds about 100 ms to
    /// opening the window and makes every frame dearer; text and images look the same either way.
    /// </summary>
    public bool Antialiasing { get; set; }

    /// <summary>
    /// Reads "--no-sound", "--screenshot PATH", "--screenshot-frame N", "--width N", "--height N" and "--title TEXT"; other
    /// arguments are left to the application.
    /// </summary>
    public static WindowOptions FromCommandLine(IReadOnlyList<string> args, WindowOptions? defaults = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = defaults ?? new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot":
                    options.ScreenshotPath = Value(args, ref i);
                    break;
                case "--screenshot-frame":
                    options.ScreenshotFrame = Number(args, ref i, 1);
                    break;
                case "--width":
                    options.Width = Number(args, ref i, 1);
                    break;
                case "--height":
                    options.Height = Number(args, ref i, 1);
                    break;
                case "--title":
                    options.Title = Value(args, ref i);
                    break;
                case "--no-sound":
                    options.Sound = false;
                    break;
            }
        }

        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new ArgumentException($"The option {args[i]} needs a value.");
        }

        return args[++i];
    }

    private static int Number(IReadOnlyList<string> args, ref int i, int minimum)
    {
        var name = args[i];
        var text = Value(args, ref i);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < minimum)
        {
            throw new ArgumentException($"The option {name} needs a whole number of at least {minimum}, not '{text}'.");
        }

        return value;
    }
}
