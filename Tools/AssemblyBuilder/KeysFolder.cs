using System.Security.Cryptography;
using PackageSystem;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// A studio's keys folder: the private keys of the three roles (root, release, timestamp) as PKCS #8 PEM files
/// "&lt;role&gt;-&lt;first 16 hex digits of the key id&gt;.pem", readable by the owner only, the root chain under "roots/"
/// ("1.root", "2.root", ...), and the signature store ("signatures.json"). Every key the folder holds is used for the
/// roles the newest root gives it; a studio may keep only some of them on a machine (the timestamp key alone renews
/// pointers; the root keys are needed only to rotate).
/// </summary>
public sealed class KeysFolder
{
    /// <summary>The folder of the root chain inside a keys folder.</summary>
    public const string RootsFolder = "roots";

    /// <summary>The development keys folder under the repository root.</summary>
    public const string DevKeysDirectoryName = ".dev-keys";

    /// <summary>The single signing key of the first layout; taken over as the release key.</summary>
    public const string OldKeyFileName = "assembly-signing.pem";

    /// <summary>Left when fewer days than this remain, a root is renewed by a build that holds the root keys.</summary>
    public static readonly TimeSpan RenewRootWithin = TimeSpan.FromDays(30);

    private readonly KeysFolderLayout _layout;
    private readonly PrivateKeyFiles _keys;
    private readonly RootChainFiles _chain;

    private KeysFolder(string directory)
    {
        _layout = new KeysFolderLayout(directory);
        _keys = new PrivateKeyFiles(_layout);
        _chain = new RootChainFiles(_layout);
    }

    /// <summary>The folder.</summary>
    public string Directory => _layout.Directory;

    /// <summary>The signature store's file.</summary>
    public string SignatureStorePath => _layout.SignatureStorePath;

    /// <summary>True once the folder holds a root chain.</summary>
    public bool IsInitialised => _chain.Exists;

    /// <summary>A keys folder at <paramref name="directory"/> (it may not exist yet).</summary>
    public static KeysFolder At(string directory)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        return new KeysFolder(Path.GetFullPath(directory));
    }

    /// <summary>
    /// The development keys folder ".dev-keys" of the repository that contains <paramref name="startDirectory"/>
    /// (the first folder upwards holding "Tovu.slnx"), or null outside a repository.
    /// </summary>
    public static string? FindDevKeysDirectory(string startDirectory) => KeysFolderLayout.FindDevKeysDirectory(startDirectory);

    /// <summary>The root chain, oldest first, each root checked against the one before (root 1 against itself).</summary>
    /// <exception cref="InvalidDataException">The folder holds no chain, or a root does not follow.</exception>
    public IReadOnlyList<RootDocument> Roots() => _chain.Read();

    /// <summary>The newest root.</summary>
    /// <exception cref="InvalidDataException">The folder holds no valid chain.</exception>
    public RootDocument NewestRoot() => Roots()[^1];

    /// <summary>
    /// Makes the keys of a new folder: <paramref name="keysPerRole"/> keys for each role, each role's threshold that
    /// many, and root 1 signed by all root keys. An old single signing key in the folder becomes a release key and its
    /// signature store's release numbers carry on.
    /// </summary>
    /// <exception cref="InvalidOperationException">The folder holds a root chain already.</exception>
    public RootDocument Init(int keysPerRole, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        if (IsInitialised)
        {
            throw new InvalidOperationException($"The keys folder {Directory} holds a root chain already; rotate a role's key with: tovu keys rotate ROLE");
        }

        if (keysPerRole is < 1 or > 16)
        {
            throw new ArgumentOutOfRangeException(nameof(keysPerRole), keysPerRole, "A role has 1 to 16 keys.");
        }

        return new FirstRoot(_layout, _keys, _chain).Make(keysPerRole, time);
    }

    /// <summary>Makes a development folder on first use (one key a role); true when it did.</summary>
    public bool EnsureInitialised(TimeProvider time)
    {
        if (IsInitialised)
        {
            return false;
        }

        Init(1, time);
        return true;
    }

    /// <summary>
    /// A new key for <paramref name="role"/> and the next root listing it instead of <paramref name="revokeKeyId"/>
    /// (the role's only key when not given), signed by a threshold of the current root keys and of the new root's
    /// keys. The old key stops being trusted by clients once the new root is published.
    /// </summary>
    /// <exception cref="InvalidOperationException">The role has several keys and none is named, the named key is not the role's, or the folder holds too few root keys to sign.</exception>
    public RootDocument Rotate(string role, string? revokeKeyId, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        return Rotation().Rotate(NewestRoot(), role, revokeKeyId, time);
    }

    /// <summary>
    /// The next root with the same roles and a fresh expiry when the newest expires within <see cref="RenewRootWithin"/>
    /// and the folder holds the root keys to sign it; null when it need not or cannot (then <paramref name="warning"/>
    /// says so when it should have).
    /// </summary>
    public RootDocument? RenewRootIfDue(TimeProvider time, out string? warning)
    {
        ArgumentNullException.ThrowIfNull(time);
        return Rotation().RenewIfDue(NewestRoot(), RenewRootWithin, time, out warning);
    }

    /// <summary>The private keys the folder holds for <paramref name="role"/> of <paramref name="root"/>, by key id.</summary>
    public IReadOnlyList<ECDsa> PrivateKeys(RootDocument root, string role)
    {
        ArgumentNullException.ThrowIfNull(root);
        return _keys.ForRole(root, role);
    }

    /// <summary>
    /// The keys a content build signs with (the release and timestamp keys of the newest root) and the chain.
    /// </summary>
    /// <exception cref="InvalidOperationException">The folder holds fewer keys of a role than its threshold.</exception>
    public SigningKeys OpenForBuild()
    {
        var roots = Roots();
        var release = _keys.EnoughFor(roots[^1], RootDocument.ReleaseRole);
        var timestamp = _keys.EnoughFor(roots[^1], RootDocument.TimestampRole);
        return new SigningKeys(release, timestamp, roots);
    }

    /// <summary>The timestamp keys of the newest root, enough for its threshold (all a pointer renewal needs).</summary>
    /// <exception cref="InvalidOperationException">The folder holds fewer timestamp keys than the threshold.</exception>
    public IReadOnlyList<ECDsa> OpenTimestampKeys() => _keys.EnoughFor(NewestRoot(), RootDocument.TimestampRole);

    /// <summary>
    /// The key the application ships as its root key ("AssemblyPublicKey"): a root key of the newest root that signed
    /// it, so the built-in root verifies under it.
    /// </summary>
    public string RootKeyText()
    {
        var root = NewestRoot();
        var payload = root.Payload;
        return root.Root.Keys.First(k => root.Signatures.Any(s => s.KeyId == k.Id && k.Verify(payload, s.Signature))).ToBase64();
    }

    /// <summary>The root chain's keys by role, with whether this folder holds each private key.</summary>
    public IEnumerable<(string Role, int Threshold, string KeyId, bool Held)> Describe()
    {
        var root = NewestRoot();
        var held = _keys.HeldIds();
        foreach (var role in new[] { root.Root, root.Release, root.Timestamp })
        {
            foreach (var key in role.Keys)
            {
                yield return (role.Name, role.Threshold, key.Id, held.Contains(key.Id));
            }
        }
    }

    /// <summary>Reads a PKCS #8 PEM private key on P-256.</summary>
    /// <exception cref="InvalidDataException">It is not one.</exception>
    public static ECDsa OpenPrivateKey(string file) => PrivateKeyFiles.Open(file);

    private RootRotation Rotation() => new(_layout, _keys, _chain);
}
