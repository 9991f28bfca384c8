using Tovu.Client.Platforms;
using Tovu.Client.Plugins.Globalization;

namespace Tovu.Main;

/// <summary>The question both remote-configuration variants ask after three failed attempts.</summary>
internal static class RemoteConfigPanel
{
    /// <summary>Posts the retry-or-quit panel showing the last answer code (-1 when none carried one).</summary>
    public static void Show(int retCode, Action retry)
    {
        LaunchEvents.Bus.PostMessage(new ShowConfirmPanelEvent
        {
            Title = BuildinText.Get(BuildinTextId.Tips),
            Content = BuildinText.Get(BuildinTextId.NetworkError) + $"({retCode})",
            ConfirmBtnContent = BuildinText.Get(BuildinTextId.BtnConfirm),
            CancelBtnContent = BuildinText.Get(BuildinTextId.BtnCancel),
            ConfirmAction = retry,
            CancelAction = Platform.Quit,
        });
    }
}
