using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Signing;

namespace PackageSystem;

/// <summary>
/// What a release states about a built version, before it gets its number, expiry and signatures: the package, the
/// version, the manifest's size and SHA-256, and the assemblies. Two builds with equal contents published the same.
/// </summary>
public sealed class ReleaseContent
{
    /// <summary>Creates the content; the assemblies are kept sorted by name.</summary>
    /// <exception cref="PackageFormatException">A name, size or digest is not valid, or an assembly is listed twice.</exception>
    public ReleaseContent(string packageName, string packageVersion, long manifestSize, string manifestSha256, IEnumerable<ReleaseAssembly> assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        PackageName = PackageFiles.CheckName(packageName, "package name");
        PackageVersion = PackageFiles.CheckName(packageVersion, "version");
        if (manifestSize < 1 || manifestSize > ManifestSerializer.MaxManifestSize)
        {
            throw new PackageFormatException($"A manifest of {manifestSize} bytes is outside 1 to {ManifestSerializer.MaxManifestSize} bytes (ManifestSerializer.MaxManifestSize).");
        }

        if (!SignedText.IsDigest(manifestSha256))
        {
            throw new PackageFormatException($"'{manifestSha256}' is not a SHA-256 digest.");
        }

        ManifestSize = manifestSize;
        ManifestSha256 = manifestSha256;
        var sorted = assemblies.OrderBy(a => a.Name, StringComparer.Ordinal).ToList();
        if (sorted.Count > PackageRelease.MaxAssemblies)
        {
            throw new PackageFormatException($"A release lists {sorted.Count} assemblies, more than {PackageRelease.MaxAssemblies} (PackageRelease.MaxAssemblies).");
        }

        for (var i = 0; i < sorted.Count; i++)
        {
            if (!IsPlainName(sorted[i].Name) || !SignedText.IsDigest(sorted[i].Sha256))
            {
                throw new PackageFormatException($"Release entry 'assembly {sorted[i].Name} {sorted[i].Sha256}' is not valid.");
            }

            if (i > 0 && sorted[i - 1].Name == sorted[i].Name)
            {
                throw new PackageFormatException($"Release lists assembly '{sorted[i].Name}' twice.");
            }
        }

        Assemblies = sorted;
    }

    /// <summary>The package name.</summary>
    public string PackageName { get; }

    /// <summary>The version.</summary>
    public string PackageVersion { get; }

    /// <summary>The manifest file's name.</summary>
    public string ManifestFile => PackageFiles.ManifestFile(PackageName, PackageVersion);

    /// <summary>Size of the manifest file in bytes.</summary>
    public long ManifestSize { get; }

    /// <summary>Lowercase hex SHA-256 of the manifest file.</summary>
    public string ManifestSha256 { get; }

    /// <summary>The assemblies, sorted by name.</summary>
    public IReadOnlyList<ReleaseAssembly> Assemblies { get; }

    /// <summary>The digest of the lines that state the content; equal for equal contents.</summary>
    public string Digest => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(ContentLines())));

    /// <summary>The digest an assembly is vouched for with, or null when it is not listed.</summary>
    public string? AssemblyDigest(string name) => Assemblies.FirstOrDefault(a => a.Name == name)?.Sha256;

    /// <summary>True when both state the same package, version, manifest and assemblies.</summary>
    public bool SameAs(ReleaseContent other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return ContentLines() == other.ContentLines();
    }

    /// <summary>The content's lines of a release file: package and version, then (after the number and expiry) the manifest and the assemblies.</summary>
    internal string ContentLines(string? between = null)
    {
        var text = new StringBuilder();
        text.Append("package ").Append(PackageName).Append('\n');
        text.Append("version ").Append(PackageVersion).Append('\n');
        text.Append(between);
        text.Append("manifest ").Append(ManifestFile).Append(' ').Append(ManifestSize.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(ManifestSha256).Append('\n');
        foreach (var assembly in Assemblies)
        {
            text.Append("assembly ").Append(assembly.Name).Append(' ').Append(assembly.Sha256).Append('\n');
        }

        return text.ToString();
    }

    private static bool IsPlainName(string name)
        => !string.IsNullOrEmpty(name) && name.Length <= 256 && name is not ("." or "..")
            && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}
