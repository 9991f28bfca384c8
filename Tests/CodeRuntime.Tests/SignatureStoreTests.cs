/*
 * Checks that a SignatureStore keeps signatures and release numbers in its file, so that signing
 * unchanged input again gives the same bytes and numbers. Opening a second store on the same path
 * plays the part of a later build. Each test has its own key and folder, so numbering starts
 * afresh.
 */
using System.Security.Cryptography;
using PackageSystem;
using Tovu.Tools.AssemblyBuilder;

namespace CodeRuntime.Tests;

public sealed class SignatureStoreTests : IDisposable
{
    /// <summary>
    /// Only a name at this point; the folder appears once something is written, so Dispose checks
    /// that it exists.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tovu-signature-store-" + Guid.NewGuid().ToString("N"));
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private string StorePath => Path.Combine(_root, "release.signatures.json");

    public void Dispose()
    {
        _key.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    /// <summary>
    /// One repeated character stands in for a file's digest, so another letter means changed
    /// content under the same file name.
    /// </summary>
    private static List<ReleaseFile> Files(char digest) => [new(ReleaseFile.FileKind, "DefaultPackage_1.0.0.manifest", new string(digest, 64))];

    [Fact]
    public void A_reopened_store_gives_the_same_signature_bytes_and_release_numbers_for_unchanged_input()
    {
        var first = new SignatureStore(_key, StorePath);
        var signature = first.Sign("assembly"u8.ToArray());
        var release = first.Sign("DefaultPackage", "1.0.0", Files('a'));

        var again = new SignatureStore(_key, StorePath);

        // ECDSA signing here uses a random value each time, so equal bytes show that the stored
        // signature was returned and no new one made.
        Assert.Equal(signature, again.Sign("assembly"u8.ToArray()));
        Assert.Equal(release.ToBytes(), again.Sign("DefaultPackage", "1.0.0", Files('a')).ToBytes());
        Assert.True(_key.VerifyData("assembly"u8, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    [Fact]
    public void Changed_content_gets_the_highest_number_plus_one_and_earlier_content_keeps_its_number()
    {
        var store = new SignatureStore(_key, StorePath);

        // 'a' gets 1, 'b' is new and gets 2, 'a' is known and gets 1 again, 'c' gets the highest,
        // 2, plus one.
        var numbers = new[] { 'a', 'b', 'a', 'c' }.Select(d => store.Sign("DefaultPackage", "1.0.0", Files(d)).ReleaseNumber).ToList();

        Assert.Equal([1L, 2, 1, 3], numbers);
        // Numbers are counted per package, so "Other" starts at 1.
        Assert.Equal(1, store.Sign("Other", "1.0.0", [new(ReleaseFile.FileKind, "Other_1.0.0.manifest", new string('a', 64))]).ReleaseNumber);
        Assert.Equal(3, store.HighestReleaseNumber("DefaultPackage"));
    }

    [Fact]
    public void Another_key_reuses_no_signature_but_keeps_counting_release_numbers()
    {
        new SignatureStore(_key, StorePath).Sign("DefaultPackage", "1.0.0", Files('a'));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        var release = new SignatureStore(other, StorePath).Sign("DefaultPackage", "1.0.1", Files('b'));

        // The first key's release took number 1, and the count goes on from there although the key
        // changed.
        Assert.Equal(2, release.ReleaseNumber);
        Assert.True(other.VerifyData(release.Payload, release.Signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
    }

    [Fact]
    public void A_damaged_store_is_reported_rather_than_starting_the_numbers_again()
    {
        Directory.CreateDirectory(_root);
        // Cut-off JSON; the constructor itself must read the file and refuse it.
        File.WriteAllText(StorePath, "{ \"releases\": [ ");

        var error = Assert.Throws<InvalidDataException>(() => new SignatureStore(_key, StorePath));

        Assert.Contains("Restore it", error.Message, StringComparison.Ordinal);
    }
}
