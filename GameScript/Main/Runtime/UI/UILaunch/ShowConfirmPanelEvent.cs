using Tovu.Client;

namespace Tovu.Main;

/// <summary>Asks the player a two-button question.</summary>
public class ShowConfirmPanelEvent : IEventMessage
{
    /// <summary>Panel title.</summary>
    public string? Title;

    /// <summary>Panel body.</summary>
    public string? Content;

    /// <summary>Caption of the confirm button.</summary>
    public string? ConfirmBtnContent;

    /// <summary>Caption of the cancel button.</summary>
    public string? CancelBtnContent;

    /// <summary>Called after the confirm button closed the panel.</summary>
    public Action? ConfirmAction;

    /// <summary>Called after the cancel or close button closed the panel.</summary>
    public Action? CancelAction;
}
