using GameHost;

namespace Tovu.Client.Plugins.Globalization;

/// <summary>Keeps the text widget of its own scene object for localised content; it changes nothing by itself.</summary>
public sealed class GlobalizationTextFiller : Component
{
    private Text? _text;

    /// <summary>The text widget found on creation, or null.</summary>
    public Text? Text => _text;

    /// <inheritdoc />
    protected override void OnCreate() => _text = Object.Get<Text>();
}
