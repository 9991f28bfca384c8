using GameHost;

namespace Tovu.App;

/// <summary>Moves the window's screenshot to a little after the game has dismissed the launch screen.</summary>
public sealed class GameScreenshotTrigger : Component
{
    private const int SettleFrames = 30;

    /// <summary>The window options whose screenshot frame is moved.</summary>
    public WindowOptions? Window { get; set; }

    /// <summary>The launch screen's object; the game destroys it when it takes over.</summary>
    public SceneObject? LaunchScreen { get; set; }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Window is null || LaunchScreen is not { IsDestroyed: true })
        {
            return;
        }
        Window.ScreenshotFrame = (int)Host.Time.FrameCount + SettleFrames;
        Window = null;
    }
}
