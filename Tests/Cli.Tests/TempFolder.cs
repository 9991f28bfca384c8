/*
 * Gives tests a place on disk where they cannot meet, since a new GUID goes into each folder's
 * name.
 */
namespace Tovu.Tools.Cli.Tests;

/// <summary>A fresh folder under the system's temp folder, deleted with the object.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tovu-cli-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>
    /// Creates missing parent folders and returns the full path, so the call can be passed straight
    /// to a loader.
    /// </summary>
    public string Write(string relative, string text)
    {
        var file = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return file;
    }

    public void Dispose()
    {
        try
        {
            // A failed cleanup must not turn a passed test red.
            Directory.Delete(Path, true);
        }
        catch (IOException)
        {
        }
    }
}
