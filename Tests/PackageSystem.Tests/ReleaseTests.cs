/*
 * Tests signed releases: their text form, the check of a release against a manifest, and the rule
 * on release numbers. Sign builds the payload text from a file list and signs it with a key
 * created in the test, so a release can be made valid and then broken in a chosen way. A
 * ReleaseVerifier holding the public key reports a refusal as text and acceptance as null. A
 * ReleaseGate over the verifier remembers the accepted release and judges later ones against it.
 */
using System.Security.Cryptography;
using System.Text;

namespace PackageSystem.Tests;

public sealed class ReleaseTests
{
    private static readonly string ManifestBytesText = "manifest bytes";
    private static readonly byte[] ManifestBytes = Encoding.UTF8.GetBytes(ManifestBytesText);
    /// <summary>
    /// The digest is 64 characters long, the length of a SHA-256 value in hex.
    /// </summary>
    private static readonly BundleInfo Bundle = new("Config", 40, new string('a', 64));

    /// <summary>
    /// With no bundles given the manifest lists the shared Bundle, so this helper cannot make an
    /// empty manifest.
    /// </summary>
    private static PackageManifest Manifest(string version = "1.0.0", params BundleInfo[] bundles)
        => new("DefaultPackage", version, bundles.Length == 0 ? [Bundle] : bundles, []);

    /// <summary>
    /// Matches what Manifest describes: the manifest file with the real hash of its bytes, then the
    /// same bundle. Other manifest bytes therefore change the payload, and with it what gets
    /// signed.
    /// </summary>
    private static List<ReleaseFile> Files(string version = "1.0.0", byte[]? manifestBytes = null) =>
    [
        new(ReleaseFile.FileKind, PackageFiles.ManifestFile("DefaultPackage", version), Convert.ToHexStringLower(SHA256.HashData(manifestBytes ?? ManifestBytes))),
        new(ReleaseFile.FileKind, Bundle.FileName, Bundle.Sha256),
        new(ReleaseFile.AssemblyKind, "Hotfix.dll", new string('b', 64)),
    ];

    /// <summary>
    /// The fields given to the constructor are the ones that were signed, so the result verifies
    /// unless a caller alters something. The fixed-field format yields 32 + 32 = 64 bytes on P-256,
    /// the length used in the malformed texts below.
    /// </summary>
    private static PackageRelease Sign(ECDsa key, long number, List<ReleaseFile>? files = null, string version = "1.0.0")
    {
        files ??= Files(version);
        var payload = Encoding.UTF8.GetBytes(PackageRelease.PayloadText("DefaultPackage", version, number, files));
        return new PackageRelease("DefaultPackage", version, number, files, key.SignData(payload, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    [Fact]
    public void A_release_round_trips_in_its_canonical_form_and_verifies_with_the_publishers_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var release = Sign(key, 7);
        var parsed = PackageRelease.Parse(release.ToBytes());
        // The key is given here as bare Base64 and in the other tests as PEM; FromPublicKey takes
        // both.
        using var verifier = ReleaseVerifier.FromPublicKey(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));

        // Comparing bytes shows that parsing and writing again changes nothing, which matters
        // because signatures cover exact text.
        Assert.Equal(release.ToBytes(), parsed.ToBytes());
        Assert.Equal(7, parsed.ReleaseNumber);
        // Null is the verdict for an accepted release.
        Assert.Null(verifier.Check(parsed, "DefaultPackage", "1.0.0", ManifestBytes, Manifest()));
        Assert.Equal(new string('b', 64), parsed.DigestOf(ReleaseFile.AssemblyKind, "Hotfix.dll"));
    }

    /// <summary>
    /// Pairs a fault with part of the expected reason. The first string must equal a case label in
    /// the test below; with a misspelt one nothing is broken, Check returns null and the test
    /// fails.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { "signed by another key", "signature does not verify" },
        { "number raised after signing", "signature does not verify" },
        { "signed for another version", "signed for DefaultPackage 2.0.0" },
        { "manifest changed", "manifest does not match" },
        { "a bundle more in the manifest", "bundles are not the signed ones" },
        { "a bundle swapped in the manifest", "bundles are not the signed ones" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_release_that_does_not_vouch_for_the_manifest_is_refused_with_the_reason(string fault, string reason)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var verifier = ReleaseVerifier.FromPublicKey(key.ExportSubjectPublicKeyInfoPem());
        // Everything starts out valid, and the switch then spoils one aspect, so the reason can be
        // traced to that aspect.
        var release = Sign(key, 3);
        var manifestBytes = ManifestBytes;
        var manifest = Manifest();
        // Shares name and size with Bundle, so the digest alone tells them apart.
        var swapped = new BundleInfo("Config", 40, new string('c', 64));
        switch (fault)
        {
            case "signed by another key":
                release = Sign(other, 3);
                break;
            case "number raised after signing":
                // Keeps the signature made for number 3 while claiming 4, so the payload rebuilt
                // from the fields no longer matches it.
                release = new PackageRelease("DefaultPackage", "1.0.0", 4, release.Files, release.Signature);
                break;
            case "signed for another version":
                // The signature itself is valid here; the refusal comes from comparing the signed
                // version with the 1.0.0 asked for.
                release = Sign(key, 3, Files("2.0.0"), "2.0.0");
                break;
            case "manifest changed":
                manifestBytes = Encoding.UTF8.GetBytes(ManifestBytesText + "!");
                break;
            case "a bundle more in the manifest":
                // The manifest bytes stay the signed ones in both bundle cases, so the refusal
                // must come from comparing the bundle lists. Here there is one bundle more than
                // was signed.
                manifest = Manifest("1.0.0", Bundle, swapped);
                break;
            case "a bundle swapped in the manifest":
                // The number of bundles stays at one, so a check by count alone would miss this.
                manifest = Manifest("1.0.0", swapped);
                break;
        }

        Assert.Contains(reason, verifier.Check(release, "DefaultPackage", "1.0.0", manifestBytes, manifest), StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers, in order: empty text, another format number with a short signature, a leading zero,
    /// a negative number, path parts in the package name and in a file name, files out of order,
    /// upper-case hex, a 63-byte signature, a trailing line, and CRLF line ends.
    /// </summary>
    public static TheoryData<string> Malformed() => new()
    {
        "",
        "tovu-release 2\npackage P\nversion 1\nrelease 1\nsignature AAAA\n",
        "tovu-release 1\npackage P\nversion 1\nrelease 01\nsignature " + Convert.ToBase64String(new byte[64]) + "\n",
        "tovu-release 1\npackage P\nversion 1\nrelease -1\nsignature " + Convert.ToBase64String(new byte[64]) + "\n",
        "tovu-release 1\npackage ../P\nversion 1\nrelease 1\nsignature " + Convert.ToBase64String(new byte[64]) + "\n",
        "tovu-release 1\npackage P\nversion 1\nrelease 1\nfile a/../b " + new string('a', 64) + "\nsignature " + Convert.ToBase64String(new byte[64]) + "\n",
        "tovu-release 1\npackage P\nversion 1\nrelease 1\nfile b " + new string('a', 64) + "\nfile a " + new string('a', 64) + "\nsignature " + Convert.ToBase64String(new byte[64]) + "\n",
        "tovu-release 1\npackage P\nversion 1\nrelease 1\nfile a " + new string('A', 64) + "\nsignature " + Convert.ToBase64String(new byte[64]) + "\n",
        "tovu-release 1\npackage P\nversion 1\nrelease 1\nsignature " + Convert.ToBase64String(new byte[63]) + "\n",
        "tovu-release 1\npackage P\nversion 1\nrelease 1\nsignature " + Convert.ToBase64String(new byte[64]) + "\nextra\n",
        "tovu-release 1\r\npackage P\r\nversion 1\r\nrelease 1\r\nsignature " + Convert.ToBase64String(new byte[64]) + "\r\n",
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Only_the_exact_canonical_form_parses(string text)
    {
        Assert.Throws<PackageFormatException>(() => PackageRelease.Parse(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void A_lower_number_is_not_newer_and_the_same_number_must_carry_the_same_payload()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var verifier = ReleaseVerifier.FromPublicKey(key.ExportSubjectPublicKeyInfoPem());
        var gate = new ReleaseGate(verifier, "DefaultPackage");
        // Number 5 becomes the mark that the following calls are measured against.
        gate.Accept(Sign(key, 5));

        Assert.True(gate.IsNewer(Sign(key, 6, Files("2.0.0"), "2.0.0"), "1.0.0"));
        Assert.False(gate.IsNewer(Sign(key, 4, Files("0.9.0"), "0.9.0"), "1.0.0"));
        // True does not require a higher number: 5 again passes because the payload is the same.
        // ECDSA normally gives a new signature on each signing, so it is the payload that counts,
        // not the signature bytes.
        Assert.True(gate.IsNewer(Sign(key, 5), "1.0.0"));
        // Other manifest bytes change the listed digest and so the payload, under a number already
        // used. That is refused with an exception, unlike a lower number, which just yields false.
        var refused = Assert.Throws<ReleaseRefusedException>(() => gate.IsNewer(Sign(key, 5, Files("1.0.0", Encoding.UTF8.GetBytes("other")), "1.0.0"), "1.0.0"));
        Assert.Contains("repeats release number 5", refused.Message, StringComparison.Ordinal);
        Assert.Equal(("DefaultPackage", "1.0.0"), (refused.PackageName, refused.PackageVersion));
    }
}
