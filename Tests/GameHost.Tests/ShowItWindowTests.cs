using System.Diagnostics;
using System.Numerics;
using System.Runtime.Loader;

namespace GameHost.Tests;

/// <summary>
/// Runs the sample application in a real window and checks its screenshot. It needs a display: the one in DISPLAY,
/// or a private Xvfb through xvfb-run (./test.sh provides one); without either it fails saying so.
/// </summary>
public class ShowItWindowTests
{
    private const int Width = 960;
    private const int Height = 540;

    private static string AppDirectory
    {
        get
        {
            // Tests/GameHost.Tests/bin/<Configuration>/<Framework>/ → Tests/GameHost.ShowIt/bin/<Configuration>/<Framework>/
            var own = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var framework = own.Name;
            var configuration = own.Parent!.Name;
            var tests = own.Parent.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(tests, "GameHost.ShowIt", "bin", configuration, framework);
        }
    }

    [Fact]
    public void The_sample_scene_lays_out_headless_as_the_window_draws_it()
    {
        // The sample's components come from an assembly loaded into a context of its own, as downloaded code would be.
        var app = Path.Combine(AppDirectory, "GameHost.ShowIt.dll");
        if (TypeResolver.Resolve("GameHost.ShowIt.ShowItController") == null)
        {
            new AssemblyLoadContext("showit").LoadFromAssemblyPath(app);
        }

        using var t = new TestHost(o => o.ResourceRoots = new List<string> { Path.Combine(AppDirectory, "Resources") });
        t.Backend.ScreenSize = new Vector2(Width, Height);
        t.Host.Scenes.LoadNow("Scenes/ShowIt");
        t.Host.Step();
        var bar = t.Host.Find("Bar")!.Get<RectLayout>()!;
        Assert.Equal(new System.Drawing.RectangleF(180, 260, 600, 40), bar.ScreenRect);
        var texts = t.Backend.Recorder.Calls.Where(c => c.Kind == "text").Select(c => c.Text).ToList();
        Assert.Contains("你好世界，欢迎使用", texts);

        // The left button fills the bar through a tween.
        t.Backend.SetMouse(new Vector2(330, 420), true);
        t.Host.Step();
        t.Backend.SetMouse(new Vector2(330, 420), false);
        t.Host.StepFrames(40);
        Assert.Equal(1f, t.Host.Find("Bar")!.Get<Image>()!.FillAmount);
    }

    [Fact]
    public async Task The_sample_window_screenshot_shows_the_panel_the_bar_and_both_scripts()
    {
        var shot = Path.Combine(Path.GetTempPath(), "gamehost-tests", Guid.NewGuid().ToString("N"), "shot.png");
        var app = Path.Combine(AppDirectory, "GameHost.ShowIt.dll");
        Assert.True(File.Exists(app), "The sample application was not built: " + app);

        var start = StartInfo(app, shot);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
        {
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
                Assert.Fail("The sample application did not quit after its screenshot.");
            }
        }

        Assert.True(process.ExitCode == 0, $"The sample application failed ({process.ExitCode}): {await output}{await errors}");
        var image = PngImage.Read(shot);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // Not blank: the clear colour, the panel and the widgets give many colours.
        var colours = new HashSet<(int, int, int)>();
        for (var y = 0; y < Height; y += 4)
        {
            for (var x = 0; x < Width; x += 4)
            {
                colours.Add(image[x, y]);
            }
        }

        Assert.True(colours.Count > 20, $"only {colours.Count} colours");
        AssertColour(image, 100, 60, (0x20, 0x30, 0x50), "panel");
        AssertColour(image, 300, 280, (0x30, 0xd0, 0x50), "filled part of the bar");
        AssertColour(image, 700, 280, (0x40, 0x40, 0x40), "empty part of the bar");
        AssertColour(image, 230, 400, (0x30, 0x70, 0xe0), "left button");
        AssertColour(image, 530, 400, (0xe0, 0x70, 0x30), "right button");

        var (latin, latinSpan) = BrightPixels(image, 130, 75, 830, 125);
        Assert.True(latin > 800 && latinSpan > 250, $"Latin title: {latin} bright pixels over {latinSpan} px");

        // Nine CJK glyphs at 48 px fill far more than the narrow fallback marks a missing glyph would leave.
        var (cjk, cjkSpan) = BrightPixels(image, 130, 150, 830, 210);
        Assert.True(cjk > 1500 && cjkSpan > 250, $"CJK line: {cjk} bright pixels over {cjkSpan} px");
        Directory.Delete(Path.GetDirectoryName(shot)!, recursive: true);
    }

    private static ProcessStartInfo StartInfo(string app, string shot)
    {
        var arguments = new List<string> { app, "--screenshot", shot, "--screenshot-frame", "5" };
        ProcessStartInfo start;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start = new ProcessStartInfo("dotnet");
        }
        else if (FindOnPath("xvfb-run") is { } xvfb)
        {
            start = new ProcessStartInfo(xvfb);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x800x24", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            Assert.Fail("No display for the window test: set DISPLAY or install xvfb (./test.sh runs the tests under xvfb-run).");
            throw new InvalidOperationException();
        }

        foreach (var a in arguments)
        {
            start.ArgumentList.Add(a);
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        return start;
    }

    private static string? FindOnPath(string name)
        => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    private static void AssertColour(PngImage image, int x, int y, (int R, int G, int B) expected, string what)
    {
        var actual = image[x, y];
        var close = Math.Abs(actual.R - expected.R) <= 40 && Math.Abs(actual.G - expected.G) <= 40 && Math.Abs(actual.B - expected.B) <= 40;
        Assert.True(close, $"{what} at ({x}, {y}) is {actual}, expected about {expected}");
    }

    private static (int Count, int Span) BrightPixels(PngImage image, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        var first = int.MaxValue;
        var last = int.MinValue;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = image[x, y];
                if (Math.Min(r, Math.Min(g, b)) > 180)
                {
                    count++;
                    first = Math.Min(first, x);
                    last = Math.Max(last, x);
                }
            }
        }

        return (count, count == 0 ? 0 : last - first);
    }
}
