using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Tovu.Core;
using Tovu.Tools.AssemblyBuilder;

namespace CodeRuntime.Tests;

/// <summary>
/// The sample assemblies run through the build tool once: HotfixBase and HotfixGame as encrypted hotfix assets,
/// GameHost as a plain metadata asset, signed with a development key generated in a temporary keys directory.
/// </summary>
public sealed class HotfixSampleFixture : IDisposable
{
    public const string DesKey = "Tk3d9Qx2";
    public const string DesIv = "v7Lp2mW4";

    private readonly ECDsa _key;

    public HotfixSampleFixture()
    {
        Root = Directory.CreateTempSubdirectory("coderuntime-tests-").FullName;
        KeysDirectory = Path.Combine(Root, "keys");
        AssetDirectory = Path.Combine(Root, "Assembly");
        var folder = KeysFolder.At(KeysDirectory);
        folder.EnsureInitialised(TimeProvider.System);
        using (var signingKeys = folder.OpenForBuild())
        {
            var packager = new AssemblyPackager(signingKeys, DesKey, DesIv, new SignatureStore(signingKeys, folder.SignatureStorePath));
            packager.Package(SamplePath("HotfixBase.dll"), true, AssetDirectory);
            packager.Package(SamplePath("HotfixGame.dll"), true, AssetDirectory);
            packager.Package(typeof(GameHost.Host).Assembly.Location, false, AssetDirectory);
        }

        _key = folder.PrivateKeys(folder.NewestRoot(), PackageSystem.RootDocument.ReleaseRole)[0];
        PublicKey = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
    }

    public string Root { get; }

    public string KeysDirectory { get; }

    public string AssetDirectory { get; }

    /// <summary>The release key's public half: what a verifier of the release role's one key is made from.</summary>
    public string PublicKey { get; }

    /// <summary>The release key itself.</summary>
    public ECDsa ReleaseKey => _key;

    public static string SamplePath(string fileName) => Path.Combine(AppContext.BaseDirectory, "HotfixSamples", fileName);

    /// <summary>The stored bytes of an asset ("Assembly/NAME.bytes").</summary>
    public byte[] Asset(string assemblyName) => File.ReadAllBytes(Path.Combine(AssetDirectory, assemblyName + ".bytes"));

    /// <summary>The signature asset ("Assembly/NAME.sig.bytes").</summary>
    public byte[] Signature(string assemblyName) => File.ReadAllBytes(Path.Combine(AssetDirectory, assemblyName + ".sig.bytes"));

    /// <summary>What the hotfix loader does with a hotfix asset: DES-decrypt it with the configured key and vector.</summary>
    public byte[] Decrypted(string assemblyName) => new DesEncryptor(DesKey, DesIv).Decrypt(Asset(assemblyName));

    public byte[] Sign(string name, byte[] plain)
        => AssemblySignature.WriteFile([Signing.DocumentSignature.Sign(_key, AssemblySignature.SignedData(name, System.Security.Cryptography.SHA256.HashData(plain)))]);

    public DefaultCodeRuntime NewRuntime() => new(EcdsaAssemblyVerifier.FromPublicKey(PublicKey));

    /// <summary>The same assembly under a different module version id: another build of it, as far as the runtime can tell.</summary>
    public static byte[] WithOtherMvid(byte[] image)
    {
        var copy = (byte[])image.Clone();
        using var pe = new PEReader(new MemoryStream(image));
        var reader = pe.GetMetadataReader();
        var mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid).ToByteArray();
        var offset = pe.PEHeaders.MetadataStartOffset + reader.GetHeapMetadataOffset(HeapIndex.Guid);
        Assert.Equal(mvid, copy.AsSpan(offset, 16).ToArray());
        Guid.NewGuid().ToByteArray().CopyTo(copy, offset);
        return copy;
    }

    public void Dispose()
    {
        _key.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
