using System.Numerics;

namespace GameHost;

/// <summary>What a host needs from its platform: time, a screen, input and drawing. The window and the headless back ends implement it.</summary>
public interface IHostBackend : IDisposable
{
    /// <summary>The real-time source of the loop.</summary>
    IFrameClock Clock { get; }

    /// <summary>The drawing surface.</summary>
    IRenderer Renderer { get; }

    /// <summary>Where sounds play; a silent device where no sound card is.</summary>
    IAudioDevice Audio { get; }

    /// <summary>Size of the screen or window in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>True when the platform asks the application to end (the window was closed).</summary>
    bool ShouldClose { get; }

    /// <summary>Called once when the host starts.</summary>
    void Open(Host host);

    /// <summary>Fills the frame's input state.</summary>
    void PollInput(InputState input);

    /// <summary>Starts drawing a frame.</summary>
    void BeginDraw();

    /// <summary>Ends drawing and presents the frame.</summary>
    void EndDraw();

    /// <summary>Waits, when running in real time, until the next frame is due.</summary>
    /// <param name="frameStartSeconds">Clock reading at the start of the frame just run.</param>
    /// <param name="targetFrameRate">Frames per second wanted; zero or less means as fast as possible.</param>
    void WaitForNextFrame(double frameStartSeconds, int targetFrameRate);

    /// <summary>Opens an address in the system's browser or store (the host has already checked and recorded it).</summary>
    void OpenUrl(string url);
}
