using GameHost;
using Tovu.Main;

namespace Tovu.App;

/// <summary>Moves the window's screenshot to a few frames after the launch screen's panel appears.</summary>
public sealed class PanelScreenshotTrigger : Component
{
    private const int SettleFrames = 10;

    /// <summary>The window options whose screenshot frame is moved.</summary>
    public WindowOptions? Window { get; set; }

    /// <summary>The view watched.</summary>
    public UILaunch? View { get; set; }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (Window is null || View is not { IsPanelShown: true })
        {
            return;
        }
        Window.ScreenshotFrame = (int)Host.Time.FrameCount + SettleFrames;
        Window = null;
    }
}
