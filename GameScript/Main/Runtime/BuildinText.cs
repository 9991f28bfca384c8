using Tovu.Client.Plugins.Globalization;

namespace Tovu.Main;

/// <summary>Built-in texts of the launch scene's globalizer.</summary>
internal static class BuildinText
{
    /// <summary>The text of <paramref name="id"/>; "$$" + id while no globalizer exists.</summary>
    public static string Get(int id) => Globalizer.Instance?.GetBuildinGlobalizationText(id) ?? "$$" + id;
}
