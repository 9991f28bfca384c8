using GameHost;

namespace Tovu.Samples.Hotfix;

/// <summary>A part behind one button of the entry template: its caption in the player's language and what a click does.</summary>
public abstract class ButtonPart : StarGamePart
{
#pragma warning disable IDE0044 // Bound by the entry template.
    private Button _button = null!;
    private Text _label = null!;
#pragma warning restore IDE0044

    /// <summary>The text key of the caption.</summary>
    protected abstract string Caption { get; }

    /// <inheritdoc />
    protected override void Build() => Wire(_button, OnClick);

    /// <inheritdoc />
    protected override void ShowTexts() => _label.Value = Texts.Get(Caption);

    /// <summary>What a click does.</summary>
    protected abstract void OnClick();
}
