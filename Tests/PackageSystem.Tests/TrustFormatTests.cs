/*
 * Pins down the text format of the signed documents and the rules for trusting them. Small
 * factories build roots, releases and pointers from three fresh P-256 keys, and the tests then
 * write, alter, parse or check the results. Parsing faults and bad constructor arguments surface
 * as exceptions, whereas trust checks return null for acceptance or a reason as text, which the
 * tests match by a fragment. Most theories change one thing in an otherwise valid document, so
 * that the refusal can be put down to that change.
 */
using System.Formats.Asn1;
using System.Security.Cryptography;
using System.Text;
using Signing;

namespace PackageSystem.Tests;

/// <summary>The signed documents (root, release, pointer), their one canonical form, thresholds, expiry and the key parser.</summary>
public sealed class TrustFormatTests : IDisposable
{
    /// <summary>
    /// A whole second, because the documents write times without fractions and must read back
    /// equal.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    private static readonly byte[] ManifestBytes = Encoding.UTF8.GetBytes("manifest bytes");

    /// <summary>
    /// By habit of these tests _a is a root key, _b signs releases and _c signs pointers; cases
    /// that break the habit do so to provoke a refusal.
    /// </summary>
    private readonly ECDsa _a = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _b = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _c = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _c.Dispose();
    }

    private static TrustKey Public(ECDsa key) => TrustKey.FromSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo());

    private static TrustRole Role(string name, int threshold, params ECDsa[] keys) => new(name, keys.Select(Public), threshold);

    /// <summary>
    /// The signers are given apart from the roles, so a test can build a root that lacks signatures
    /// or carries ones from keys its root role does not list.
    /// </summary>
    private static RootDocument Root(long version, TrustRole root, TrustRole release, TrustRole timestamp, params ECDsa[] signers)
    {
        var unsigned = new RootDocument(version, Now.AddDays(365), root, release, timestamp, []);
        return unsigned.WithSignatures(signers.Select(k => DocumentSignature.Sign(k, unsigned.Payload)));
    }

    private static PackageRelease Release(ECDsa key, long number = 7, string version = "1.0.0", byte[]? manifest = null)
    {
        manifest ??= ManifestBytes;
        // The assemblies are passed out of order on purpose: the written form sorts them by name,
        // which the round trip test and the "Z.dll" case rely on.
        var content = new ReleaseContent("DefaultPackage", version, manifest.Length, Convert.ToHexStringLower(SHA256.HashData(manifest)),
            [new ReleaseAssembly("Hotfix.dll", new string('b', 64)), new ReleaseAssembly("A.dll", new string('c', 64))]);
        var release = new PackageRelease(content, number, Now.AddDays(365), []);
        // The signature covers the payload of the unsigned release, so content must be final
        // before this step.
        return release.WithSignatures([DocumentSignature.Sign(key, release.Payload)]);
    }

    private PackagePointer Pointer(PackageRelease release)
    {
        var pointer = PackagePointer.To(release, Now, Now.AddDays(14));
        return pointer.WithSignatures([DocumentSignature.Sign(_c, pointer.Payload)]);
    }

    [Fact]
    public void Every_document_reads_back_from_its_one_written_form_with_every_field()
    {
        var root = Root(3, Role("root", 2, _a, _b), Role("release", 1, _b), Role("timestamp", 1, _c), _a, _b);
        var release = Release(_b);
        var pointer = Pointer(release);

        var rootAgain = RootDocument.Parse(root.ToBytes());
        var releaseAgain = PackageRelease.Parse(release.ToBytes());
        var pointerAgain = PackagePointer.Parse(pointer.ToBytes());

        Assert.Equal(root.ToBytes(), rootAgain.ToBytes());
        // The key _b serves both the root and the release role, so four role entries come down to
        // three distinct keys.
        Assert.Equal((3L, 2, 3), (rootAgain.Version, rootAgain.Root.Threshold, rootAgain.Keys.Count));
        Assert.Equal(TrustKey.IdOf(_c), Assert.Single(rootAgain.Timestamp.Keys).Id);
        Assert.Null(rootAgain.CheckSelfSigned());
        Assert.Equal(release.ToBytes(), releaseAgain.ToBytes());
        Assert.Equal((7L, Now.AddDays(365)), (releaseAgain.ReleaseNumber, releaseAgain.Expires));
        Assert.Equal(["A.dll", "Hotfix.dll"], releaseAgain.Assemblies.Select(a => a.Name));
        Assert.Equal(new string('b', 64), releaseAgain.AssemblyDigest("Hotfix.dll"));
        Assert.Equal(pointer.ToBytes(), pointerAgain.ToBytes());
        // The pointer is checked against the exact bytes of the release file, so the release must
        // be serialized the same way each time.
        Assert.Null(pointerAgain.CheckRelease(release.ToBytes()));
        Assert.Equal((7L, Now, Now.AddDays(14)), (pointerAgain.ReleaseNumber, pointerAgain.Signed, pointerAgain.Expires));
        var text = Encoding.UTF8.GetString(release.ToBytes());
        // The 14 is the length in bytes of "manifest bytes", and the expiry is 365 days after Now.
        Assert.StartsWith("tovu-release 2\npackage DefaultPackage\nversion 1.0.0\nrelease 7\nexpires 2027-03-01T12:00:00Z\nmanifest DefaultPackage_1.0.0.manifest 14 ", text);
        // The release names the manifest but no bundle, which is what keeps its size independent
        // of the content.
        Assert.DoesNotContain(".bundle", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Many rows keep the meaning and alter only the spelling, such as "07" for 7 or "+00:00" for
    /// "Z". They must fail too, because a document may have just one byte form.
    /// </summary>
    public static TheoryData<string, string, string> Malformed() => new()
    {
        // document, what is done to its text, replacement
        { "release", "tovu-release 2\n", "tovu-release 1\n" },
        { "release", "\nrelease 7\n", "\nrelease 07\n" },
        { "release", "\nrelease 7\n", "\nrelease -7\n" },
        { "release", "expires 2027-03-01T12:00:00Z", "expires 2027-03-01T12:00:00+00:00" },
        { "release", "expires 2027-03-01T12:00:00Z", "expires 2027-03-01 12:00:00Z" },
        { "release", "package DefaultPackage", "package ../DefaultPackage" },
        { "release", "assembly A.dll", "assembly a/../A.dll" },
        { "release", "assembly A.dll " + new string('c', 64), "assembly A.dll " + new string('C', 64) },
        { "release", "assembly A.dll", "assembly Z.dll" },
        { "release", "manifest DefaultPackage_1.0.0.manifest", "manifest Other_1.0.0.manifest" },
        { "release", "\n", "\r\n" },
        { "release", "<end>", "extra\n" },
        { "release", "<end>", "\n" },
        { "release", "<signature>", "" },
        { "root", "role root 2", "role root 3" },
        { "root", "role root 2", "role root 0" },
        { "root", "\nversion 3\n", "\nversion 3 \n" },
        { "root", "role release", "role timestamp" },
        { "root", "<end>", "role extra 1 " + new string('a', 64) + "\n" },
        { "pointer", "release-file ", "release-file 0 " },
        { "pointer", "signed ", "signed  " },
        { "pointer", "tovu-pointer 1", "tovu-pointer 2" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Only_the_exact_canonical_form_parses(string document, string find, string replace)
    {
        var release = Release(_b);
        var bytes = document switch
        {
            "release" => release.ToBytes(),
            "root" => Root(3, Role("root", 2, _a, _b), Role("release", 1, _b), Role("timestamp", 1, _c), _a, _b).ToBytes(),
            _ => Pointer(release).ToBytes(),
        };
        var text = Encoding.UTF8.GetString(bytes);
        // "<signature>" cuts the text at the first signature line, leaving an unsigned document,
        // and "\n" changes every line ending. Other searches replace the first match only, so the
        // rest of the document stays valid.
        text = find switch
        {
            "<end>" => text + replace,
            "<signature>" => text[..text.IndexOf("signature ", StringComparison.Ordinal)],
            "\n" => text.Replace("\n", replace, StringComparison.Ordinal),
            _ => ReplaceFirst(text, find, replace),
        };
        Func<byte[], object> parse = document switch
        {
            "release" => PackageRelease.Parse,
            "root" => RootDocument.Parse,
            _ => PackagePointer.Parse,
        };

        Assert.Throws<PackageFormatException>(() => parse(Encoding.UTF8.GetBytes(text)));
    }

    private static string ReplaceFirst(string text, string find, string replace)
    {
        var at = text.IndexOf(find, StringComparison.Ordinal);
        // If the format changes and the text is gone, the test fails here and names it, instead of
        // feeding an unaltered document to the parser.
        Assert.True(at >= 0, find);
        return text[..at] + replace + text[(at + find.Length)..];
    }

    [Fact]
    public void Signatures_must_be_sorted_by_key_id_each_key_once_and_documents_are_bounded()
    {
        var release = Release(_b);
        var two = release.WithSignatures([DocumentSignature.Sign(_a, release.Payload), DocumentSignature.Sign(_b, release.Payload)]);
        var lines = Encoding.UTF8.GetString(two.ToBytes()).Split('\n').ToList();
        // The text ends in a newline, so the last piece of the split is empty and the two
        // signatures sit just before it. For "x\ns1\ns2\n" there are four pieces, and the indexes
        // are 1 and 2.
        var (first, second) = (lines.Count - 3, lines.Count - 2);
        (lines[first], lines[second]) = (lines[second], lines[first]);
        var swapped = string.Join('\n', lines);
        // Takes the last line before the empty piece, the only signature, and appends it again, so
        // one key signs twice.
        var repeated = Encoding.UTF8.GetString(release.ToBytes()) + Encoding.UTF8.GetString(release.ToBytes()).Split('\n')[^2] + "\n";

        Assert.Throws<PackageFormatException>(() => PackageRelease.Parse(Encoding.UTF8.GetBytes(swapped)));
        Assert.Throws<PackageFormatException>(() => PackageRelease.Parse(Encoding.UTF8.GetBytes(repeated)));
        // Zero bytes would not parse in any case, so the message is checked to show that the size
        // limit did the refusing.
        Assert.Contains("larger than", Assert.Throws<PackageFormatException>(() => PackageRelease.Parse(new byte[PackageRelease.MaxSize + 1])).Message, StringComparison.Ordinal);
        Assert.Throws<PackageFormatException>(() => PackagePointer.Parse(new byte[PackagePointer.MaxSize + 1]));
        Assert.Throws<PackageFormatException>(() => RootDocument.Parse(new byte[RootDocument.MaxSize + 1]));
    }

    [Fact]
    public void A_threshold_counts_distinct_listed_keys_whose_signatures_verify()
    {
        var role = Role("release", 2, _a, _b);
        var payload = "payload"u8.ToArray();
        var byA = DocumentSignature.Sign(_a, payload);
        var byB = DocumentSignature.Sign(_b, payload);
        var byUnlisted = DocumentSignature.Sign(_c, payload);
        // Carries the key id of _b over a signature made by _a, so it must not count for either
        // key.
        var forged = new DocumentSignature(byB.KeyId, byA.Signature);

        Assert.Null(role.Check(payload, [byA, byB]));
        Assert.Contains("1 of the 2 signatures", role.Check(payload, [byA]), StringComparison.Ordinal);
        // Three signatures by one key count once. The third is made afresh and may differ in its
        // bytes, so the count has to go by key and not by signature.
        Assert.Equal(1, role.CountValid(payload, [byA, byA, DocumentSignature.Sign(_a, payload)]));
        // Only byA counts: _c is not listed in the role, and the forged one does not verify under
        // _b.
        Assert.Equal(1, role.CountValid(payload, [byA, byUnlisted, forged]));
        // The same signatures over another payload are worth nothing.
        Assert.Equal(0, role.CountValid("other"u8, [byA, byB]));
        // A role that could never be met, three signatures from two keys, is refused when it is
        // built; so is one that lists a key twice.
        Assert.Throws<ArgumentException>(() => Role("release", 3, _a, _b));
        Assert.Throws<ArgumentException>(() => Role("release", 1, _a, _a));
    }

    /// <summary>
    /// A null refusal marks the case that must be accepted.
    /// </summary>
    public static TheoryData<string, string?> Successors() => new()
    {
        { "signed by the old and the new root keys", null },
        { "signed by the new root key only", "not signed by root 1's keys" },
        { "signed by the old root key only", "root 2: 0 of the 1 signatures" },
        { "numbered 3", "cannot follow root 1" },
        { "one of two old root keys", "not signed by root 1's keys" },
    };

    [Theory]
    [MemberData(nameof(Successors))]
    public void A_new_root_needs_the_threshold_of_the_old_root_keys_and_of_its_own(string what, string? refusal)
    {
        // Only this case has an old root that needs two signatures. Its successor is signed as in
        // the accepted case, by _a and _c, so the missing signature of _b is the sole reason to
        // refuse it.
        var old = what == "one of two old root keys"
            ? Root(1, Role("root", 2, _a, _b), Role("release", 1, _b), Role("timestamp", 1, _c), _a, _b)
            : Root(1, Role("root", 1, _a), Role("release", 1, _b), Role("timestamp", 1, _c), _a);
        // The new root role holds _c alone, so a successor needs the signature of _c for itself
        // and those of the old root keys for the handover.
        var roles = (Role("root", 1, _c), Role("release", 1, _b), Role("timestamp", 1, _c));
        // "numbered 3" is fully signed, so only the gap after root 1 can refuse it. With _a as the
        // only signer the old root is satisfied, but the new root finds 0 of its 1 signatures.
        var next = what switch
        {
            "signed by the new root key only" => Root(2, roles.Item1, roles.Item2, roles.Item3, _c),
            "signed by the old root key only" => Root(2, roles.Item1, roles.Item2, roles.Item3, _a),
            "numbered 3" => Root(3, roles.Item1, roles.Item2, roles.Item3, _a, _c),
            "one of two old root keys" => Root(2, roles.Item1, roles.Item2, roles.Item3, _a, _c),
            _ => Root(2, roles.Item1, roles.Item2, roles.Item3, _a, _c),
        };

        // Goes through bytes and back, so the check sees a root as it would be read from a file.
        var reason = old.CheckSuccessor(RootDocument.Parse(next.ToBytes()));

        if (refusal == null)
        {
            Assert.Null(reason);
        }
        else
        {
            Assert.Contains(refusal, reason, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_application_key_anchors_a_root_only_as_one_of_its_root_keys_that_signed_it()
    {
        // The key _b signs this root too but is only its release key, so it must not serve as an
        // anchor.
        var root = Root(1, Role("root", 1, _a), Role("release", 1, _b), Role("timestamp", 1, _c), _a, _b);
        // One signature by _b meets the threshold of this root, yet _a, though listed, did not
        // sign it, so _a cannot anchor it.
        var signedByOtherKeys = Root(1, Role("root", 1, _a, _b), Role("release", 1, _b), Role("timestamp", 1, _c), _b);

        Assert.Null(root.CheckAnchor(Public(_a)));
        Assert.Contains("does not list the application's root key", root.CheckAnchor(Public(_b)), StringComparison.Ordinal);
        Assert.Contains("is not signed by the application's root key", signedByOtherKeys.CheckAnchor(Public(_a)), StringComparison.Ordinal);
    }

    [Fact]
    public void Expiry_is_the_first_second_of_staleness_and_a_pointer_orders_by_release_then_signing_time()
    {
        var release = Release(_b);
        var pointer = Pointer(release);

        Assert.False(release.IsExpired(release.Expires.AddSeconds(-1)));
        // The expiry instant itself already counts as expired; one second earlier does not.
        Assert.True(release.IsExpired(release.Expires));
        Assert.False(pointer.IsExpired(Now.AddDays(14).AddSeconds(-1)));
        Assert.True(pointer.IsExpired(Now.AddDays(14)));
        // The pointer holds release 7 signed at Now. Release 8 makes it older even with an earlier
        // signing time, a later time decides only for the same release, and an equal pair is not
        // older.
        Assert.True(pointer.IsOlderThan(8, Now.AddDays(-1)));
        Assert.True(pointer.IsOlderThan(7, Now.AddSeconds(1)));
        Assert.False(pointer.IsOlderThan(7, Now));
        Assert.False(pointer.IsOlderThan(6, Now.AddDays(1)));
        // Signing and expiry at the same instant leave no lifetime, which is refused.
        Assert.Throws<PackageFormatException>(() => PackagePointer.To(release, Now, Now));
    }

    public static TheoryData<string, string> ReleaseFaults() => new()
    {
        { "signed by another key", "signature does not verify" },
        { "number raised after signing", "signature does not verify" },
        { "signed for another version", "signed for DefaultPackage 2.0.0" },
        { "manifest changed, same size", "manifest does not match" },
        { "manifest one byte longer", "manifest does not match" },
    };

    [Theory]
    [MemberData(nameof(ReleaseFaults))]
    public void A_release_that_does_not_vouch_for_the_manifest_is_refused_with_the_reason(string fault, string reason)
    {
        var verifier = new ReleaseVerifier(Role("release", 1, _b));
        var release = Release(_b);
        var manifest = ManifestBytes;
        switch (fault)
        {
            case "signed by another key":
                release = Release(_a);
                break;
            case "number raised after signing":
                // Keeps the signatures made for number 7 while the payload now says 8.
                release = new PackageRelease(release.Content, 8, release.Expires, release.Signatures);
                break;
            case "signed for another version":
                // Properly signed by the release key, so the version alone causes the refusal.
                release = Release(_b, version: "2.0.0");
                break;
            case "manifest changed, same size":
                // Still 14 bytes, so the length agrees and only the digest can tell the
                // difference.
                manifest = Encoding.UTF8.GetBytes("manifest bytez");
                break;
            default:
                manifest = Encoding.UTF8.GetBytes("manifest bytes!");
                break;
        }

        // The manifest is compared only when the release itself passes, so the first three faults
        // stop at the verifier and the last two go on to the manifest check.
        Assert.Contains(reason, verifier.Check(release, "DefaultPackage", "1.0.0") ?? ReleaseVerifier.CheckManifest(release, manifest), StringComparison.Ordinal);
    }

    /// <summary>
    /// The keys are made anew on each call and disposed on return; the rows keep just their text.
    /// The 91 random bytes have the length of an encoded P-256 public key, so length alone cannot
    /// give them away.
    /// </summary>
    public static TheoryData<string, string> BadKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The coordinates of a real P-256 point let the rows with a wrong or unnamed curve fail
        // for the curve and not for the point. A leading 4 marks an uncompressed point with X and
        // Y, a leading 2 a compressed one with X alone.
        var point = p256.ExportParameters(false).Q;
        return new TheoryData<string, string>
        {
            { "", "is empty" },
            { "not a key!", "neither a PEM block nor Base64" },
            { Convert.ToBase64String(RandomNumberGenerator.GetBytes(91)), "is not a public key" },
            { Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()), "not on the P-256 curve" },
            { Convert.ToBase64String(Spki("1.3.36.3.3.2.8.1.1.7", [4, .. point.X!, .. point.Y!])), "not on the P-256 curve" },
            { Convert.ToBase64String(Spki(null, [4, .. point.X!, .. point.Y!])), "not on the P-256 curve" },
            { Convert.ToBase64String(Spki("1.2.840.10045.3.1.7", [2, .. point.X!])), "not an uncompressed P-256 point" },
            { Convert.ToBase64String(Spki("1.2.840.10045.3.1.7", [4, .. new byte[64]])), "not a point on the P-256 curve" },
            { Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), "not an ECDSA key" },
            { p256.ExportPkcs8PrivateKeyPem(), "is a private key" },
            { p256.ExportECPrivateKeyPem(), "is a private key" },
            { Convert.ToBase64String(p256.ExportPkcs8PrivateKey()), "is a private key" },
            { Convert.ToBase64String([.. p256.ExportSubjectPublicKeyInfo(), 0]), "trailing bytes" },
            { p256.ExportSubjectPublicKeyInfoPem() + "\nmore", "text after its PEM block" },
        };
    }

    // A SubjectPublicKeyInfo of an EC key on the named curve of that OID (explicit parameters when null).
    private static byte[] Spki(string? curveOid, byte[] point)
    {
        var writer = new AsnWriter(AsnEncodingRules.DER);
        using (writer.PushSequence())
        {
            // The algorithm part: the identifier for EC public keys, followed by the curve.
            using (writer.PushSequence())
            {
                writer.WriteObjectIdentifier("1.2.840.10045.2.1");
                if (curveOid == null)
                {
                    // Only the start of explicit parameters, enough to put a sequence where the
                    // parser expects the name of a curve.
                    using (writer.PushSequence())
                    {
                        writer.WriteInteger(1);
                    }
                }
                else
                {
                    writer.WriteObjectIdentifier(curveOid);
                }
            }

            writer.WriteBitString(point);
        }

        return writer.Encode();
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void The_one_key_parser_refuses_what_is_no_p256_public_key_with_one_line(string text, string reason)
    {
        var e = Assert.Throws<ArgumentException>(() => TrustKey.Parse(text, "AssemblyPublicKey"));

        // The message opens with the name passed to the parser, so the reader learns which setting
        // holds the bad key.
        Assert.StartsWith("AssemblyPublicKey ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Pem_and_base64_forms_of_a_key_give_the_same_key_id()
    {
        var pem = TrustKey.Parse(_a.ExportSubjectPublicKeyInfoPem());
        // The added space and newline check that whitespace around Base64 is accepted.
        var base64 = TrustKey.Parse(" " + Convert.ToBase64String(_a.ExportSubjectPublicKeyInfo()) + "\n");

        Assert.Equal(pem.Id, base64.Id);
        // The id is the lowercase hex SHA-256 of the key's binary SubjectPublicKeyInfo, so it does
        // not depend on the text form the key came in.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(_a.ExportSubjectPublicKeyInfo())), pem.Id);
        Assert.Equal(TrustKey.IdOf(_a), pem.Id);
    }
}
