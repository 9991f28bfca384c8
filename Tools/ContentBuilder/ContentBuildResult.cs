using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.ContentBuilder;

/// <summary>What a content build wrote.</summary>
public sealed class ContentBuildResult
{
    /// <summary>Server folder of the stable version (a content server's root).</summary>
    public required string StableServer { get; init; }

    /// <summary>The published stable version: the base version and the content stamp.</summary>
    public required string StableVersion { get; init; }

    /// <summary>The published newer version.</summary>
    public required string NextVersion { get; init; }

    /// <summary>Server folder of the newer version.</summary>
    public required string NextServer { get; init; }

    /// <summary>The settings file the application reads: the committed values with the public key filled in.</summary>
    public required string SettingsFile { get; init; }

    /// <summary>The settings written to <see cref="SettingsFile"/>.</summary>
    public required HotfixSettingsFile Settings { get; init; }

    /// <summary>The signed release of the stable version.</summary>
    public required PackageSystem.PackageRelease StableRelease { get; init; }

    /// <summary>The signed release of the newer version.</summary>
    public required PackageSystem.PackageRelease NextRelease { get; init; }

    /// <summary>The signed pointer to the stable release.</summary>
    public required PackageSystem.PackagePointer StablePointer { get; init; }

    /// <summary>The signed pointer to the newer release.</summary>
    public required PackageSystem.PackagePointer NextPointer { get; init; }

    /// <summary>The resource folder that received the stable version as the application's built-in content, or null.</summary>
    public string? BuiltinDirectory { get; init; }

    /// <summary>Hotfix names that got an empty placeholder assembly.</summary>
    public required IReadOnlyList<string> Placeholders { get; init; }
}
