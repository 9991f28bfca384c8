using Tovu.Client.Plugins.Globalization;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// The language button: the next language of the text table, kept in the save and given to the launcher's built-in
/// texts too; every part then shows its texts again (<see cref="LanguageChangedEvent"/>).
/// </summary>
public sealed class LanguageSwitch : ButtonPart
{
    /// <inheritdoc />
    protected override string Caption => "language";

    /// <inheritdoc />
    protected override void OnClick()
    {
        var languages = Texts.Languages;
        var next = languages[(languages.ToList().IndexOf(Texts.Language) + 1) % languages.Count];
        Texts.Language = next;
        Game.Save.Language = next;
        Globalizer.Instance?.SetLanguage(next == "Cn" ? ELanguageId.Chinese : ELanguageId.English);
        Send(new LanguageChangedEvent { Language = next });
    }
}
