namespace Signing;

/// <summary>
/// A role of signed content: its keys and how many of them must have signed (the threshold). A signature counts when
/// its key id is one of the role's and it verifies; each key counts once.
/// </summary>
public sealed class TrustRole
{
    /// <summary>Creates a role.</summary>
    /// <exception cref="ArgumentException">No keys, a key twice, or a threshold outside 1 to the number of keys.</exception>
    public TrustRole(string name, IEnumerable<TrustKey> keys, int threshold)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(keys);
        Name = name;
        Keys = keys.OrderBy(k => k.Id, StringComparer.Ordinal).ToList();
        if (Keys.Count == 0)
        {
            throw new ArgumentException($"The {name} role has no keys.");
        }

        if (Keys.Select(k => k.Id).Distinct(StringComparer.Ordinal).Count() != Keys.Count)
        {
            throw new ArgumentException($"The {name} role lists a key twice.");
        }

        if (threshold < 1 || threshold > Keys.Count)
        {
            throw new ArgumentException($"The {name} role's threshold {threshold} is not between 1 and its {Keys.Count} keys.");
        }

        Threshold = threshold;
    }

    /// <summary>The role's name ("root", "release", "timestamp").</summary>
    public string Name { get; }

    /// <summary>The role's keys, by key id.</summary>
    public IReadOnlyList<TrustKey> Keys { get; }

    /// <summary>How many distinct keys of the role must have signed.</summary>
    public int Threshold { get; }

    /// <summary>Whether the key of that id is one of the role's.</summary>
    public bool Contains(string keyId) => Keys.Any(k => k.Id == keyId);

    /// <summary>How many distinct keys of this role made a valid signature of <paramref name="payload"/> among <paramref name="signatures"/>.</summary>
    public int CountValid(ReadOnlySpan<byte> payload, IEnumerable<DocumentSignature> signatures)
    {
        ArgumentNullException.ThrowIfNull(signatures);
        var counted = new HashSet<string>(StringComparer.Ordinal);
        foreach (var signature in signatures)
        {
            var key = Keys.FirstOrDefault(k => k.Id == signature.KeyId);
            if (key != null && !counted.Contains(key.Id) && key.Verify(payload, signature.Signature))
            {
                counted.Add(key.Id);
            }
        }

        return counted.Count;
    }

    /// <summary>Null when at least <see cref="Threshold"/> keys of the role signed <paramref name="payload"/>, else the reason.</summary>
    public string? Check(ReadOnlySpan<byte> payload, IEnumerable<DocumentSignature> signatures)
    {
        var valid = CountValid(payload, signatures);
        return valid >= Threshold ? null : $"{valid} of the {Threshold} signatures the {Name} role needs verify";
    }
}
