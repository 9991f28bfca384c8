using GameHost;

namespace Tovu.Client.Plugins.Globalization;

/// <summary>Shows only the child made for the current language: the one whose name ends with the language suffix.</summary>
public sealed class GlobalizationUISelector : Component
{
    private SceneObject? _selected;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        var suffix = Globalizer.Instance?.GetCurLanguageSuffix() ?? "En";
        foreach (var child in Object.Children)
        {
            var match = child.Name.EndsWith(suffix, StringComparison.Ordinal);
            child.SetActive(match);
            if (match)
            {
                _selected = child;
            }
        }
    }

    /// <summary>The component <typeparamref name="T"/> of the selected child, or null when no child is selected.</summary>
    public T? GetUICompoment<T>() where T : Component => _selected?.Get<T>();
}
