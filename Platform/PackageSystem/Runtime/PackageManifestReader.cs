namespace PackageSystem;

/// <summary>Reads a package's manifests from its cache and built-in folders, checking they are the ones asked for.</summary>
internal sealed class PackageManifestReader
{
    private readonly string _packageName;
    private readonly Action<string> _reportError;

    public PackageManifestReader(string packageName, Action<string> reportError)
    {
        _packageName = packageName;
        _reportError = reportError;
    }

    public static string ManifestFolder(string cache) => Path.Combine(cache, "manifests");

    public PackageManifest Check(PackageManifest manifest, string? version)
    {
        if (manifest.PackageName != _packageName || (version != null && manifest.PackageVersion != version))
        {
            throw new PackageFormatException($"the manifest is for '{manifest.PackageName}' {manifest.PackageVersion}, not '{_packageName}' {version}");
        }

        return manifest;
    }

    /// <summary>The manifest of <paramref name="version"/> from the first folder that has an intact one; null when none has.</summary>
    public LoadedManifest? Find(string version, string? expectedDigest, params string?[] directories)
    {
        foreach (var directory in directories)
        {
            if (directory != null && TryRead(directory, version, expectedDigest) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The version named by the version file in <paramref name="directory"/> and its manifest; null without a version file.</summary>
    /// <exception cref="PackageFormatException">The version file names a version with no intact manifest.</exception>
    public LoadedManifest? ReadCurrent(string directory)
    {
        var versionFile = Path.Combine(directory, PackageFiles.VersionFile(_packageName));
        if (!File.Exists(versionFile))
        {
            return null;
        }

        var version = File.ReadAllText(versionFile).Trim();
        return Find(version, null, ManifestFolder(directory), directory)
            ?? throw new PackageFormatException($"'{directory}' names version '{version}' but has no intact manifest for it");
    }

    public string ReadVersionFile(string? directory)
    {
        var file = directory == null ? null : Path.Combine(directory, PackageFiles.VersionFile(_packageName));
        return file != null && File.Exists(file) ? File.ReadAllText(file).Trim() : string.Empty;
    }

    private LoadedManifest? TryRead(string directory, string version, string? expectedDigest)
    {
        if (!PackageFiles.IsValidName(version))
        {
            return null;
        }

        var path = Path.Combine(directory, PackageFiles.ManifestFile(_packageName, version));
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var loaded = LoadedManifest.FromBytes(File.ReadAllBytes(path), m => Check(m, version));
            if (!string.IsNullOrEmpty(expectedDigest) && loaded.Digest != expectedDigest)
            {
                throw new PackageFormatException($"its digest {loaded.Digest} is not the recorded {expectedDigest}");
            }

            return loaded;
        }
        catch (PackageFormatException e)
        {
            // A damaged cached manifest is fetched again rather than trusted.
            _reportError($"ignoring '{path}': {e.Message}");
            return null;
        }
    }
}
