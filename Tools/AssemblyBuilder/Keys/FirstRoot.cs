using System.Security.Cryptography;
using PackageSystem;
using Signing;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>Starts a keys folder: its keys for each role and root 1, signed by all of its root keys.</summary>
internal sealed class FirstRoot(KeysFolderLayout layout, PrivateKeyFiles keyFiles, RootChainFiles chain)
{
    private static readonly string[] Roles = [RootDocument.RootRole, RootDocument.ReleaseRole, RootDocument.TimestampRole];

    /// <summary>
    /// Makes <paramref name="keysPerRole"/> keys for each role, each role's threshold that many, and writes root 1. An
    /// old single signing key in the folder becomes one of the release keys.
    /// </summary>
    public RootDocument Make(int keysPerRole, TimeProvider time)
    {
        layout.Create();
        var taken = new OldKeyMigration(layout, keyFiles).TakeOver();
        var roles = new Dictionary<string, List<ECDsa>>(StringComparer.Ordinal);
        foreach (var role in Roles)
        {
            var keys = new List<ECDsa>();
            if (role == RootDocument.ReleaseRole && taken != null)
            {
                keys.Add(taken);
            }

            while (keys.Count < keysPerRole)
            {
                keys.Add(keyFiles.New(role));
            }

            roles[role] = keys;
        }

        var root = RootSigner.Sign(new RootDocument(1, time.GetUtcNow() + RootDocument.DefaultLifetime, Role(RootDocument.RootRole, roles), Role(RootDocument.ReleaseRole, roles),
            Role(RootDocument.TimestampRole, roles), []), roles[RootDocument.RootRole]);
        chain.Write(root);
        foreach (var key in roles.Values.SelectMany(k => k))
        {
            key.Dispose();
        }

        return root;
    }

    private static TrustRole Role(string name, Dictionary<string, List<ECDsa>> keys) => new(name, keys[name].Select(RootSigner.Public), keys[name].Count);
}
