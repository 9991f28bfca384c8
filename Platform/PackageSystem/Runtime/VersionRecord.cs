using System.Text;

namespace PackageSystem;

/// <summary>
/// Where a host-mode package's cache keeps its versions: the version record ("versions.json", a
/// <see cref="PackageVersionState"/>) and beside it the built-in stamp ("builtin.stamp", the built-in version of the
/// application that saved the record, so that an application update that ships another one outdates the record). Read
/// when the package starts, replaced atomically at each change.
/// </summary>
/// <param name="cache">The package's cache folder.</param>
/// <param name="reader">Reads the built-in version for the stamp.</param>
/// <param name="builtinDirectory">The package's built-in folder; null when the application ships none.</param>
internal sealed class VersionRecord(string cache, PackageManifestReader reader, string? builtinDirectory)
{
    /// <summary>The built-in stamp's file name.</summary>
    public const string StampFile = "builtin.stamp";

    private readonly string _cache = cache;
    private readonly PackageManifestReader _reader = reader;
    private readonly string? _builtinDirectory = builtinDirectory;

    /// <summary>The record kept in <paramref name="cache"/>; null when there is none.</summary>
    /// <exception cref="PackageFormatException">The record is damaged.</exception>
    public static PackageVersionState? Read(string cache) => PackageVersionState.Read(Path.Combine(cache, PackageVersionState.FileName));

    /// <summary>True when the record of <paramref name="cache"/> was saved by an application that shipped another built-in version than <paramref name="builtinVersion"/>.</summary>
    public static bool IsOutdated(string cache, string builtinVersion)
    {
        var stamp = Path.Combine(cache, StampFile);
        return File.Exists(stamp) && File.ReadAllText(stamp) != builtinVersion;
    }

    /// <summary>Replaces the record with <paramref name="state"/>.</summary>
    public void Write(PackageVersionState state) => state.Write(Path.Combine(_cache, PackageVersionState.FileName));

    /// <summary>Replaces the record with <paramref name="state"/>, which names a new active version, and stamps it with today's built-in version.</summary>
    public void WriteSwitch(PackageVersionState state)
    {
        // The stamp first, so that the record never names a version the built-in stamp would outdate.
        Directory.CreateDirectory(_cache);
        PackageBuildPipeline.WriteAtomically(Path.Combine(_cache, StampFile), Encoding.UTF8.GetBytes(_reader.ReadVersionFile(_builtinDirectory)));
        Write(state);
    }
}
