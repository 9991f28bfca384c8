using System.Numerics;

namespace GameHost;

/// <summary>
/// The back end without a window: same loop and layout, a recording renderer, simulated input.
/// With a <see cref="ManualClock"/> the host is driven frame by frame; with a <see cref="RealClock"/> it runs in real time.
/// </summary>
public sealed class HeadlessBackend : IHostBackend
{
    private readonly HeadlessRenderer _renderer = new();
    private readonly List<EKey> _keys = new();
    private Vector2 _mouse;
    private bool _mouseDown;

    /// <summary>Creates a headless back end over the given clock (a new <see cref="ManualClock"/> when null).</summary>
    public HeadlessBackend(IFrameClock? clock = null, Vector2? screenSize = null)
    {
        Clock = clock ?? new ManualClock();
        ScreenSize = screenSize ?? new Vector2(1280, 720);
    }

    /// <inheritdoc />
    public IFrameClock Clock { get; }

    /// <inheritdoc />
    public IRenderer Renderer => _renderer;

    /// <inheritdoc />
    public IAudioDevice Audio => Speaker;

    /// <summary>The silent device, with what was played.</summary>
    public SilentAudioDevice Speaker { get; } = new();

    /// <summary>The recording renderer.</summary>
    public HeadlessRenderer Recorder => _renderer;

    /// <inheritdoc />
    public Vector2 ScreenSize { get; set; }

    /// <inheritdoc />
    public bool ShouldClose { get; set; }

    /// <summary>Addresses the host asked to open, in order.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Moves the simulated mouse; takes effect at the next frame's input.</summary>
    public void SetMouse(Vector2 position, bool isDown)
    {
        _mouse = position;
        _mouseDown = isDown;
    }

    /// <summary>Presses a key for the next frame.</summary>
    public void PressKey(EKey key) => _keys.Add(key);

    /// <inheritdoc />
    public void Open(Host host)
    {
    }

    /// <inheritdoc />
    public void PollInput(InputState input)
    {
        input.SetMouse(_mouse, _mouseDown);
        foreach (var key in _keys)
        {
            input.AddPressedKey(key);
        }

        _keys.Clear();
    }

    /// <inheritdoc />
    public void BeginDraw() => _renderer.BeginFrame();

    /// <inheritdoc />
    public void EndDraw()
    {
    }

    /// <inheritdoc />
    public void WaitForNextFrame(double frameStartSeconds, int targetFrameRate)
    {
        if (Clock is ManualClock manual)
        {
            // Nothing drives a manual clock in a running loop but the loop itself.
            manual.Advance(targetFrameRate > 0 ? 1.0 / targetFrameRate : 1.0 / 60);
            return;
        }

        // The headless loop has no vsync to wait on; sleeping is its frame pacing.
        FramePacing.SleepRest(Clock, frameStartSeconds, targetFrameRate);
    }

    /// <inheritdoc />
    public void OpenUrl(string url) => OpenedUrls.Add(url);

    /// <inheritdoc />
    public void Dispose()
    {
    }
}
