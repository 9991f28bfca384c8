using GameHost;
using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>The "send logs" button: uploads the log through the log service under the player's name and shows how it goes.</summary>
public sealed class LogSender : ButtonPart
{
#pragma warning disable IDE0044 // Bound by the entry template.
    private Text _status = null!;
#pragma warning restore IDE0044

    /// <inheritdoc />
    protected override string Caption => "send_logs";

    /// <inheritdoc />
    protected override void OnClick()
    {
        if (LogService.Instance is not { } logs)
        {
            return;
        }

        var texts = Texts;
        _status.Value = texts.Get("logs_sending");
        Engine.StartRoutine(logs.DoUpLoadLog(
            Game.PlayerName,
            progress => _status.Value = texts.Get("logs_sending") + " " + (int)(progress * 100) + "%",
            () => _status.Value = texts.Get("logs_sent"),
            () => _status.Value = texts.Get("logs_failed")));
    }
}
