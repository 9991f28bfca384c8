using Tovu.Client;

namespace Tovu.Main;

/// <summary>
/// A fault no retry can mend: the launch screen shows built-in text <see cref="TextId"/> with one button, which quits.
/// </summary>
public class ShowQuitPanelEvent : IEventMessage
{
    /// <summary>The built-in text of the panel's body (a <c>BuildinTextId</c>).</summary>
    public int TextId;
}
