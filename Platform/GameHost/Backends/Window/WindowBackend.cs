using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace GameHost;

/// <summary>
/// The back end with a native window (Raylib). It paces frames to the application's target frame rate and can save a
/// screenshot after a given frame and then quit (see <see cref="WindowOptions"/>).
/// </summary>
public sealed class WindowBackend : IHostBackend
{
    private static readonly (KeyboardKey Key, EKey Mapped)[] Keys =
    {
        (KeyboardKey.Enter, EKey.Enter), (KeyboardKey.KpEnter, EKey.Enter), (KeyboardKey.Escape, EKey.Escape),
        (KeyboardKey.Tab, EKey.Tab), (KeyboardKey.Space, EKey.Space), (KeyboardKey.Backspace, EKey.Backspace),
        (KeyboardKey.Left, EKey.Left), (KeyboardKey.Right, EKey.Right), (KeyboardKey.Up, EKey.Up), (KeyboardKey.Down, EKey.Down),
    };

    private readonly WindowOptions _options;
    private readonly RaylibRenderer _renderer = new();
    private Host? _host;
    private bool _open;
    private int _appliedFrameRate = int.MinValue;
    private IAudioDevice _audio = new SilentAudioDevice();

    /// <summary>Creates the back end; the window opens when the host starts.</summary>
    public WindowBackend(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
    }

    /// <inheritdoc />
    public IFrameClock Clock { get; } = new RealClock();

    /// <inheritdoc />
    public IRenderer Renderer => _renderer;

    /// <inheritdoc />
    public IAudioDevice Audio => _audio;

    /// <inheritdoc />
    public Vector2 ScreenSize => _open ? new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) : new Vector2(_options.Width, _options.Height);

    /// <inheritdoc />
    public bool ShouldClose => _open && Raylib.WindowShouldClose();

    /// <summary>True once the screenshot was written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <inheritdoc />
    public void Open(Host host)
    {
        _host = host;
        if (_open)
        {
            return;
        }

        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("No display is available for the window (DISPLAY is not set); run under Xvfb or use the headless back end.");
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (_options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (no usable display or OpenGL driver).");
        }

        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        OpenAudio(host);
    }

    /// <inheritdoc />
    public void PollInput(InputState input)
    {
        input.SetMouse(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach (var (key, mapped) in Keys)
        {
            if (Raylib.IsKeyPressed(key))
            {
                input.AddPressedKey(mapped);
            }
        }
    }

    /// <inheritdoc />
    public void BeginDraw()
    {
        var rate = _host?.Application.TargetFrameRate ?? 60;
        if (rate != _appliedFrameRate)
        {
            _appliedFrameRate = rate;
            Raylib.SetTargetFPS(Math.Max(rate, 0));
        }

        Raylib.BeginDrawing();
        var c = _options.ClearColor;
        Raylib.ClearBackground(new Color(c.R, c.G, c.B, c.A));
    }

    /// <inheritdoc />
    public void EndDraw()
    {
        if (_host != null && _options.ScreenshotPath != null && !ScreenshotSaved && _host.Time.FrameCount >= _options.ScreenshotFrame)
        {
            SaveScreenshot(_options.ScreenshotPath);
            if (_options.QuitAfterScreenshot)
            {
                _host.Application.Quit();
            }
        }

        // Pacing to the target frame rate happens here.
        Raylib.EndDrawing();
    }

    /// <inheritdoc />
    public void WaitForNextFrame(double frameStartSeconds, int targetFrameRate)
    {
    }

    /// <inheritdoc />
    public void OpenUrl(string url)
    {
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { url } };
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _host?.Console.LogError("Opening " + url + " failed: " + e.Message);
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (!_open)
        {
            return;
        }

        _audio.Dispose();
        _audio = new SilentAudioDevice();
        _renderer.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }

    private void OpenAudio(Host host)
    {
        // A machine without a sound card (CI under Xvfb) keeps the silent device: the game plays on, unheard.
        if (!_options.Sound)
        {
            return;
        }

        var device = RaylibAudioDevice.TryOpen();
        if (device == null)
        {
            host.Console.LogWarning("No audio device started; sound is off.");
            return;
        }

        _audio.Dispose();
        _audio = device;
    }

    private void SaveScreenshot(string path)
    {
        // Read the back buffer before it is presented, once everything queued is drawn.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        ScreenshotSaved = saved;
        if (saved)
        {
            _host?.Console.Log("Screenshot saved: " + full);
        }
        else
        {
            _host?.Console.LogError("Screenshot could not be saved: " + full);
        }
    }
}
