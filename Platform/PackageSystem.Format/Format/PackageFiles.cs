namespace PackageSystem;

/// <summary>File names of a package on the server, in the built-in folder and in the cache.</summary>
public static class PackageFiles
{
    /// <summary>Extension of bundle files.</summary>
    public const string BundleExtension = ".bundle";

    /// <summary>Upper bound for package names and versions.</summary>
    public const int MaxNameLength = 64;

    /// <summary>The version file: its text is the current version.</summary>
    public static string VersionFile(string packageName) => CheckName(packageName, "package name") + ".version";

    /// <summary>The binary manifest of a version.</summary>
    public static string ManifestFile(string packageName, string version)
        => CheckName(packageName, "package name") + "_" + CheckName(version, "version") + ".manifest";

    /// <summary>The JSON rendering of a version's manifest, for people.</summary>
    public static string ManifestJsonFile(string packageName, string version) => ManifestFile(packageName, version) + ".json";

    /// <summary>The signed release of a version (<see cref="PackageRelease"/>).</summary>
    public static string ReleaseFile(string packageName, string version)
        => CheckName(packageName, "package name") + "_" + CheckName(version, "version") + ".release";

    /// <summary>The signed pointer to the current release (<see cref="PackagePointer"/>), beside the version file.</summary>
    public static string PointerFile(string packageName) => CheckName(packageName, "package name") + ".pointer";

    /// <summary>Root number <paramref name="version"/> of the root chain (<see cref="RootDocument"/>): "2.root".</summary>
    public static string RootFile(long version)
        => version > 0 ? version.ToString(System.Globalization.CultureInfo.InvariantCulture) + RootExtension : throw new ArgumentOutOfRangeException(nameof(version), version, "Root numbers start at 1.");

    /// <summary>Extension of root files.</summary>
    public const string RootExtension = ".root";

    /// <summary>The root number a root file name stands for, or 0 when it is no root file name ("2.root" gives 2; "02.root" is none).</summary>
    public static long RootNumberOf(string? fileName)
    {
        if (fileName == null || !fileName.EndsWith(RootExtension, StringComparison.Ordinal))
        {
            return 0;
        }

        var digits = fileName[..^RootExtension.Length];
        return long.TryParse(digits, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
               && number > 0 && RootFile(number) == fileName
            ? number
            : 0;
    }

    /// <summary>True when <paramref name="name"/> is usable as a package name or a version: letters, digits, '.', '_', '-'.</summary>
    public static bool IsValidName(string? name)
        => !string.IsNullOrEmpty(name) && name.Length <= MaxNameLength && name != "." && name != ".."
            && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>True when <paramref name="fileName"/> is a bundle file name: 64 lowercase hex digits and ".bundle".</summary>
    public static bool IsValidBundleFileName(string? fileName)
        => fileName != null && fileName.Length == 64 + BundleExtension.Length && fileName.EndsWith(BundleExtension, StringComparison.Ordinal)
            && fileName.AsSpan(0, 64).ContainsAnyExcept("0123456789abcdef") == false;

    /// <summary>Returns <paramref name="name"/> when valid, otherwise throws.</summary>
    /// <exception cref="PackageFormatException">The name could leave its folder or is not a plain name.</exception>
    public static string CheckName(string? name, string what)
        => IsValidName(name) ? name! : throw new PackageFormatException($"Invalid {what} '{name}': use 1 to {MaxNameLength} letters, digits, '.', '_' or '-'.");
}
