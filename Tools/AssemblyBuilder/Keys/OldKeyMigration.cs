using System.Security.Cryptography;
using PackageSystem;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// Takes over a keys folder of the first layout, which kept one key for everything ("assembly-signing.pem"): it signed
/// releases and assemblies, so it carries on as a release key, and its signature store's release numbers carry on.
/// </summary>
internal sealed class OldKeyMigration
{
    private readonly KeysFolderLayout _layout;
    private readonly PrivateKeyFiles _keys;

    public OldKeyMigration(KeysFolderLayout layout, PrivateKeyFiles keys)
    {
        _layout = layout;
        _keys = keys;
    }

    /// <summary>The old key, now written as a release key and its old files gone; null when the folder has none.</summary>
    public ECDsa? TakeOver()
    {
        var old = _layout.OldKeyPath;
        if (!File.Exists(old))
        {
            return null;
        }

        var key = PrivateKeyFiles.Open(old);
        _keys.Write(RootDocument.ReleaseRole, key);
        var oldStore = _layout.OldSignatureStorePath;
        if (File.Exists(oldStore) && !File.Exists(_layout.SignatureStorePath))
        {
            using var keys = SigningKeys.Single(PrivateKeyFiles.Open(old));
            new SignatureStore(keys, _layout.SignatureStorePath).ImportNumbers(oldStore);
        }

        File.Delete(old);
        File.Delete(_layout.OldPublicKeyPath);
        return key;
    }
}
