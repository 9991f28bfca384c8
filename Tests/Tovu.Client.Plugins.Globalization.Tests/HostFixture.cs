/*
 * Sets the process-wide project configuration, then starts a headless host whose device language,
 * stored language and resource folder a test can choose. Console output is collected for
 * assertions, and Dispose removes the preference folder.
 */
using GameHost;

namespace Tovu.Client.Plugins.Globalization.Tests;

/// <summary>A headless host over the application's built-in tables, with its own preference folder.</summary>
public sealed class HostFixture : IDisposable
{
    /// <summary>
    /// The random part gives each fixture its own folder, so a stored language cannot leak into
    /// another test.
    /// </summary>
    private readonly string _persistent = Path.Combine(Path.GetTempPath(), "tovu-glob-" + Guid.NewGuid().ToString("N"));

    public HostFixture(string? systemLanguage = "en-US", string channel = "oversea", int? storedLanguage = null, string? resourceRoot = null)
    {
        ProjectConfig.SetConfig("channel_id", channel);
        ProjectConfig.SetConfig("region", "");
        var options = new HostOptions
        {
            ResourceRoots = [resourceRoot ?? Path.Combine(AppContext.BaseDirectory, "Resources")],
            PersistentDataPath = _persistent,
            ConsoleOutput = TextWriter.Null,
            LoadHookAssemblies = [],
        };
        // With null no answer is registered for the native language query.
        if (systemLanguage is not null)
        {
            options.NativeAnswers["com.tovu.PlatformTool.getSystemLanguage"] = systemLanguage;
        }
        Host = Host.CreateHeadless(options);
        Host.Console.MessageLogged += (text, _, _) => Console.Add(text);
        // Stored before a test calls CreateGlobalizer, so the preference is already there when the
        // globalizer is created.
        if (storedLanguage is not null)
        {
            Host.Preferences.SetInt(Globalizer.LanguagePrefsKey, storedLanguage.Value);
        }
    }

    public Host Host { get; }

    public List<string> Console { get; } = [];

    /// <summary>A globalizer created the way the launch scene creates it.</summary>
    public Globalizer CreateGlobalizer() => new SceneObject("Globalizer", null).Add<Globalizer>();

    public void Dispose()
    {
        // The host goes first because the folder it works in is deleted next.
        Host.Dispose();
        Directory.Delete(_persistent, true);
    }
}
