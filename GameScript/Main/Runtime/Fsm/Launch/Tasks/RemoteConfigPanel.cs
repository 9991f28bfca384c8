using Tovu.Client.Platforms;
using Tovu.Client.Plugins.Globalization;

namespace Tovu.Main;

/// <summary>The question both remote-configuration variants ask after three failed attempts.</summary>
internal static class RemoteConfigPanel
{
    /// <summary>Posts the retry-or-quit panel showing the last answer code (-1 when none carried one).</summary>
    public static void Show(int retCode, Action retry)
    {
        var content = BuildinText.Get(BuildinTextId.NetworkError) + $"({retCode})";
        // The tips line names the fault behind the question rather than the step that was running.
        LaunchEvents.Bus.SendMessage(new RefreshUILaunchEvent(content));
        LaunchEvents.Bus.PostMessage(new ShowConfirmPanelEvent
        {
            Title = BuildinText.Get(BuildinTextId.Tips),
            Content = content,
            ConfirmBtnContent = BuildinText.Get(BuildinTextId.BtnConfirm),
            CancelBtnContent = BuildinText.Get(BuildinTextId.BtnCancel),
            ConfirmAction = retry,
            CancelAction = Platform.Quit,
        });
    }
}
