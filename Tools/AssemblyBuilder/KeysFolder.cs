using System.Security.Cryptography;
using PackageSystem;
using Signing;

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

    private KeysFolder(string directory)
    {
        Directory = directory;
    }

    /// <summary>The folder.</summary>
    public string Directory { get; }

    /// <summary>The signature store's file.</summary>
    public string SignatureStorePath => Path.Combine(Directory, SignatureStore.FileName);

    /// <summary>True once the folder holds a root chain.</summary>
    public bool IsInitialised => File.Exists(Path.Combine(Directory, RootsFolder, PackageFiles.RootFile(1)));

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
    public static string? FindDevKeysDirectory(string startDirectory)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startDirectory)); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovu.slnx")))
            {
                return Path.Combine(dir.FullName, DevKeysDirectoryName);
            }
        }

        return null;
    }

    /// <summary>The root chain, oldest first, each root checked against the one before (root 1 against itself).</summary>
    /// <exception cref="InvalidDataException">The folder holds no chain, or a root does not follow.</exception>
    public IReadOnlyList<RootDocument> Roots()
    {
        var roots = new List<RootDocument>();
        for (var version = 1L; ; version++)
        {
            var path = Path.Combine(Directory, RootsFolder, PackageFiles.RootFile(version));
            if (!File.Exists(path))
            {
                break;
            }

            RootDocument root;
            try
            {
                root = RootDocument.Parse(File.ReadAllBytes(path));
            }
            catch (PackageFormatException e)
            {
                throw new InvalidDataException($"{path}: {e.Message}", e);
            }

            var reason = roots.Count == 0 ? root.CheckSelfSigned() : roots[^1].CheckSuccessor(root);
            if (reason != null || root.Version != version)
            {
                throw new InvalidDataException($"{path} does not follow the chain: {reason ?? "its number is " + root.Version}");
            }

            roots.Add(root);
        }

        return roots.Count > 0 ? roots : throw new InvalidDataException($"The keys folder {Directory} holds no root; make one with: tovu keys init --keys {Directory}");
    }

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

        CreateFolder(Directory);
        var taken = TakeOverOldKey();
        var roles = new Dictionary<string, List<ECDsa>>(StringComparer.Ordinal);
        foreach (var role in new[] { RootDocument.RootRole, RootDocument.ReleaseRole, RootDocument.TimestampRole })
        {
            var keys = new List<ECDsa>();
            if (role == RootDocument.ReleaseRole && taken != null)
            {
                keys.Add(taken);
            }

            while (keys.Count < keysPerRole)
            {
                keys.Add(NewKey(role));
            }

            roles[role] = keys;
        }

        var root = Sign(new RootDocument(1, time.GetUtcNow() + RootDocument.DefaultLifetime, Role(RootDocument.RootRole, roles), Role(RootDocument.ReleaseRole, roles),
            Role(RootDocument.TimestampRole, roles), []), roles[RootDocument.RootRole]);
        WriteRoot(root);
        foreach (var key in roles.Values.SelectMany(k => k))
        {
            key.Dispose();
        }

        return root;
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
        var current = NewestRoot();
        var old = current.RoleOf(role);
        var revoked = revokeKeyId == null
            ? old.Keys.Count == 1 ? old.Keys[0] : throw new InvalidOperationException($"The {role} role has {old.Keys.Count} keys; name the one to replace with --revoke KEYID ({string.Join(", ", old.Keys.Select(k => k.Id))}).")
            : old.Keys.FirstOrDefault(k => k.Id.StartsWith(revokeKeyId, StringComparison.Ordinal) && revokeKeyId.Length >= 8)
              ?? throw new InvalidOperationException($"{revokeKeyId} is not a key of the {role} role ({string.Join(", ", old.Keys.Select(k => k.Id))}).");
        using var fresh = NewKey(role);
        var keys = old.Keys.Where(k => k.Id != revoked.Id).Append(Public(fresh)).ToList();
        var replaced = new TrustRole(role, keys, old.Threshold);
        var next = new RootDocument(current.Version + 1, time.GetUtcNow() + RootDocument.DefaultLifetime,
            role == RootDocument.RootRole ? replaced : current.Root,
            role == RootDocument.ReleaseRole ? replaced : current.Release,
            role == RootDocument.TimestampRole ? replaced : current.Timestamp, []);
        var signed = SignSuccessor(current, next);
        DeleteKey(revoked.Id);
        return signed;
    }

    /// <summary>
    /// The next root with the same roles and a fresh expiry when the newest expires within <see cref="RenewRootWithin"/>
    /// and the folder holds the root keys to sign it; null when it need not or cannot (then <paramref name="warning"/>
    /// says so when it should have).
    /// </summary>
    public RootDocument? RenewRootIfDue(TimeProvider time, out string? warning)
    {
        ArgumentNullException.ThrowIfNull(time);
        warning = null;
        var current = NewestRoot();
        var now = time.GetUtcNow();
        if (current.Expires - now > RenewRootWithin)
        {
            return null;
        }

        var next = new RootDocument(current.Version + 1, now + RootDocument.DefaultLifetime, current.Root, current.Release, current.Timestamp, []);
        try
        {
            return SignSuccessor(current, next);
        }
        catch (InvalidOperationException e)
        {
            warning = $"root {current.Version} expires at {UtcTime.Write(current.Expires)} and could not be renewed here ({e.Message}); " +
                      "an expired root stops every update: renew it where the root keys are (tovu keys rotate root).";
            return null;
        }
    }

    /// <summary>The private keys the folder holds for <paramref name="role"/> of <paramref name="root"/>, by key id.</summary>
    public IReadOnlyList<ECDsa> PrivateKeys(RootDocument root, string role)
    {
        ArgumentNullException.ThrowIfNull(root);
        var ids = root.RoleOf(role).Keys.Select(k => k.Id).ToHashSet(StringComparer.Ordinal);
        return AllPrivateKeys().Where(k => ids.Contains(k.Id)).OrderBy(k => k.Id, StringComparer.Ordinal).Select(k => k.Key).ToList();
    }

    /// <summary>
    /// The keys a content build signs with (the release and timestamp keys of the newest root) and the chain.
    /// </summary>
    /// <exception cref="InvalidOperationException">The folder holds fewer keys of a role than its threshold.</exception>
    public SigningKeys OpenForBuild()
    {
        var roots = Roots();
        var release = Enough(roots[^1], RootDocument.ReleaseRole);
        var timestamp = Enough(roots[^1], RootDocument.TimestampRole);
        return new SigningKeys(release, timestamp, roots);
    }

    /// <summary>The timestamp keys of the newest root, enough for its threshold (all a pointer renewal needs).</summary>
    /// <exception cref="InvalidOperationException">The folder holds fewer timestamp keys than the threshold.</exception>
    public IReadOnlyList<ECDsa> OpenTimestampKeys() => Enough(NewestRoot(), RootDocument.TimestampRole);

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
        var held = AllPrivateKeys().Select(k => k.Id).ToHashSet(StringComparer.Ordinal);
        foreach (var role in new[] { root.Root, root.Release, root.Timestamp })
        {
            foreach (var key in role.Keys)
            {
                yield return (role.Name, role.Threshold, key.Id, held.Contains(key.Id));
            }
        }
    }

    private IReadOnlyList<ECDsa> Enough(RootDocument root, string role)
    {
        var keys = PrivateKeys(root, role);
        var needed = root.RoleOf(role).Threshold;
        return keys.Count >= needed
            ? keys
            : throw new InvalidOperationException($"The {role} role needs {needed} signatures; the keys folder {Directory} holds {keys.Count} of its keys.");
    }

    private RootDocument SignSuccessor(RootDocument current, RootDocument next)
    {
        var held = AllPrivateKeys().ToList();
        var signers = held.Where(k => current.Root.Contains(k.Id) || next.Root.Contains(k.Id)).Select(k => k.Key).ToList();
        var signed = Sign(next, signers);
        if (current.CheckSuccessor(signed) is { } reason)
        {
            throw new InvalidOperationException($"root {next.Version} cannot be signed with the keys in {Directory}: {reason}");
        }

        WriteRoot(signed);
        return signed;
    }

    private static RootDocument Sign(RootDocument root, IEnumerable<ECDsa> keys)
    {
        var payload = root.Payload;
        return root.WithSignatures(keys.Select(k => DocumentSignature.Sign(k, payload)));
    }

    private static TrustRole Role(string name, Dictionary<string, List<ECDsa>> keys) => new(name, keys[name].Select(Public), keys[name].Count);

    private static TrustKey Public(ECDsa key) => TrustKey.FromSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo());

    private void WriteRoot(RootDocument root)
    {
        var folder = Path.Combine(Directory, RootsFolder);
        System.IO.Directory.CreateDirectory(folder);
        WriteAtomically(Path.Combine(folder, root.FileName), root.ToBytes(), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    private IEnumerable<(string Id, ECDsa Key)> AllPrivateKeys()
    {
        if (!System.IO.Directory.Exists(Directory))
        {
            yield break;
        }

        foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*.pem").Order(StringComparer.Ordinal))
        {
            if (Path.GetFileName(file) == OldKeyFileName)
            {
                continue;
            }

            var key = OpenPrivateKey(file);
            yield return (TrustKey.IdOf(key), key);
        }
    }

    /// <summary>Reads a PKCS #8 PEM private key on P-256.</summary>
    /// <exception cref="InvalidDataException">It is not one.</exception>
    public static ECDsa OpenPrivateKey(string file)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(file));
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new InvalidDataException($"Signing key {file} is not on the P-256 curve.");
            }

            _ = key.ExportParameters(includePrivateParameters: true);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"Signing key {file} is not an ECDSA private key in PEM: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private ECDsa NewKey(string role)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WriteKey(role, key);
        return key;
    }

    private void WriteKey(string role, ECDsa key)
    {
        var path = Path.Combine(Directory, role + "-" + TrustKey.IdOf(key)[..16] + ".pem");
        WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(key.ExportPkcs8PrivateKeyPem() + "\n"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private void DeleteKey(string keyId)
    {
        foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*-" + keyId[..16] + ".pem"))
        {
            File.Delete(file);
        }
    }

    // The first layout kept one key for everything: it signed releases and assemblies, so it carries on as a release key.
    private ECDsa? TakeOverOldKey()
    {
        var old = Path.Combine(Directory, OldKeyFileName);
        if (!File.Exists(old))
        {
            return null;
        }

        var key = OpenPrivateKey(old);
        WriteKey(RootDocument.ReleaseRole, key);
        var oldStore = Path.Combine(Directory, Path.GetFileNameWithoutExtension(OldKeyFileName) + "." + SignatureStore.FileName);
        if (File.Exists(oldStore) && !File.Exists(SignatureStorePath))
        {
            using var keys = SigningKeys.Single(OpenPrivateKey(old));
            new SignatureStore(keys, SignatureStorePath).ImportNumbers(oldStore);
        }

        File.Delete(old);
        File.Delete(Path.Combine(Directory, Path.ChangeExtension(OldKeyFileName, ".pub")));
        return key;
    }

    private static void CreateFolder(string directory)
    {
        if (OperatingSystem.IsWindows())
        {
            System.IO.Directory.CreateDirectory(directory);
        }
        else
        {
            System.IO.Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static void WriteAtomically(string path, byte[] bytes, UnixFileMode mode)
    {
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
