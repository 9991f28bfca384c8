using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>The player chose another language: every part shows its texts again.</summary>
public sealed class LanguageChangedEvent : IEventMessage
{
    /// <summary>The language's suffix in the text table ("En", "Cn").</summary>
    public string Language { get; init; } = "";
}
