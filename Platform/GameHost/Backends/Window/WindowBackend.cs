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
    private IAudioDevice _audio = new SilentAudioDevice();
    private Task<RaylibAudioDevice?>? _audioOpening;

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
        // The sound card opens on the thread pool while the window opens here; the device has no tie to the window.
        if (_options.Sound)
        {
            _audioOpening = Task.Run(RaylibAudioDevice.TryOpen);
        }

        var flags = _options.Antialiasing ? ConfigFlags.Msaa4xHint : 0;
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
        // The host paces the frames (WaitForNextFrame), so it can take work from other threads while it waits.
        Raylib.SetTargetFPS(0);
        _open = true;
        TakeOpenedAudio();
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
        TakeOpenedAudio();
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

        Raylib.EndDrawing();
    }

    /// <inheritdoc />
    public void WaitForNextFrame(double frameStartSeconds, int targetFrameRate)
        => FramePacing.SleepRest(Clock, frameStartSeconds, targetFrameRate);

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

        // A device still opening is closed once it has; the window does not wait for it.
        _audioOpening?.ContinueWith(static t => (t.IsCompletedSuccessfully ? t.Result : null)?.Dispose(), TaskScheduler.Default);
        _audioOpening = null;
        _audio.Dispose();
        _audio = new SilentAudioDevice();
        _renderer.Dispose();
        Raylib.CloseWindow();
        _open = false;
    }

    // Until the sound card has opened, sound goes to the silent device; a machine without one (CI under Xvfb) keeps it.
    private void TakeOpenedAudio()
    {
        if (_audioOpening is not { IsCompleted: true } opening)
        {
            return;
        }

        _audioOpening = null;
        var device = opening.IsCompletedSuccessfully ? opening.Result : null;
        if (device == null)
        {
            // An engine message with no caller worth a stack trace (capturing one with file and line costs ~40 ms the
            // first time, on the main thread during the launch).
            _host?.Console.Write(ELogKind.Warning, "No audio device started; sound is off." + (opening.Exception is { } e ? " " + e.GetBaseException().Message : string.Empty), string.Empty);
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
