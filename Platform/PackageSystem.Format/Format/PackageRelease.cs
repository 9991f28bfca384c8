using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace PackageSystem;

/// <summary>
/// The signed statement of one published version: package name, version, a release number that only grows, and the
/// name and digest of every file (the manifest, the bundles and the plain assemblies). Its file is text, one field a
/// line, ending with the publisher's signature over every line before it:
/// <code>
/// tovu-release 1
/// package DefaultPackage
/// version 1.0.0-1a2b3c4d
/// release 7
/// file DefaultPackage_1.0.0-1a2b3c4d.manifest &lt;sha256&gt;
/// file &lt;sha256&gt;.bundle &lt;sha256&gt;
/// assembly Hotfix.dll &lt;sha256&gt;
/// signature &lt;Base64 of 64 bytes&gt;
/// </code>
/// </summary>
public sealed class PackageRelease
{
    /// <summary>Largest release file accepted (bytes).</summary>
    public const int MaxSize = 4 * 1024 * 1024;

    /// <summary>Size of a signature: ECDSA P-256, r‖s.</summary>
    public const int SignatureSize = 64;

    private const string Header = "tovu-release 1";

    /// <summary>Creates a release; the files are kept sorted by kind, then name, so equal releases render equal.</summary>
    /// <exception cref="PackageFormatException">A name, number, digest or signature is not valid, or a file is listed twice.</exception>
    public PackageRelease(string packageName, string packageVersion, long releaseNumber, IEnumerable<ReleaseFile> files, byte[] signature)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(signature);
        PackageName = PackageFiles.CheckName(packageName, "package name");
        PackageVersion = PackageFiles.CheckName(packageVersion, "version");
        if (releaseNumber < 1)
        {
            throw new PackageFormatException($"Release number {releaseNumber} is not positive.");
        }

        if (signature.Length != SignatureSize)
        {
            throw new PackageFormatException($"A release signature has {SignatureSize} bytes, not {signature.Length}.");
        }

        ReleaseNumber = releaseNumber;
        Signature = signature;
        var sorted = files.OrderBy(f => f.Kind, StringComparer.Ordinal).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        for (var i = 0; i < sorted.Count; i++)
        {
            var file = sorted[i];
            if (file.Kind is not (ReleaseFile.FileKind or ReleaseFile.AssemblyKind) || !IsPlainName(file.Name) || !IsDigest(file.Sha256))
            {
                throw new PackageFormatException($"Release entry '{file.Kind} {file.Name} {file.Sha256}' is not valid.");
            }

            if (i > 0 && sorted[i - 1].Kind == file.Kind && sorted[i - 1].Name == file.Name)
            {
                throw new PackageFormatException($"Release lists {file.Kind} '{file.Name}' twice.");
            }
        }

        Files = sorted;
    }

    /// <summary>The package name.</summary>
    public string PackageName { get; }

    /// <summary>The version.</summary>
    public string PackageVersion { get; }

    /// <summary>The release number: a newer publication has a higher one.</summary>
    public long ReleaseNumber { get; }

    /// <summary>The files, sorted by kind and name.</summary>
    public IReadOnlyList<ReleaseFile> Files { get; }

    /// <summary>The publisher's signature over <see cref="Payload"/>.</summary>
    public byte[] Signature { get; }

    /// <summary>The bytes that are signed: every line of the file before the signature.</summary>
    public byte[] Payload => Encoding.UTF8.GetBytes(PayloadText(PackageName, PackageVersion, ReleaseNumber, Files));

    /// <summary>The digest a file of that kind and name is vouched for with, or null when the release does not list it.</summary>
    public string? DigestOf(string kind, string name)
        => Files.FirstOrDefault(f => f.Kind == kind && f.Name == name)?.Sha256;

    /// <summary>
    /// The signed text of a release, without its signature; what a signer signs. The files are sorted as the
    /// constructor sorts them.
    /// </summary>
    public static string PayloadText(string packageName, string packageVersion, long releaseNumber, IEnumerable<ReleaseFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        text.Append("package ").Append(packageName).Append('\n');
        text.Append("version ").Append(packageVersion).Append('\n');
        text.Append("release ").Append(releaseNumber.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var file in files.OrderBy(f => f.Kind, StringComparer.Ordinal).ThenBy(f => f.Name, StringComparer.Ordinal))
        {
            text.Append(file.Kind).Append(' ').Append(file.Name).Append(' ').Append(file.Sha256).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The release file's bytes.</summary>
    public byte[] ToBytes()
        => Encoding.UTF8.GetBytes(PayloadText(PackageName, PackageVersion, ReleaseNumber, Files) + "signature " + Convert.ToBase64String(Signature) + "\n");

    /// <summary>Reads a release file. Only the exact form <see cref="ToBytes"/> writes is accepted.</summary>
    /// <exception cref="PackageFormatException">The bytes are not a release file.</exception>
    public static PackageRelease Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MaxSize)
        {
            throw new PackageFormatException($"A release file of {data.Length} bytes is too large.");
        }

        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(data);
        }
        catch (DecoderFallbackException e)
        {
            throw new PackageFormatException("The release file is not UTF-8 text.", e);
        }

        var lines = text.Split('\n');
        if (lines.Length < 6 || lines[^1].Length != 0 || lines[0] != Header)
        {
            throw new PackageFormatException("Not a release file.");
        }

        string Field(int index, string name)
            => lines[index].StartsWith(name + " ", StringComparison.Ordinal)
                ? lines[index][(name.Length + 1)..]
                : throw new PackageFormatException($"Release file line {index + 1} is not '{name}'.");

        var package = Field(1, "package");
        var version = Field(2, "version");
        var numberText = Field(3, "release");
        if (!long.TryParse(numberText, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            || number.ToString(CultureInfo.InvariantCulture) != numberText)
        {
            throw new PackageFormatException($"Release number '{numberText}' is not a number.");
        }

        var files = new List<ReleaseFile>();
        for (var i = 4; i < lines.Length - 2; i++)
        {
            var parts = lines[i].Split(' ');
            if (parts.Length != 3)
            {
                throw new PackageFormatException($"Release file line {i + 1} is not 'kind name digest'.");
            }

            files.Add(new ReleaseFile(parts[0], parts[1], parts[2]));
        }

        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(Field(lines.Length - 2, "signature"));
        }
        catch (FormatException e)
        {
            throw new PackageFormatException("The release signature is not Base64.", e);
        }

        var release = new PackageRelease(package, version, number, files, signature);
        if (!release.ToBytes().AsSpan().SequenceEqual(data))
        {
            throw new PackageFormatException("The release file is not in its canonical form.");
        }

        return release;
    }

    /// <summary>True when the other release states the same package, version, number and files.</summary>
    public bool HasSamePayload(PackageRelease other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Payload.AsSpan().SequenceEqual(other.Payload);
    }

    private static bool IsPlainName(string name)
        => !string.IsNullOrEmpty(name) && name.Length <= 256 && name is not ("." or "..")
            && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    private static bool IsDigest(string digest)
        => digest.Length == SHA256.HashSizeInBytes * 2 && !digest.AsSpan().ContainsAnyExcept("0123456789abcdef");
}
