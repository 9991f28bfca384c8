using System.Security.Cryptography;
using Signing;

namespace PackageSystem.Tests;

/// <summary>A root, a release and a timestamp key of a test's own, root 1 over them, and signing with them.</summary>
public sealed class TestTrust : IDisposable
{
    public TestTrust(DateTimeOffset now)
    {
        Now = now;
        var root = new RootDocument(1, now.AddDays(365), Role(RootDocument.RootRole, RootKey), Role(RootDocument.ReleaseRole, ReleaseKey),
            Role(RootDocument.TimestampRole, TimestampKey), []);
        Root = root.WithSignatures([DocumentSignature.Sign(RootKey, root.Payload)]);
    }

    public DateTimeOffset Now { get; }

    public ECDsa RootKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public ECDsa ReleaseKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public ECDsa TimestampKey { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public RootDocument Root { get; }

    /// <summary>The application's root key as its settings hold it.</summary>
    public string RootKeyText => Convert.ToBase64String(RootKey.ExportSubjectPublicKeyInfo());

    public static TrustRole Role(string name, params ECDsa[] keys)
        => new(name, keys.Select(k => TrustKey.FromSubjectPublicKeyInfo(k.ExportSubjectPublicKeyInfo())), keys.Length);

    /// <summary>The release of <paramref name="content"/> numbered <paramref name="number"/> and the pointer to it, both signed.</summary>
    public SignedRelease Sign(ReleaseContent content, long number)
    {
        var release = new PackageRelease(content, number, Now.AddDays(365), []);
        release = release.WithSignatures([DocumentSignature.Sign(ReleaseKey, release.Payload)]);
        var pointer = PackagePointer.To(release, Now, Now.AddDays(14));
        pointer = pointer.WithSignatures([DocumentSignature.Sign(TimestampKey, pointer.Payload)]);
        return new SignedRelease(release, pointer, [Root]);
    }

    /// <summary>The content of a manifest file and assemblies.</summary>
    public static ReleaseContent Content(string package, string version, byte[] manifestBytes, params ReleaseAssembly[] assemblies)
        => new(package, version, manifestBytes.Length, Convert.ToHexStringLower(SHA256.HashData(manifestBytes)), assemblies);

    /// <summary>Writes root 1 into a package's built-in folder, as the application ships it.</summary>
    public void WriteBuiltinRoot(string builtinPackageFolder)
    {
        Directory.CreateDirectory(builtinPackageFolder);
        File.WriteAllBytes(Path.Combine(builtinPackageFolder, Root.FileName), Root.ToBytes());
    }

    public void Dispose()
    {
        RootKey.Dispose();
        ReleaseKey.Dispose();
        TimestampKey.Dispose();
    }
}
