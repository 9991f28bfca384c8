namespace Tovu.Tools.DevServices;

/// <summary>
/// What the content server never serves, whatever lies in its folder: dot-files and dot-folders, private keys
/// ("*.pem", "*.key"), the signature store, and settings files (which hold secrets and the keys' folder paths).
/// </summary>
public static class ContentGuard
{
    /// <summary>True when the file at <paramref name="requestPath"/> (relative to the content folder) may be served.</summary>
    public static bool IsServable(string requestPath)
    {
        ArgumentNullException.ThrowIfNull(requestPath);
        var parts = requestPath.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0 || parts.Any(p => p.StartsWith('.')))
        {
            return false;
        }

        var name = parts[^1];
        return !(name.EndsWith(".pem", StringComparison.OrdinalIgnoreCase)
                 || name.EndsWith(".key", StringComparison.OrdinalIgnoreCase)
                 || name.EndsWith("signatures.json", StringComparison.OrdinalIgnoreCase)
                 || name.EndsWith("Settings.json", StringComparison.OrdinalIgnoreCase)
                 || name.Equals("devservices.json", StringComparison.OrdinalIgnoreCase)
                 || name.Equals("tovu.json", StringComparison.OrdinalIgnoreCase));
    }
}
