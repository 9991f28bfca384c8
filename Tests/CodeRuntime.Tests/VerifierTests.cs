/*
 * Checks which public keys EcdsaAssemblyVerifier accepts and what a signature ties together.
 * FromPublicKey turns key text into a verifier; IsValid then answers true or false, while Verify
 * throws or returns the verified name, bytes and digest.
 */
using System.Security.Cryptography;

namespace CodeRuntime.Tests;

public sealed class VerifierTests
{
    private static readonly byte[] Data = "assembly bytes"u8.ToArray();

    /// <summary>
    /// Some rows are real keys of the wrong kind or form, so being well-formed Base64 or a parsable
    /// key is not enough. The last is a good key with one extra byte, which passes only if the
    /// reader ignores leftover input.
    /// </summary>
    public static TheoryData<string, string> BadKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return new TheoryData<string, string>
        {
            { "empty", "  " },
            { "not Base64", "not a key!" },
            { "random bytes", Convert.ToBase64String(RandomNumberGenerator.GetBytes(91)) },
            { "P-384 key", Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()) },
            { "RSA key", Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()) },
            { "private key PEM", p256.ExportPkcs8PrivateKeyPem() },
            { "trailing bytes", Convert.ToBase64String([.. p256.ExportSubjectPublicKeyInfo(), 0]) },
        };
    }

    [Fact]
    public void Pem_and_base64_forms_of_the_public_key_verify_alike()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // What is signed is the assembly's name with the SHA-256 of its bytes, not the bytes
        // themselves.
        var signature = AssemblySignature.WriteFile([Signing.DocumentSignature.Sign(key, AssemblySignature.SignedData("A.dll", SHA256.HashData(Data)))]);

        var fromPem = EcdsaAssemblyVerifier.FromPublicKey(key.ExportSubjectPublicKeyInfoPem());
        // The space and newline around the Base64 text must not matter.
        var fromBase64 = EcdsaAssemblyVerifier.FromPublicKey(" " + Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()) + "\n");

        Assert.True(fromPem.IsValid("A.dll", Data, signature));
        Assert.True(fromBase64.IsValid("A.dll", Data, signature));
        Assert.False(fromBase64.IsValid("A.dll", "other bytes"u8, signature));
        // The name is signed: the same bytes and signature under another assembly's name are refused.
        Assert.False(fromBase64.IsValid("B.dll", Data, signature));
        Assert.Throws<AssemblySignatureException>(() => fromPem.Verify("B.dll", Data, signature));
        var verified = fromPem.Verify("A.dll", Data, signature);
        Assert.Equal("A.dll", verified.Name);
        Assert.Equal(Data, verified.ToArray());
        Assert.Equal(SHA256.HashData(Data), verified.Sha256.ToArray());
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_key_that_is_not_an_ecdsa_p256_public_key_is_refused(string what, string text)
    {
        // Exactly ArgumentException is required, so a format or cryptography error escaping from
        // the parsing would fail the test.
        var e = Assert.Throws<ArgumentException>(() => EcdsaAssemblyVerifier.FromPublicKey(text));

        Assert.StartsWith("The assembly verification key", e.Message);
        Assert.NotNull(what);
    }
}
