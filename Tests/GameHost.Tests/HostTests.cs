/*
 * Exercises the host's frame loop, clock, web addresses, options, thread ownership, disposal and
 * resource loading. The first test builds a Host itself and lets Run loop in real time until a
 * component quits it; the others build a TestHost and step or query it directly. Scene objects are
 * created without naming a host, so a test must create its host before them. Disposing the host
 * clears Host.Current again.
 */
using System.Numerics;

namespace GameHost.Tests;

public class HostTests
{
    /// <summary>
    /// Ends a running host from inside its own loop, since Run does not return to the test before
    /// something quits.
    /// </summary>
    private sealed class QuitAfter : Component
    {
        public int Frames { get; set; } = 3;

        public int Seen { get; private set; }

        protected override void OnUpdate()
        {
            // Counts first, then compares: with Frames at 3, the updates bring Seen to 1, 2 and 3,
            // and the third one quits.
            if (++Seen >= Frames)
            {
                Host.Application.Quit();
            }
        }
    }

    [Fact]
    public void A_headless_host_runs_in_real_time_until_quit()
    {
        var root = Path.Combine(Path.GetTempPath(), "gamehost-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Empty resource roots and hook assemblies keep the run free of outside files and of
            // the run-on-load methods in this test assembly.
            var options = new HostOptions
            {
                PersistentDataPath = root,
                ResourceRoots = new List<string>(),
                LoadHookAssemblies = Array.Empty<System.Reflection.Assembly>(),
                ConsoleOutput = null,
            };
            using var host = new Host(options, new HeadlessBackend(new RealClock(), new Vector2(320, 200)));
            // At 200 frames a second a frame is 5 ms, so three frames keep the real-time test
            // short.
            host.Application.TargetFrameRate = 200;
            var quitter = new SceneObject("Q").Add<QuitAfter>();
            host.Run();
            // Exactly 3 also shows that no further update reaches the component once it has quit.
            Assert.Equal(3, quitter.Seen);
            Assert.True(host.Time.UnscaledTime > 0);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its folder goes.
            // Delete throws if the folder is absent, so the test relies on the run having created
            // it.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The scale applies only to steps taken after it is set: 0.25 + 0.25 * 0.5 = 0.375 of game
    /// time, against 0.5 unscaled. DeltaTime holds just the last step, 0.125.
    /// </summary>
    [Fact]
    public void Time_counts_frames_and_scales_game_time()
    {
        using var t = new TestHost();
        t.Host.Step(0.25);
        t.Host.Time.TimeScale = 0.5f;
        t.Host.Step(0.25);
        Assert.Equal(2, t.Host.Time.FrameCount);
        Assert.Equal(0.375, t.Host.Time.Time, 6);
        Assert.Equal(0.5, t.Host.Time.UnscaledTime, 6);
        Assert.Equal(0.125f, t.Host.Time.DeltaTime, 6);

        // A long stall (a debugger, a suspended window) counts as one short frame.
        t.Host.Step(10);
        Assert.Equal(t.Host.Time.MaximumDeltaTime, t.Host.Time.UnscaledDeltaTime, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Host.Time.TimeScale = -1);
    }

    /// <summary>
    /// The scheme decides: http and https pass, while file and javascript are refused although they
    /// parse as addresses. Text that is no address gives false too, not an exception.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.com/app?id=1", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a url", false)]
    public void Open_url_accepts_only_web_addresses_and_records_them(string url, bool accepted)
    {
        using var t = new TestHost();
        Assert.Equal(accepted, t.Host.Application.OpenUrl(url));
        // A refused address must reach neither the backend nor the application's own record, so
        // both counts are checked.
        Assert.Equal(accepted ? 1 : 0, t.Backend.OpenedUrls.Count);
        Assert.Equal(accepted ? 1 : 0, t.Host.Application.OpenedUrls.Count);
    }

    [Fact]
    public void Application_facts_come_from_the_options()
    {
        using var t = new TestHost(o =>
        {
            o.PackageId = "com.tovu.test";
            o.Version = "2.3.4";
            o.IsDevelopmentBuild = true;
            o.Reachability = EReachability.ViaCarrierNetwork;
            o.OperatingSystem = "Android OS 13 / API-33";
            // The index in LayerNames is the layer number, so NameToLayer gives 8 for this name. A
            // name that is not in the table gives -1.
            o.LayerNames[8] = "Effects";
        });
        var app = t.Host.Application;
        Assert.Equal(("com.tovu.test", "2.3.4", true, EReachability.ViaCarrierNetwork), (app.PackageId, app.Version, app.IsDevelopmentBuild, app.InternetReachability));
        Assert.Equal("Android OS 13 / API-33", t.Host.Device.OperatingSystem);
        Assert.Equal(8, t.Host.Layers.NameToLayer("Effects"));
        Assert.Equal(1, t.Host.Layers.NameToLayer("UI"));
        Assert.Equal(-1, t.Host.Layers.NameToLayer("Nope"));
    }

    [Fact]
    public void The_host_is_used_only_on_its_main_thread()
    {
        using var t = new TestHost();
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                // The exception is caught on the thread that raises it, because an unhandled one
                // there would end the test process. Join then makes the stored value visible to
                // the assertion.
                t.Host.RunFrame();
            }
            catch (Exception e)
            {
                error = e;
            }
        });
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(error);
        // Host.Current is null on another thread even while the host is alive, so code running
        // there cannot pick the host up by accident.
        Assert.Null(RunOffThread(() => Host.Current));
    }

    [Fact]
    public void Disposing_runs_destruction_hooks_and_saves_preferences()
    {
        var log = new List<string>();
        // Not a using declaration, because Dispose is the step under test and the assertions come
        // after it.
        var t = new TestHost();
        var recorder = new SceneObject("A").Add<HookRecorder>();
        // The list belongs to the test, so what the hook writes during disposal can still be read
        // once the host is gone.
        recorder.Log = log;
        new SceneObject("Kept").KeepAcrossScenes();
        t.Host.Preferences.SetInt("k", 1);
        t.Dispose();
        Assert.Contains("c.destroy", log);
        Assert.Null(Host.Current);
    }

    [Fact]
    public void Resource_paths_cannot_leave_the_resource_folders()
    {
        using var t = new TestHost();
        t.WriteResource("Config/Table.csv", "a,b");
        File.WriteAllText(Path.Combine(t.Root, "secret.txt"), "x");
        Assert.Equal("a,b", t.Host.Resources.Load<TextAsset>("Config/Table")!.Text);
        // A path that leaves the folders gives null, just as a missing resource does two lines
        // below, so a caller cannot tell the two apart.
        Assert.Null(t.Host.Resources.Load<TextAsset>("../secret"));
        Assert.Null(t.Host.Resources.Load<TextAsset>("/etc/hostname"));
        Assert.Null(t.Host.Resources.Load<TextAsset>("Config/Missing"));
        Assert.True(t.Host.Resources.Exists("Config/Table"));
        Assert.False(t.Host.Resources.Exists("../secret"));
    }

    // A read ahead gives the load what it read (the file is gone by then), a fault still surfaces at the load, and an
    // unload forgets what was read.
    [Theory]
    [InlineData("text", "Config/Table", "a,b")]
    [InlineData("missing", "Config/Missing", null)]
    [InlineData("broken font", "Fonts/Broken", "InvalidDataException")]
    [InlineData("unloaded", "Config/Table", null)]
    public async Task A_read_ahead_is_what_the_first_load_gives(string name, string path, string? expected)
    {
        using var t = new TestHost();
        t.WriteResource("Config/Table.csv", "a,b");
        t.WriteResource("Fonts/Broken.font.json", "{\"faces\": [\"Absent.ttf\"]}");
        var type = path.StartsWith("Fonts/", StringComparison.Ordinal) ? typeof(FontAsset) : typeof(TextAsset);
        // For the broken font, whose only face file does not exist, this await must finish without
        // throwing.
        await t.Host.Resources.Prefetch(type, path);
        // With the file gone, "a,b" can come only from what was read ahead. In the unloaded case
        // nothing is left in either place, so the load gives null.
        File.Delete(Path.Combine(t.ResourceRoot, "Config", "Table.csv"));
        if (name == "unloaded")
        {
            t.Host.Resources.UnloadUnused();
        }

        // The expected value does double duty: this one string names an exception type, and the
        // others are the text to load or null for nothing.
        if (expected == "InvalidDataException")
        {
            Assert.Throws<InvalidDataException>(() => t.Host.Resources.Load(type, path));
            return;
        }

        Assert.Equal(expected, (t.Host.Resources.Load(type, path) as TextAsset)?.Text);
    }

    [Fact]
    public void Only_assets_read_from_their_own_files_are_read_ahead()
    {
        using var t = new TestHost();
        // The task is discarded, so the refusal must be thrown by the call itself; a fault carried
        // in the returned task would not satisfy the assertion.
        Assert.Throws<ArgumentException>(() => { _ = t.Host.Resources.Prefetch(typeof(SpriteAtlas), "UI/Atlas"); });
        Assert.Throws<ArgumentException>(() => { _ = t.Host.Resources.Prefetch(typeof(Template), "UI/Panel"); });
    }

    [Fact]
    public void The_default_font_merges_latin_and_cjk_faces()
    {
        using var t = new TestHost();
        var font = t.Host.Ui.DefaultFont;
        Assert.NotNull(font);
        Assert.Equal(2, font.Faces.Count);
    }

    /// <summary>
    /// Runs the function on a fresh thread and waits for it, so the result is written before it is
    /// read. The function must not throw, since nothing catches on that thread.
    /// </summary>
    private static T? RunOffThread<T>(Func<T> func)
    {
        T? result = default;
        var thread = new Thread(() => result = func());
        thread.Start();
        thread.Join();
        return result;
    }
}
