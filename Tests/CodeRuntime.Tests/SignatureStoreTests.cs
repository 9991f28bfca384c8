/*
 * Tests the store that keeps signatures and release numbers between builds, so that an identical
 * rebuild gives identical bytes. Open creates a new store over the same file, which stands for a
 * later run of the build, and a manual clock moves time towards expiry. The test framework makes a
 * new instance of the class for each test, so each has its own directory, key and clock. Content
 * and Numbers shorten builds to letters and results to release numbers.
 */
using System.Security.Cryptography;
using PackageSystem;
using Signing;
using Tovu.Tests.Shared;
using Tovu.Tools.AssemblyBuilder;

namespace CodeRuntime.Tests;

public sealed class SignatureStoreTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tovu-signature-store-" + Guid.NewGuid().ToString("N"));
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ManualTimeProvider _time = new(Start);

    private string StorePath => Path.Combine(_root, SignatureStore.FileName);

    public void Dispose()
    {
        _key.Dispose();
        // A test may end with no directory on disk, and deleting a missing one would throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, true);
        }
    }

    private SignatureStore Open(ECDsa? key = null) => new(SigningKeys.Single(key ?? _key), StorePath, _time);

    /// <summary>
    /// Version and digest both follow from one letter, so 'a' gives 1.0.0-a and sixty-four a's: the
    /// same letter and package mean the same content.
    /// </summary>
    private static ReleaseContent Content(char digest, string package = "DefaultPackage")
        => new(package, "1.0.0-" + digest, 100, new string(digest, 64), [new ReleaseAssembly("Hotfix.dll", new string('f', 64))]);

    /// <summary>
    /// Each letter is one release of a single build: "ab" signs two contents together and returns
    /// their numbers in that order.
    /// </summary>
    private static long[] Numbers(SignatureStore store, string build)
        => store.SignBuild(build.Select(c => Content(c)).ToList()).Select(s => s.Release.ReleaseNumber).ToArray();

    [Fact]
    public void A_reopened_store_gives_the_same_bytes_for_an_identical_rebuild()
    {
        var first = Open();
        var signature = first.SignAssembly("Hotfix.dll", "assembly"u8);
        var build = first.SignBuild([Content('a'), Content('b')]);
        // Three days is under half of the pointer's 14-day life, so nothing is due for renewal.
        _time.Advance(TimeSpan.FromDays(3));

        var again = Open();
        var rebuilt = again.SignBuild([Content('a'), Content('b')]);

        // ECDSA signing in .NET uses a random value each time, so equal bytes mean the signature
        // came from the store and was not made again.
        Assert.Equal(signature, again.SignAssembly("Hotfix.dll", "assembly"u8));
        Assert.Equal(build.Select(b => b.Release.ToBytes()), rebuilt.Select(b => b.Release.ToBytes()));
        Assert.Equal(build.Select(b => b.Pointer.ToBytes()), rebuilt.Select(b => b.Pointer.ToBytes()));
        var role = new TrustRole("release", [TrustKey.FromSubjectPublicKeyInfo(_key.ExportSubjectPublicKeyInfo())], 1);
        Assert.Null(role.Check(build[0].Release.Payload, build[0].Release.Signatures));
        Assert.Null(role.Check(AssemblySignature.SignedData("Hotfix.dll", SHA256.HashData("assembly"u8)), AssemblySignature.ReadFile(signature)));
    }

    // Each build is the contents it signs, in order; a build reuses numbers only when every release equals one of
    // the latest build's, so a rebuild of older content outnumbers everything issued before.
    [Theory]
    [InlineData("a", "1")]
    [InlineData("a a", "1 1")]
    [InlineData("a ab ab", "1 23 23")]
    [InlineData("ab a", "12 1")]
    [InlineData("ab b a", "12 2 3")]
    [InlineData("a b a", "1 2 3")]
    [InlineData("ab ac", "12 34")]
    public void A_build_keeps_its_numbers_only_when_identical_to_the_latest_build(string builds, string expected)
    {
        var store = Open();

        // In "a ab ab" the second build has a new b, so both its releases get new numbers, 2 and
        // 3, and the third build repeats them. In "ab b a" the latest build is only b by the time
        // a returns, so a gets 3 instead of its old 1.
        var numbers = builds.Split(' ').Select(b => string.Concat(Numbers(store, b))).ToList();

        Assert.Equal(expected.Split(' '), numbers);
        // Numbers are counted per package, so another package starts at 1.
        Assert.Equal(1, store.SignBuild([Content('a', "Other")])[0].Release.ReleaseNumber);
    }

    [Fact]
    public void An_identical_rebuild_renews_a_release_past_half_its_life_and_a_pointer_past_half_its_life_keeping_the_number()
    {
        var store = Open();
        var first = store.SignBuild([Content('a')])[0];
        // Day 8 is past half of the pointer's 14 days but far from half of the release's 365, so
        // only the pointer is renewed.
        _time.Advance(TimeSpan.FromDays(8));
        var week = store.SignBuild([Content('a')])[0];
        // Day 188 is past 182.5, half of the release's life, so the release is signed again and
        // now runs to day 553.
        _time.Advance(TimeSpan.FromDays(180));
        var half = store.SignBuild([Content('a')])[0];

        Assert.Equal((Start.AddDays(365), Start, Start.AddDays(14)), (first.Release.Expires, first.Pointer.Signed, first.Pointer.Expires));
        Assert.Equal(first.Release.ToBytes(), week.Release.ToBytes());
        Assert.Equal((Start.AddDays(8), Start.AddDays(22)), (week.Pointer.Signed, week.Pointer.Expires));
        Assert.Equal(1, half.Release.ReleaseNumber);
        Assert.Equal(Start.AddDays(188 + 365), half.Release.Expires);
        // The renewed release has new bytes, so the pointer has to match those and not the old
        // ones.
        Assert.Null(half.Pointer.CheckRelease(half.Release.ToBytes()));
    }

    [Fact]
    public void Another_key_reuses_no_signature_but_keeps_counting_release_numbers()
    {
        Open().SignBuild([Content('a')]);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        var release = Open(other).SignBuild([Content('b')])[0].Release;

        // The number follows the 1 issued under the first key: counting belongs to the store file,
        // not to the key.
        Assert.Equal(2, release.ReleaseNumber);
        Assert.Equal(TrustKey.IdOf(other), Assert.Single(release.Signatures).KeyId);
    }

    [Fact]
    public void The_release_numbers_of_a_store_of_the_first_format_carry_on()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(StorePath, """{ "publicKey": "x", "releases": { "DefaultPackage": { "c1": 1, "c2": 4 } }, "signatures": { "d": "AAAA" } }""");

        // The highest number stored for the package is 4, so the next is 5; the count of entries,
        // 2, plays no part.
        Assert.Equal([5L], Numbers(Open(), "a"));
    }

    [Fact]
    public void A_damaged_store_is_reported_rather_than_starting_the_numbers_again()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(StorePath, "{ \"format\": 2, \"highest\": [ ");

        // Opening alone throws, before anything can be signed with a number that was already
        // issued.
        var error = Assert.Throws<InvalidDataException>(() => Open());

        Assert.Contains("Restore it", error.Message, StringComparison.Ordinal);
    }
}
