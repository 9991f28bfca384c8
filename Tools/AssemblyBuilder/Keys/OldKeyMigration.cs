using System.Security.Cryptography;
using PackageSystem;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// Takes over a keys folder of the first layout, which kept one key for everything ("assembly-signing.pem"): it signed
/// releases and assemblies, so it carries on as a release key, and its signature store's release numbers carry on.
/// </summary>
internal sealed class OldKeyMigration(KeysFolderLayout layout, PrivateKeyFiles keyFiles)
{
    /// <summary>The old key, now written as a release key and its old files gone; null when the folder has none.</summary>
    public ECDsa? TakeOver()
    {
        var old = layout.OldKeyPath;
        if (!File.Exists(old))
        {
            return null;
        }

        var key = PrivateKeyFiles.Open(old);
        keyFiles.Write(RootDocument.ReleaseRole, key);
        var oldStore = layout.OldSignatureStorePath;
        if (File.Exists(oldStore) && !File.Exists(layout.SignatureStorePath))
        {
            using var keys = SigningKeys.Single(PrivateKeyFiles.Open(old));
            new SignatureStore(keys, layout.SignatureStorePath).ImportNumbers(oldStore);
        }

        File.Delete(old);
        File.Delete(layout.OldPublicKeyPath);
        return key;
    }
}
