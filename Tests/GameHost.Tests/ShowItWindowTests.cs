using System.Numerics;
using System.Runtime.Loader;
using Tovu.Tests.Shared;

namespace GameHost.Tests;

/// <summary>
/// Runs the sample application in a real window and checks its screenshot. It needs a display: the one in DISPLAY,
/// or a private Xvfb through xvfb-run (./test.sh provides one); without either it fails saying so.
/// </summary>
public class ShowItWindowTests
{
    private const int Width = 960;
    private const int Height = 540;
    private const int ColourTolerance = 40;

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
    public void A_component_type_loaded_again_in_a_newer_context_is_resolved_to_the_newer_copy()
    {
        // Game code started a second time in one process loads into a new context; its templates must get the new types.
        var app = Path.Combine(AppDirectory, "GameHost.ShowIt.dll");
        var first = new AssemblyLoadContext("showit-first").LoadFromAssemblyPath(app);
        Assert.Same(first, TypeResolver.Resolve("GameHost.ShowIt.ShowItController")!.Assembly);
        var second = new AssemblyLoadContext("showit-second").LoadFromAssemblyPath(app);
        Assert.Same(second, TypeResolver.Resolve("GameHost.ShowIt.ShowItController")!.Assembly);
        Assert.Same(typeof(Image), TypeResolver.Resolve("GameHost.Image"));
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

        var run = await WindowApp.RunAsync([app, "--screenshot", shot, "--screenshot-frame", "5"], "sample application");
        Assert.True(run.ExitCode == 0, $"The sample application failed ({run.ExitCode}): {run.Output}{run.Errors}");
        // With a sound card or without one (Xvfb), the blip plays without a fault.
        Assert.Contains("Sound: ", run.Output);
        Assert.DoesNotContain("Audio 'Blip' failed", run.Output + run.Errors);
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
        PixelAssert.Colour(image, 100, 60, (0x20, 0x30, 0x50), "panel", ColourTolerance);
        PixelAssert.Colour(image, 300, 280, (0x30, 0xd0, 0x50), "filled part of the bar", ColourTolerance);
        PixelAssert.Colour(image, 700, 280, (0x40, 0x40, 0x40), "empty part of the bar", ColourTolerance);
        PixelAssert.Colour(image, 230, 400, (0x30, 0x70, 0xe0), "left button", ColourTolerance);
        PixelAssert.Colour(image, 530, 400, (0xe0, 0x70, 0x30), "right button", ColourTolerance);

        var (latin, latinSpan) = BrightPixels(image, 130, 75, 830, 125);
        Assert.True(latin > 800 && latinSpan > 250, $"Latin title: {latin} bright pixels over {latinSpan} px");

        // Nine CJK glyphs at 48 px fill far more than the narrow fallback marks a missing glyph would leave.
        var (cjk, cjkSpan) = BrightPixels(image, 130, 150, 830, 210);
        Assert.True(cjk > 1500 && cjkSpan > 250, $"CJK line: {cjk} bright pixels over {cjkSpan} px");
        Directory.Delete(Path.GetDirectoryName(shot)!, recursive: true);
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
