using System.Security.Cryptography;
using PackageSystem;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// The private keys a build signs with, by role, and the root chain they belong to: the release role's keys sign
/// releases and assemblies, the timestamp role's keys sign pointers. Owns the keys.
/// </summary>
public sealed class SigningKeys : IDisposable
{
    /// <summary>Creates the set; the lists are the caller's keys, disposed with the set.</summary>
    /// <exception cref="ArgumentException">A role has no key.</exception>
    public SigningKeys(IReadOnlyList<ECDsa> release, IReadOnlyList<ECDsa> timestamp, IReadOnlyList<RootDocument> roots)
    {
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(timestamp);
        ArgumentNullException.ThrowIfNull(roots);
        if (release.Count == 0 || timestamp.Count == 0)
        {
            throw new ArgumentException("A build needs at least one release key and one timestamp key.");
        }

        Release = release;
        Timestamp = timestamp;
        Roots = roots;
    }

    /// <summary>One key for both roles and no root chain: a build for a client that trusts that key alone.</summary>
    public static SigningKeys Single(ECDsa key) => new([key], [key], []);

    /// <summary>The release role's private keys at hand.</summary>
    public IReadOnlyList<ECDsa> Release { get; }

    /// <summary>The timestamp role's private keys at hand.</summary>
    public IReadOnlyList<ECDsa> Timestamp { get; }

    /// <summary>The root chain, oldest first; empty for a build that publishes no roots.</summary>
    public IReadOnlyList<RootDocument> Roots { get; }

    /// <summary>The newest root, or null.</summary>
    public RootDocument? NewestRoot => Roots.Count == 0 ? null : Roots[^1];

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var key in Release.Concat(Timestamp).Distinct())
        {
            key.Dispose();
        }
    }
}
