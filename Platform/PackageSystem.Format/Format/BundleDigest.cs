using System.Buffers.Binary;
using System.Security.Cryptography;

namespace PackageSystem;

/// <summary>
/// A bundle's SHA-256 as four numbers: what tells bundles apart in sets of tens of thousands without a text per bundle.
/// </summary>
internal readonly struct BundleDigest : IEquatable<BundleDigest>
{
    private readonly ulong _a;
    private readonly ulong _b;
    private readonly ulong _c;
    private readonly ulong _d;

    public BundleDigest(ReadOnlySpan<byte> sha256)
    {
        _a = BinaryPrimitives.ReadUInt64BigEndian(sha256);
        _b = BinaryPrimitives.ReadUInt64BigEndian(sha256[8..]);
        _c = BinaryPrimitives.ReadUInt64BigEndian(sha256[16..]);
        _d = BinaryPrimitives.ReadUInt64BigEndian(sha256[24..]);
    }

    /// <summary>
    /// The digest a lowercase hex text names; any other text (never a manifest's) gets the SHA-256 of its characters,
    /// so that two texts are told apart exactly when they differ.
    /// </summary>
    public static BundleDigest FromText(string text)
    {
        Span<byte> bytes = stackalloc byte[32];
        if (text.Length == 64 && !text.AsSpan().ContainsAnyExcept("0123456789abcdef") && Convert.FromHexString(text, bytes, out _, out _) == System.Buffers.OperationStatus.Done)
        {
            return new BundleDigest(bytes);
        }

        SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(text.AsSpan()), bytes);
        bytes[0] ^= 0x80;
        return new BundleDigest(bytes);
    }

    /// <summary>The lowercase hex text.</summary>
    public string ToHex()
    {
        Span<byte> bytes = stackalloc byte[32];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, _a);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[8..], _b);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[16..], _c);
        BinaryPrimitives.WriteUInt64BigEndian(bytes[24..], _d);
        return Convert.ToHexStringLower(bytes);
    }

    public bool Equals(BundleDigest other) => _a == other._a && _b == other._b && _c == other._c && _d == other._d;

    public override bool Equals(object? obj) => obj is BundleDigest other && Equals(other);

    // The digest is already uniformly spread.
    public override int GetHashCode() => (int)_a;
}
