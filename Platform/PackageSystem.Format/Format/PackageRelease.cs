using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Signing;

namespace PackageSystem;

/// <summary>
/// The signed statement of one published version, made by the release role: package, version, a release number that
/// only grows, an expiry, the manifest's size and SHA-256, and the name and plain-bytes SHA-256 of every assembly. It
/// names no bundle: the manifest carries each bundle's digest, so the release stays the same size whatever the
/// content. Its file is text, one field a line:
/// <code>
/// tovu-release 2
/// package DefaultPackage
/// version 1.0.0-1a2b3c4d
/// release 7
/// expires 2027-01-02T21:59:00Z
/// manifest DefaultPackage_1.0.0-1a2b3c4d.manifest 48213 &lt;sha256&gt;
/// assembly Hotfix.dll &lt;sha256&gt;
/// signature &lt;key id&gt; &lt;Base64 of 64 bytes&gt;
/// </code>
/// </summary>
public sealed class PackageRelease
{
    /// <summary>Largest release file accepted (bytes).</summary>
    public const int MaxSize = 64 * 1024;

    /// <summary>Most assemblies one release may list.</summary>
    public const int MaxAssemblies = 256;

    /// <summary>How long a release stays fresh unless its build says otherwise.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(365);

    private const string Header = "tovu-release 2";

    /// <summary>Creates a release.</summary>
    /// <exception cref="PackageFormatException">The number is not positive or there are too many signatures.</exception>
    public PackageRelease(ReleaseContent content, long releaseNumber, DateTimeOffset expires, IEnumerable<DocumentSignature> signatures)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(signatures);
        if (releaseNumber < 1)
        {
            throw new PackageFormatException($"Release number {releaseNumber} is not positive.");
        }

        Content = content;
        ReleaseNumber = releaseNumber;
        Expires = UtcTime.Truncate(expires);
        Signatures = SignedText.Canonical(signatures);
        if (Signatures.Count > SignedText.MaxSignatures)
        {
            throw new PackageFormatException($"A release carries {Signatures.Count} signatures, more than {SignedText.MaxSignatures}.");
        }
    }

    /// <summary>What the release states about the build.</summary>
    public ReleaseContent Content { get; }

    /// <summary>The package name.</summary>
    public string PackageName => Content.PackageName;

    /// <summary>The version.</summary>
    public string PackageVersion => Content.PackageVersion;

    /// <summary>The release number: a newer publication has a higher one.</summary>
    public long ReleaseNumber { get; }

    /// <summary>When the release stops being fresh: an update does not accept it after that.</summary>
    public DateTimeOffset Expires { get; }

    /// <summary>The assemblies, sorted by name.</summary>
    public IReadOnlyList<ReleaseAssembly> Assemblies => Content.Assemblies;

    /// <summary>The signatures, sorted by key id.</summary>
    public IReadOnlyList<DocumentSignature> Signatures { get; }

    /// <summary>The bytes that are signed: every line of the file before the signatures.</summary>
    public byte[] Payload => Encoding.UTF8.GetBytes(PayloadText());

    /// <summary>Lowercase hex SHA-256 of the release file, as the pointer names it.</summary>
    public string Sha256 => Convert.ToHexStringLower(SHA256.HashData(ToBytes()));

    /// <summary>The digest an assembly is vouched for with, or null when the release does not list it.</summary>
    public string? AssemblyDigest(string name) => Content.AssemblyDigest(name);

    /// <summary>Whether the release has expired at <paramref name="now"/>.</summary>
    public bool IsExpired(DateTimeOffset now) => now >= Expires;

    /// <summary>The same release with other signatures.</summary>
    public PackageRelease WithSignatures(IEnumerable<DocumentSignature> signatures) => new(Content, ReleaseNumber, Expires, signatures);

    /// <summary>The signed text, without the signatures.</summary>
    public string PayloadText()
        => Header + "\n" + Content.ContentLines(
            "release " + ReleaseNumber.ToString(CultureInfo.InvariantCulture) + "\nexpires " + UtcTime.Write(Expires) + "\n");

    /// <summary>The release file's bytes.</summary>
    public byte[] ToBytes() => Encoding.UTF8.GetBytes(SignedText.Join(PayloadText(), Signatures));

    /// <summary>Reads a release file. Only the exact form <see cref="ToBytes"/> writes is accepted.</summary>
    /// <exception cref="PackageFormatException">The bytes are not a release file.</exception>
    public static PackageRelease Parse(byte[] data)
    {
        try
        {
            var (lines, signatures) = SignedText.Split(data, MaxSize, Header, "release file");
            var package = SignedText.Field(lines, 1, "package", "release file");
            var version = SignedText.Field(lines, 2, "version", "release file");
            var number = SignedText.Number(SignedText.Field(lines, 3, "release", "release file"), "Release number");
            var expires = UtcTime.Parse(SignedText.Field(lines, 4, "expires", "release file"), "Release expiry");
            var manifest = SignedText.Field(lines, 5, "manifest", "release file").Split(' ');
            if (manifest.Length != 3)
            {
                throw new FormatException("release file line 6 is not 'manifest <file> <size> <sha256>'");
            }

            var assemblies = new List<ReleaseAssembly>();
            for (var i = 6; i < lines.Count; i++)
            {
                var parts = SignedText.Field(lines, i, "assembly", "release file").Split(' ');
                if (parts.Length != 2)
                {
                    throw new FormatException($"release file line {i + 1} is not 'assembly <name> <sha256>'");
                }

                assemblies.Add(new ReleaseAssembly(parts[0], parts[1]));
            }

            var content = new ReleaseContent(package, version, SignedText.Number(manifest[1], "Manifest size"), manifest[2], assemblies);
            if (content.ManifestFile != manifest[0])
            {
                throw new FormatException($"the release names manifest '{SignedText.Shorten(manifest[0])}', not {content.ManifestFile}");
            }

            var release = new PackageRelease(content, number, expires, signatures);
            return release.ToBytes().AsSpan().SequenceEqual(data) ? release : throw new FormatException("the release file is not in its canonical form");
        }
        catch (FormatException e)
        {
            throw new PackageFormatException("Not a valid release file: " + e.Message, e);
        }
    }
}
