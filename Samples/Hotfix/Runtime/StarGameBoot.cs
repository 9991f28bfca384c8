using GameHost;
using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>Run when the hotfix loader loads this assembly, before the entry template is instantiated.</summary>
public static class StarGameBoot
{
    private static TimeAdjustService? _timeAdjust;

    /// <summary>Brings up the game's modules and points the framework services at the game's servers.</summary>
    [RunOnLoad]
    public static void Boot()
    {
        if (!Engine.Contains<ScoreManager>())
        {
            Engine.CreateModule<ScoreManager>();
        }

        if (!Engine.Contains<BoardService>())
        {
            Engine.CreateModule<BoardService>();
        }

        // Server time keeps the daily seed the same day for everyone.
        var timeServer = ProjectConfig.GetConfig<string?>("time_server", null);
        if (!string.IsNullOrEmpty(timeServer) && !Engine.Contains<TimeAdjustService>())
        {
            _timeAdjust = Engine.CreateModule<TimeAdjustService>(new TimeAdjustService.CreateParam { Url = timeServer });
        }

        var upload = ProjectConfig.GetConfig<string?>("log_upload", null);
        if (!string.IsNullOrEmpty(upload))
        {
            LogService.Instance?.SetUpLoadUrl(upload);
        }

        Host.RequireCurrent().Console.Log("Star Catcher loaded" + (_timeAdjust == null ? "" : "; server time from " + timeServer));
    }
}
