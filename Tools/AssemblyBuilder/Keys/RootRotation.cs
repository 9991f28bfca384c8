using PackageSystem;
using Signing;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// The roots after the first: a role's key replaced, or the same roles with a fresh expiry. Each next root is signed
/// by the folder's keys among the current and the next root keys, checked as a client checks it, and then written.
/// </summary>
internal sealed class RootRotation(KeysFolderLayout layout, PrivateKeyFiles keyFiles, RootChainFiles chain)
{
    /// <summary>A new key for <paramref name="role"/> in place of <paramref name="revokeKeyId"/> (the role's only key when null), and the root that lists it.</summary>
    /// <exception cref="InvalidOperationException">The role has several keys and none is named, the named key is not the role's, or the folder holds too few root keys to sign.</exception>
    public RootDocument Rotate(RootDocument current, string role, string? revokeKeyId, TimeProvider time)
    {
        var old = current.RoleOf(role);
        var revoked = revokeKeyId == null
            ? old.Keys.Count == 1 ? old.Keys[0] : throw new InvalidOperationException($"The {role} role has {old.Keys.Count} keys; name the one to replace with --revoke KEYID ({string.Join(", ", old.Keys.Select(k => k.Id))}).")
            : old.Keys.FirstOrDefault(k => k.Id.StartsWith(revokeKeyId, StringComparison.Ordinal) && revokeKeyId.Length >= 8)
              ?? throw new InvalidOperationException($"{revokeKeyId} is not a key of the {role} role ({string.Join(", ", old.Keys.Select(k => k.Id))}).");

        // Written first: a new root key signs its own root.
        using var fresh = keyFiles.New(role);
        var keys = old.Keys.Where(k => k.Id != revoked.Id).Append(RootSigner.Public(fresh)).ToList();
        var replaced = new TrustRole(role, keys, old.Threshold);
        var next = new RootDocument(current.Version + 1, time.GetUtcNow() + RootDocument.DefaultLifetime,
            role == RootDocument.RootRole ? replaced : current.Root,
            role == RootDocument.ReleaseRole ? replaced : current.Release,
            role == RootDocument.TimestampRole ? replaced : current.Timestamp, []);
        RootDocument signed;
        try
        {
            signed = SignSuccessor(current, next);
        }
        catch
        {
            // A rotation that cannot be signed leaves the folder as it was: no stray key beside the trusted ones.
            keyFiles.Delete(TrustKey.IdOf(fresh));
            throw;
        }

        keyFiles.Delete(revoked.Id);
        return signed;
    }

    /// <summary>
    /// The next root with the same roles and a fresh expiry when <paramref name="current"/> expires within
    /// <paramref name="within"/> and the folder holds the root keys to sign it; null when it need not or cannot (then
    /// <paramref name="warning"/> says so).
    /// </summary>
    public RootDocument? RenewIfDue(RootDocument current, TimeSpan within, TimeProvider time, out string? warning)
    {
        warning = null;
        var now = time.GetUtcNow();
        if (current.Expires - now > within)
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

    private RootDocument SignSuccessor(RootDocument current, RootDocument next)
    {
        var signers = keyFiles.Held(current.Root.Keys.Concat(next.Root.Keys).Select(k => k.Id));
        RootDocument signed;
        try
        {
            signed = RootSigner.Sign(next, signers);
        }
        finally
        {
            foreach (var key in signers)
            {
                key.Dispose();
            }
        }

        if (current.CheckSuccessor(signed) is { } reason)
        {
            throw new InvalidOperationException($"root {next.Version} cannot be signed with the keys in {layout.Directory}: {reason}");
        }

        chain.Write(signed);
        return signed;
    }
}
