using System.Globalization;
using System.Text;
using Signing;

namespace PackageSystem;

/// <summary>
/// The root of trust of every package of an application: a numbered, expiring document that lists the keys and, for
/// each role (root, release, timestamp), its key ids and threshold. The application ships one; root N+1 counts only
/// when a threshold of root N's root keys and a threshold of its own root keys signed it, so the roles' keys rotate
/// without an application update. Its file is text, one field a line:
/// <code>
/// tovu-root 1
/// version 2
/// expires 2027-01-02T21:59:00Z
/// key &lt;key id&gt; &lt;Base64 of the DER SubjectPublicKeyInfo&gt;
/// role root 1 &lt;key id&gt;
/// role release 1 &lt;key id&gt;
/// role timestamp 1 &lt;key id&gt;
/// signature &lt;key id&gt; &lt;Base64 of 64 bytes&gt;
/// </code>
/// </summary>
public sealed class RootDocument
{
    /// <summary>Largest root file accepted (bytes).</summary>
    public const int MaxSize = 64 * 1024;

    /// <summary>Most keys one root may list.</summary>
    public const int MaxKeys = 64;

    /// <summary>The role that signs roots.</summary>
    public const string RootRole = "root";

    /// <summary>The role that signs releases and assemblies.</summary>
    public const string ReleaseRole = "release";

    /// <summary>The role that signs the short-lived pointer to the current release.</summary>
    public const string TimestampRole = "timestamp";

    /// <summary>How long a root stays fresh unless its signer says otherwise.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(365);

    private const string Header = "tovu-root 1";

    /// <summary>Creates a root.</summary>
    /// <exception cref="PackageFormatException">A number, a role or a signature is not valid, or there are too many keys.</exception>
    public RootDocument(long version, DateTimeOffset expires, TrustRole root, TrustRole release, TrustRole timestamp, IEnumerable<DocumentSignature> signatures)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(timestamp);
        ArgumentNullException.ThrowIfNull(signatures);
        if (version < 1)
        {
            throw new PackageFormatException($"Root version {version} is not positive.");
        }

        if ((root.Name, release.Name, timestamp.Name) != (RootRole, ReleaseRole, TimestampRole))
        {
            throw new PackageFormatException("A root's roles are root, release and timestamp, in that order.");
        }

        Version = version;
        Expires = UtcTime.Truncate(expires);
        Root = root;
        Release = release;
        Timestamp = timestamp;
        Keys = new[] { root, release, timestamp }.SelectMany(r => r.Keys).DistinctBy(k => k.Id).OrderBy(k => k.Id, StringComparer.Ordinal).ToList();
        if (Keys.Count > MaxKeys)
        {
            throw new PackageFormatException($"A root lists {Keys.Count} keys, more than {MaxKeys}.");
        }

        Signatures = SignedText.Canonical(signatures);
        if (Signatures.Count > SignedText.MaxSignatures)
        {
            throw new PackageFormatException($"A root carries {Signatures.Count} signatures, more than {SignedText.MaxSignatures}.");
        }
    }

    /// <summary>The root's number: root 1 is the first, each rotation adds one.</summary>
    public long Version { get; }

    /// <summary>When the root stops being fresh: an update check whose newest root has expired is refused as stale.</summary>
    public DateTimeOffset Expires { get; }

    /// <summary>The keys that sign roots.</summary>
    public TrustRole Root { get; }

    /// <summary>The keys that sign releases and assemblies.</summary>
    public TrustRole Release { get; }

    /// <summary>The keys that sign pointers.</summary>
    public TrustRole Timestamp { get; }

    /// <summary>Every key the roles list, by key id.</summary>
    public IReadOnlyList<TrustKey> Keys { get; }

    /// <summary>The signatures, sorted by key id.</summary>
    public IReadOnlyList<DocumentSignature> Signatures { get; }

    /// <summary>The root's file name ("2.root").</summary>
    public string FileName => PackageFiles.RootFile(Version);

    /// <summary>The bytes that are signed: every line before the signatures.</summary>
    public byte[] Payload => Encoding.UTF8.GetBytes(PayloadText());

    /// <summary>The role of that name.</summary>
    public TrustRole RoleOf(string name) => name switch
    {
        RootRole => Root,
        ReleaseRole => Release,
        TimestampRole => Timestamp,
        _ => throw new ArgumentException($"There is no role '{name}'; the roles are {RootRole}, {ReleaseRole} and {TimestampRole}.", nameof(name)),
    };

    /// <summary>The same root with other signatures.</summary>
    public RootDocument WithSignatures(IEnumerable<DocumentSignature> signatures) => new(Version, Expires, Root, Release, Timestamp, signatures);

    /// <summary>Whether the root has expired at <paramref name="now"/>.</summary>
    public bool IsExpired(DateTimeOffset now) => now >= Expires;

    /// <summary>Null when a threshold of the root's own root keys signed it, else the reason.</summary>
    public string? CheckSelfSigned()
        => Root.Check(Payload, Signatures) is { } reason ? $"root {Version}: {reason}" : null;

    /// <summary>
    /// Null when this root may be trusted from the application's root key alone: the key is one of its root keys, it
    /// signed the root, and a threshold of the root keys did. Else the reason.
    /// </summary>
    public string? CheckAnchor(TrustKey anchor)
    {
        ArgumentNullException.ThrowIfNull(anchor);
        if (!Root.Contains(anchor.Id))
        {
            return $"root {Version} does not list the application's root key {anchor.Id} among its root keys";
        }

        var payload = Payload;
        if (!Signatures.Any(s => s.KeyId == anchor.Id && anchor.Verify(payload, s.Signature)))
        {
            return $"root {Version} is not signed by the application's root key {anchor.Id}";
        }

        return CheckSelfSigned();
    }

    /// <summary>
    /// Null when <paramref name="next"/> may follow this root: its number is one more, and a threshold of this root's
    /// root keys and a threshold of its own root keys signed it. Else the reason.
    /// </summary>
    public string? CheckSuccessor(RootDocument next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (next.Version != Version + 1)
        {
            return $"root {next.Version} cannot follow root {Version}";
        }

        return Root.Check(next.Payload, next.Signatures) is { } reason
            ? $"root {next.Version} is not signed by root {Version}'s keys: {reason}"
            : next.CheckSelfSigned();
    }

    /// <summary>The signed text, without the signatures.</summary>
    public string PayloadText()
    {
        var text = new StringBuilder();
        text.Append(Header).Append('\n');
        text.Append("version ").Append(Version.ToString(CultureInfo.InvariantCulture)).Append('\n');
        text.Append("expires ").Append(UtcTime.Write(Expires)).Append('\n');
        foreach (var key in Keys)
        {
            text.Append("key ").Append(key.Id).Append(' ').Append(key.ToBase64()).Append('\n');
        }

        foreach (var role in new[] { Root, Release, Timestamp })
        {
            text.Append("role ").Append(role.Name).Append(' ').Append(role.Threshold.ToString(CultureInfo.InvariantCulture));
            foreach (var key in role.Keys)
            {
                text.Append(' ').Append(key.Id);
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    /// <summary>The root file's bytes.</summary>
    public byte[] ToBytes() => Encoding.UTF8.GetBytes(SignedText.Join(PayloadText(), Signatures));

    /// <summary>Reads a root file. Only the exact form <see cref="ToBytes"/> writes is accepted.</summary>
    /// <exception cref="PackageFormatException">The bytes are not a root file.</exception>
    public static RootDocument Parse(byte[] data)
    {
        try
        {
            var (lines, signatures) = SignedText.Split(data, MaxSize, Header, "root file");
            var version = SignedText.Number(SignedText.Field(lines, 1, "version", "root file"), "Root version");
            var expires = UtcTime.Parse(SignedText.Field(lines, 2, "expires", "root file"), "Root expiry");
            var keys = new Dictionary<string, TrustKey>(StringComparer.Ordinal);
            var index = 3;
            for (; index < lines.Count && lines[index].StartsWith("key ", StringComparison.Ordinal); index++)
            {
                var parts = lines[index].Split(' ');
                if (parts.Length != 3)
                {
                    throw new FormatException($"root file line {index + 1} is not 'key <key id> <Base64>'");
                }

                var key = TrustKey.Parse(parts[2], $"The root's key {SignedText.Shorten(parts[1])}");
                if (key.Id != parts[1])
                {
                    throw new FormatException($"root file line {index + 1}: the key's id is {key.Id}, not {parts[1]}");
                }

                if (keys.Count >= MaxKeys || !keys.TryAdd(key.Id, key))
                {
                    throw new FormatException($"root file line {index + 1}: a key listed twice, or more than {MaxKeys} keys");
                }
            }

            var roles = new List<TrustRole>();
            foreach (var name in new[] { RootRole, ReleaseRole, TimestampRole })
            {
                var parts = SignedText.Field(lines, index, "role", "root file").Split(' ');
                if (parts.Length < 3 || parts[0] != name)
                {
                    throw new FormatException($"root file line {index + 1} is not 'role {name} <threshold> <key id>...'");
                }

                var threshold = (int)Math.Min(int.MaxValue, SignedText.Number(parts[1], $"The {name} role's threshold"));
                var roleKeys = parts.Skip(2).Select(id => keys.TryGetValue(id, out var key)
                    ? key
                    : throw new FormatException($"the {name} role names key {SignedText.Shorten(id)}, which the root does not list")).ToList();
                roles.Add(new TrustRole(name, roleKeys, threshold));
                index++;
            }

            if (index != lines.Count)
            {
                throw new FormatException($"root file line {index + 1} is not a signature");
            }

            var root = new RootDocument(version, expires, roles[0], roles[1], roles[2], signatures);
            if (root.Keys.Count != keys.Count)
            {
                throw new FormatException("the root lists a key that no role uses");
            }

            return root.ToBytes().AsSpan().SequenceEqual(data) ? root : throw new FormatException("the root file is not in its canonical form");
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new PackageFormatException("Not a valid root file: " + e.Message, e);
        }
    }
}
