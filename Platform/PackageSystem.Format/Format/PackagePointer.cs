using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Signing;

namespace PackageSystem;

/// <summary>
/// The signed, short-lived pointer to a package's current release, made by the timestamp role: package, version,
/// release number, the release file's size and SHA-256, when it was signed and when it expires. It replaces what the
/// plain version file says for a client that checks signatures; renewing it needs only the timestamp key:
/// <code>
/// tovu-pointer 1
/// package DefaultPackage
/// version 1.0.0-1a2b3c4d
/// release 7
/// release-file 1024 &lt;sha256&gt;
/// signed 2026-01-02T21:59:00Z
/// expires 2026-01-16T21:59:00Z
/// signature &lt;key id&gt; &lt;Base64 of 64 bytes&gt;
/// </code>
/// </summary>
public sealed class PackagePointer
{
    /// <summary>Largest pointer file accepted (bytes).</summary>
    public const int MaxSize = 8 * 1024;

    /// <summary>How long a pointer stays fresh unless its signer says otherwise.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(14);

    private const string Header = "tovu-pointer 1";

    /// <summary>Creates a pointer.</summary>
    /// <exception cref="PackageFormatException">A name, number, size or digest is not valid, or it expires before it was signed.</exception>
    public PackagePointer(string packageName, string packageVersion, long releaseNumber, long releaseSize, string releaseSha256,
        DateTimeOffset signed, DateTimeOffset expires, IEnumerable<DocumentSignature> signatures)
    {
        ArgumentNullException.ThrowIfNull(signatures);
        PackageName = PackageFiles.CheckName(packageName, "package name");
        PackageVersion = PackageFiles.CheckName(packageVersion, "version");
        if (releaseNumber < 1 || releaseSize < 1 || releaseSize > PackageRelease.MaxSize || !SignedText.IsDigest(releaseSha256))
        {
            throw new PackageFormatException($"A pointer to release {releaseNumber} of {releaseSize} bytes, digest '{SignedText.Shorten(releaseSha256 ?? "")}', is not valid.");
        }

        Signed = UtcTime.Truncate(signed);
        Expires = UtcTime.Truncate(expires);
        if (Expires <= Signed)
        {
            throw new PackageFormatException("A pointer must expire after it was signed.");
        }

        ReleaseNumber = releaseNumber;
        ReleaseSize = releaseSize;
        ReleaseSha256 = releaseSha256;
        Signatures = SignedText.Canonical(signatures);
        if (Signatures.Count > SignedText.MaxSignatures)
        {
            throw new PackageFormatException($"A pointer carries {Signatures.Count} signatures, more than {SignedText.MaxSignatures}.");
        }
    }

    /// <summary>A pointer to <paramref name="release"/>, signed at <paramref name="signed"/>, not yet signed by anyone.</summary>
    public static PackagePointer To(PackageRelease release, DateTimeOffset signed, DateTimeOffset expires)
    {
        ArgumentNullException.ThrowIfNull(release);
        var bytes = release.ToBytes();
        return new PackagePointer(release.PackageName, release.PackageVersion, release.ReleaseNumber, bytes.Length,
            Convert.ToHexStringLower(SHA256.HashData(bytes)), signed, expires, []);
    }

    /// <summary>The package name.</summary>
    public string PackageName { get; }

    /// <summary>The current version.</summary>
    public string PackageVersion { get; }

    /// <summary>The current release's number.</summary>
    public long ReleaseNumber { get; }

    /// <summary>Size of the release file in bytes.</summary>
    public long ReleaseSize { get; }

    /// <summary>Lowercase hex SHA-256 of the release file.</summary>
    public string ReleaseSha256 { get; }

    /// <summary>When the pointer was signed: of two pointers to the same release, the later signed is the newer.</summary>
    public DateTimeOffset Signed { get; }

    /// <summary>When the pointer stops being fresh.</summary>
    public DateTimeOffset Expires { get; }

    /// <summary>The signatures, sorted by key id.</summary>
    public IReadOnlyList<DocumentSignature> Signatures { get; }

    /// <summary>The bytes that are signed: every line before the signatures.</summary>
    public byte[] Payload => Encoding.UTF8.GetBytes(PayloadText());

    /// <summary>Whether the pointer has expired at <paramref name="now"/>.</summary>
    public bool IsExpired(DateTimeOffset now) => now >= Expires;

    /// <summary>True when this pointer is older than one that names <paramref name="releaseNumber"/>, signed at <paramref name="signed"/>.</summary>
    public bool IsOlderThan(long releaseNumber, DateTimeOffset signed)
        => ReleaseNumber < releaseNumber || (ReleaseNumber == releaseNumber && Signed < signed);

    /// <summary>Null when <paramref name="releaseBytes"/> is the release file this pointer names, else the reason.</summary>
    public string? CheckRelease(byte[] releaseBytes)
    {
        ArgumentNullException.ThrowIfNull(releaseBytes);
        if (releaseBytes.Length != ReleaseSize || Convert.ToHexStringLower(SHA256.HashData(releaseBytes)) != ReleaseSha256)
        {
            return $"the release file ({releaseBytes.Length} bytes) is not the one the pointer names ({ReleaseSize} bytes, {ReleaseSha256})";
        }

        return null;
    }

    /// <summary>The same pointer with other signatures.</summary>
    public PackagePointer WithSignatures(IEnumerable<DocumentSignature> signatures)
        => new(PackageName, PackageVersion, ReleaseNumber, ReleaseSize, ReleaseSha256, Signed, Expires, signatures);

    /// <summary>The signed text, without the signatures.</summary>
    public string PayloadText()
    {
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        text.Append("package ").Append(PackageName).Append('\n');
        text.Append("version ").Append(PackageVersion).Append('\n');
        text.Append("release ").Append(ReleaseNumber.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("release-file ").Append(ReleaseSize.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(ReleaseSha256).Append('\n');
        text.Append("signed ").Append(UtcTime.Write(Signed)).Append('\n');
        text.Append("expires ").Append(UtcTime.Write(Expires)).Append('\n');
        return text.ToString();
    }

    /// <summary>The pointer file's bytes.</summary>
    public byte[] ToBytes() => Encoding.UTF8.GetBytes(SignedText.Join(PayloadText(), Signatures));

    /// <summary>Reads a pointer file. Only the exact form <see cref="ToBytes"/> writes is accepted.</summary>
    /// <exception cref="PackageFormatException">The bytes are not a pointer file.</exception>
    public static PackagePointer Parse(byte[] data)
    {
        try
        {
            var (lines, signatures) = SignedText.Split(data, MaxSize, Header, "pointer file");
            if (lines.Count != 7)
            {
                throw new FormatException("a pointer file has seven lines before its signatures");
            }

            var file = SignedText.Field(lines, 4, "release-file", "pointer file").Split(' ');
            if (file.Length != 2)
            {
                throw new FormatException("pointer file line 5 is not 'release-file <size> <sha256>'");
            }

            var pointer = new PackagePointer(
                SignedText.Field(lines, 1, "package", "pointer file"),
                SignedText.Field(lines, 2, "version", "pointer file"),
                SignedText.Number(SignedText.Field(lines, 3, "release", "pointer file"), "Release number"),
                SignedText.Number(file[0], "Release size"),
                file[1],
                UtcTime.Parse(SignedText.Field(lines, 5, "signed", "pointer file"), "Signing time"),
                UtcTime.Parse(SignedText.Field(lines, 6, "expires", "pointer file"), "Pointer expiry"),
                signatures);
            return pointer.ToBytes().AsSpan().SequenceEqual(data) ? pointer : throw new FormatException("the pointer file is not in its canonical form");
        }
        catch (FormatException e)
        {
            throw new PackageFormatException("Not a valid pointer file: " + e.Message, e);
        }
    }
}
