using GameHost;
using Tovu.Client;
using Tovu.Client.Plugins.Globalization;
using Tovu.Core;

namespace Tovu.Main;

/// <summary>Launch step 20: an application older than the remote minimum version is sent to the store and goes no further.</summary>
public sealed class CheckForceUpdate : ITask
{
    private const int OneHourMs = 3600000;

    /// <inheritdoc />
    public int Order => LaunchTaskOrder.CheckForceUpdate;

    /// <summary>Completes with true when no update is forced; otherwise never completes.</summary>
    public async Task<bool> Run()
    {
        LaunchEvents.Bus.PostMessage(new RefreshUILaunchEvent(BuildinText.Get(BuildinTextId.CheckVersion)));
        var forceUpdate = ProjectConfig.GetConfig("force_update", "") ?? "";
        var forceUpdateVersion = ProjectConfig.GetConfig("force_update_version", "") ?? "";
        LaunchConsole.Log("包体更新检查: CheckForceUpdate: " + forceUpdate);
        if (string.IsNullOrEmpty(forceUpdate))
        {
            return true;
        }
        if (!string.IsNullOrEmpty(forceUpdateVersion) && !Check(forceUpdateVersion))
        {
            return true;
        }
        LaunchEvents.Bus.PostMessage(new ForceUpdateEvent { Url = forceUpdate });
        // The player's only way on is the store; the panel's button ends the process.
        while (true)
        {
            await Engine.Delay(OneHourMs);
        }
    }

    /// <summary>Whether the installed version folds to less than <paramref name="force_update_version"/>.</summary>
    /// <exception cref="FormatException">A version part is not a decimal integer.</exception>
    public bool Check(string force_update_version)
    {
        var a = StringUtils.VersionStringToInt(Host.RequireCurrent().Application.Version);
        var b = StringUtils.VersionStringToInt(force_update_version);
        LaunchConsole.Log($"CheckForceUpdate: {a}, {b}");
        return a < b;
    }
}
