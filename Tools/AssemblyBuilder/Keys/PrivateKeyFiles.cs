using System.Security.Cryptography;
using PackageSystem;
using Signing;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// The private keys a keys folder holds: one PKCS #8 PEM file a key on P-256, readable by the owner only, named by
/// its role and id. A folder may hold only some of a root's keys; which role a key serves is the root's to say.
/// </summary>
internal sealed class PrivateKeyFiles(KeysFolderLayout layout)
{
    /// <summary>Every key the folder holds, by id, in file name order; the caller owns them.</summary>
    public IEnumerable<(string Id, ECDsa Key)> All()
    {
        if (!Directory.Exists(layout.Directory))
        {
            yield break;
        }

        foreach (var file in Directory.EnumerateFiles(layout.Directory, KeysFolderLayout.KeyFilePattern).Order(StringComparer.Ordinal))
        {
            if (KeysFolderLayout.IsOldKey(file))
            {
                continue;
            }

            var key = Open(file);
            yield return (TrustKey.IdOf(key), key);
        }
    }

    /// <summary>The ids of every key the folder holds.</summary>
    public HashSet<string> HeldIds()
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (id, key) in All())
        {
            using (key)
            {
                ids.Add(id);
            }
        }

        return ids;
    }

    /// <summary>The keys held for <paramref name="role"/> of <paramref name="root"/>, by key id; the caller owns them.</summary>
    public IReadOnlyList<ECDsa> ForRole(RootDocument root, string role) => Held(root.RoleOf(role).Keys.Select(k => k.Id));

    /// <summary>The keys held among <paramref name="keyIds"/>, by key id; the caller owns them (the others are let go).</summary>
    public IReadOnlyList<ECDsa> Held(IEnumerable<string> keyIds)
    {
        var ids = keyIds.ToHashSet(StringComparer.Ordinal);
        var held = new List<(string Id, ECDsa Key)>();
        foreach (var (id, key) in All())
        {
            if (ids.Contains(id))
            {
                held.Add((id, key));
            }
            else
            {
                key.Dispose();
            }
        }

        return held.OrderBy(k => k.Id, StringComparer.Ordinal).Select(k => k.Key).ToList();
    }

    /// <summary>The keys held for <paramref name="role"/> of <paramref name="root"/>, at least its threshold of them.</summary>
    /// <exception cref="InvalidOperationException">The folder holds fewer.</exception>
    public IReadOnlyList<ECDsa> EnoughFor(RootDocument root, string role)
    {
        var keys = ForRole(root, role);
        var needed = root.RoleOf(role).Threshold;
        return keys.Count >= needed
            ? keys
            : throw new InvalidOperationException($"The {role} role needs {needed} signatures; the keys folder {layout.Directory} holds {keys.Count} of its keys.");
    }

    /// <summary>A new key for <paramref name="role"/>, written to its file.</summary>
    public ECDsa New(string role)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Write(role, key);
        return key;
    }

    /// <summary>Writes <paramref name="key"/> as a key of <paramref name="role"/>.</summary>
    public void Write(string role, ECDsa key) =>
        AtomicFile.Write(layout.KeyPath(role, TrustKey.IdOf(key)), System.Text.Encoding.UTF8.GetBytes(key.ExportPkcs8PrivateKeyPem() + "\n"), UnixFileMode.UserRead | UnixFileMode.UserWrite);

    /// <summary>Deletes the file of key <paramref name="keyId"/>.</summary>
    public void Delete(string keyId)
    {
        foreach (var file in Directory.EnumerateFiles(layout.Directory, KeysFolderLayout.KeyFilePatternOf(keyId)))
        {
            File.Delete(file);
        }
    }

    /// <summary>Reads a PKCS #8 PEM private key on P-256.</summary>
    /// <exception cref="InvalidDataException">It is not one.</exception>
    public static ECDsa Open(string file)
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
}
