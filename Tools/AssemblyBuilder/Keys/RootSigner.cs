using System.Security.Cryptography;
using PackageSystem;
using Signing;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>Signs root documents with private keys, and gives a private key's public form as a root lists it.</summary>
internal static class RootSigner
{
    /// <summary><paramref name="root"/> signed by every one of <paramref name="keys"/>.</summary>
    public static RootDocument Sign(RootDocument root, IEnumerable<ECDsa> keys)
    {
        var payload = root.Payload;
        return root.WithSignatures(keys.Select(k => DocumentSignature.Sign(k, payload)));
    }

    /// <summary>The public key of <paramref name="key"/>.</summary>
    public static TrustKey Public(ECDsa key) => TrustKey.FromSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo());
}
