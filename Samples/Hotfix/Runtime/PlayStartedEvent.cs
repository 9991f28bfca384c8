using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>The player pressed play: a new play begins this frame.</summary>
public sealed class PlayStartedEvent : IEventMessage
{
}
