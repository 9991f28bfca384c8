using GameHost;
using Tovu.Client.Plugins.Globalization;

namespace Tovu.Main;

/// <summary>Fills the text of its own object with a built-in text when created, so the scene's captions follow the language.</summary>
public sealed class BuildinTextLabel : Component
{
#pragma warning disable CS0649, IDE0044 // Bound by the launch scene.
    private int _textId;
#pragma warning restore CS0649, IDE0044

    /// <inheritdoc />
    protected override void OnCreate()
    {
        var text = Object.Get<Text>();
        if (text is not null && Globalizer.Instance is { } globalizer && _textId > 0)
        {
            text.Value = globalizer.GetBuildinGlobalizationText(_textId);
        }
    }
}
