using System.Text.Json;
using System.Text.Json.Nodes;
using GameHost;
using Tovu.Client;
using Tovu.Client.Plugins.HotfixCode;
using Tovu.Client.Plugins.Packages;

namespace Tovu.Main;

/// <summary>
/// Checks the settings files the application ships before its window opens, so a broken build stops with one line
/// naming the file and the fault instead of hanging on the launch screen. Messages name settings, never their values.
/// </summary>
public static class LaunchSettingsCheck
{
    /// <summary>File of the launcher's settings under the resources folder.</summary>
    public const string LaunchSettingsFile = LaunchSettings.ResourcePath + ".json";

    /// <summary>File of the hotfix loader's settings under the resources folder.</summary>
    public const string HotfixSettingsFile = HotfixCodeSettings.ResourcePath + ".json";

    /// <summary>File of the launch scene under the resources folder.</summary>
    public const string LaunchSceneFile = LaunchScene.Path + ".scene.json";

    /// <summary>File of the built-in files list under the resources folder.</summary>
    public const string BuiltinFilesFile = DefaultQueryService.ManifestPath + ".bytes";

    /// <summary>File of the built-in project configuration; it may be absent, but not malformed.</summary>
    public const string ProjectConfigFile = LocalProjectConfigLoader.ResourceName + ".json";

    /// <summary>
    /// The first fault of the settings in <paramref name="resourcesDirectory"/>, as "FILE: what is wrong"; null when
    /// all are sound. <paramref name="hotfixSettingsFile"/> replaces the built-in hotfix settings when given.
    /// </summary>
    public static string? FirstProblem(string resourcesDirectory, string? hotfixSettingsFile = null)
    {
        ArgumentNullException.ThrowIfNull(resourcesDirectory);
        return CheckLaunchSettings(resourcesDirectory)
               ?? CheckLaunchScene(resourcesDirectory)
               ?? CheckBuiltinFiles(resourcesDirectory)
               ?? CheckHotfixSettings(hotfixSettingsFile ?? Path.Combine(resourcesDirectory, HotfixSettingsFile), hotfixSettingsFile is null)
               ?? CheckProjectConfig(resourcesDirectory);
    }

    /// <summary>
    /// Whether the launch screen can still show a fault: its scene in <paramref name="resourcesDirectory"/> is sound, so
    /// a window can open on the quit-only panel. When it is not, standard error is all there is.
    /// </summary>
    public static bool CanShowFault(string resourcesDirectory)
    {
        ArgumentNullException.ThrowIfNull(resourcesDirectory);
        return CheckLaunchScene(resourcesDirectory) is null;
    }

    /// <summary>The fault of a hotfix settings file given on the command line, as "FILE: what is wrong"; null when it is sound.</summary>
    public static string? HotfixSettingsFileProblem(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return CheckHotfixSettings(file, builtIn: false);
    }

    private static string? CheckLaunchSettings(string root)
    {
        var text = Read(Path.Combine(root, LaunchSettingsFile), LaunchSettingsFile, out var problem);
        if (text is null)
        {
            return problem;
        }

        try
        {
            var settings = LaunchSettings.Parse(text);
            foreach (var (name, url) in new[] { (nameof(settings.ChinaGatewayUrl), settings.ChinaGatewayUrl), (nameof(settings.GlobalGatewayUrl), settings.GlobalGatewayUrl) })
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                {
                    return $"{LaunchSettingsFile}: {name} is not an http or https address";
                }
            }

            return null;
        }
        catch (InvalidDataException e)
        {
            return LaunchSettingsFile + ": " + e.Message;
        }
    }

    private static string? CheckLaunchScene(string root)
    {
        var text = Read(Path.Combine(root, LaunchSceneFile), LaunchSceneFile, out var problem);
        if (text is null)
        {
            return problem;
        }

        try
        {
            Template.Parse(LaunchScene.Path, text, NoAssets.Instance, isScene: true);
            return null;
        }
        catch (TemplateException e)
        {
            return LaunchSceneFile + ": " + e.Message;
        }
    }

    private static string? CheckBuiltinFiles(string root)
    {
        var file = Path.Combine(root, BuiltinFilesFile);
        if (!File.Exists(file))
        {
            return BuiltinFilesFile + ": missing; the package build writes it";
        }

        try
        {
            DefaultQueryService.Read(File.ReadAllBytes(file));
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return BuiltinFilesFile + ": " + e.Message;
        }
    }

    private static string? CheckHotfixSettings(string file, bool builtIn)
    {
        var shown = builtIn ? HotfixSettingsFile : Path.GetFileName(file);
        var text = Read(file, shown, out var problem);
        if (text is null)
        {
            return problem;
        }

        try
        {
            var problems = HotfixCodeSettings.Parse(text).Problems();
            return problems.Count == 0 ? null : shown + ": " + problems[0];
        }
        catch (InvalidDataException e)
        {
            return shown + ": " + e.Message;
        }
    }

    private static string? CheckProjectConfig(string root)
    {
        var file = Path.Combine(root, ProjectConfigFile);
        if (!File.Exists(file))
        {
            return null;
        }

        try
        {
            return JsonNode.Parse(File.ReadAllText(file)) is JsonObject ? null : ProjectConfigFile + ": holds no JSON object";
        }
        catch (JsonException e)
        {
            return ProjectConfigFile + ": not valid JSON: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ProjectConfigFile + ": cannot be read (" + e.Message + ")";
        }
    }

    private static string? Read(string file, string name, out string? problem)
    {
        try
        {
            problem = null;
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = name + ": missing";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = name + ": cannot be read (" + e.Message + ")";
            return null;
        }
    }

    // The check reads the scene's structure only; its assets load with the scene.
    private sealed class NoAssets : IAssetSource
    {
        public static readonly NoAssets Instance = new();

        public object? Load(Type type, string path) => null;
    }
}
