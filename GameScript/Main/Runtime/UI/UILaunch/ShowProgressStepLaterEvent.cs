using Tovu.Client;

namespace Tovu.Main;

/// <summary>Names a step that may be slow; the line shows only when no other announcement follows within 8 seconds.</summary>
public class ShowProgressStepLaterEvent : IEventMessage
{
    /// <summary>Text of the slow-step line.</summary>
    public string? ProgressStepMsg;
}
