using System.Security.Cryptography;
using System.Text;
using CodeRuntime;
using Signing;
using Tovu.Core;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// Turns built assemblies into package assets: "NAME.bytes" (hotfix assemblies DES-encrypted, metadata assemblies
/// plain) and "NAME.sig.bytes", the signature of the file name and the plain bytes' digest. With a signature store the
/// same assembly gets the same signature bytes in every build.
/// </summary>
public sealed class AssemblyPackager
{
    /// <summary>The suffix every package asset of an assembly carries.</summary>
    public const string AssetSuffix = ".bytes";

    private readonly SigningKeys _keys;
    private readonly SignatureStore? _store;
    private readonly string? _desKey;
    private readonly string? _desIv;

    /// <summary>
    /// Creates a packager signing with the release keys of <paramref name="keys"/> (through <paramref name="store"/>,
    /// when given, so unchanged assemblies keep their signature bytes); the DES key and vector are needed only for
    /// hotfix assemblies.
    /// </summary>
    /// <exception cref="ArgumentException">The key or vector is given but is not 8 ASCII characters, or only one is given.</exception>
    public AssemblyPackager(SigningKeys keys, string? desKey, string? desIv, SignatureStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        CheckDes(desKey, desIv);
        _keys = keys;
        _store = store;
        _desKey = desKey;
        _desIv = desIv;
    }

    /// <summary>The signature file of plain assembly bytes under their file name (<see cref="AssemblySignature"/>): one signature per release key.</summary>
    public byte[] Sign(string fileName, ReadOnlySpan<byte> plain)
    {
        if (_store != null)
        {
            return _store.SignAssembly(fileName, plain);
        }

        var data = AssemblySignature.SignedData(fileName, SHA256.HashData(plain));
        return AssemblySignature.WriteFile(_keys.Release.Select(k => DocumentSignature.Sign(k, data)));
    }

    /// <summary>
    /// Refuses an assembly image the launcher would refuse: not a .NET assembly, or an assembly whose own name is not
    /// its file's name ("Hotfix.dll" must be the assembly "Hotfix").
    /// </summary>
    /// <exception cref="InvalidDataException">It is one of those.</exception>
    public static void CheckImage(string file, byte[] image, string fileName)
    {
        var read = AssemblyImage.TryRead(image, out var error) ?? throw new InvalidDataException($"{file} is not a .NET assembly: {error}");
        var expected = AssemblySignature.AssemblyNameFor(fileName);
        if (read.Name != expected)
        {
            throw new InvalidDataException($"{file} is the assembly '{read.Name}'; an assembly must carry its file's name, so {fileName} must be the assembly '{expected ?? "NAME"}' (the launcher refuses it otherwise).");
        }
    }

    /// <summary>
    /// Writes the assets of one assembly file into <paramref name="outputDirectory"/> and returns their paths (the
    /// assembly asset first).
    /// </summary>
    /// <exception cref="InvalidDataException">The file is not a .NET assembly.</exception>
    /// <exception cref="InvalidOperationException">A hotfix assembly is given without a DES key and vector.</exception>
    public (string AssemblyAsset, string SignatureAsset) Package(string assemblyFile, bool encrypt, string outputDirectory)
    {
        var plain = File.ReadAllBytes(assemblyFile);
        var name = Path.GetFileName(assemblyFile);
        CheckImage(assemblyFile, plain, name);

        byte[] stored;
        if (encrypt)
        {
            if (_desKey == null)
            {
                throw new InvalidOperationException($"Hotfix assembly {name} needs the DES key and vector (--des-key/--des-iv or --settings).");
            }

            stored = new DesEncryptor(_desKey, _desIv!).Encrypt(plain);
        }
        else
        {
            stored = plain;
        }

        Directory.CreateDirectory(outputDirectory);
        var assemblyAsset = Path.Combine(outputDirectory, name + AssetSuffix);
        var signatureAsset = Path.Combine(outputDirectory, AssemblySignature.FileNameFor(name) + AssetSuffix);
        AtomicFile.Write(assemblyAsset, stored);
        AtomicFile.Write(signatureAsset, Sign(name, plain));
        return (assemblyAsset, signatureAsset);
    }

    /// <summary>Checks a DES key and vector as the constructor does.</summary>
    /// <exception cref="ArgumentException">They are not 8 ASCII characters each, or only one is given.</exception>
    public static void CheckDes(string? desKey, string? desIv)
    {
        if ((desKey == null) != (desIv == null))
        {
            throw new ArgumentException("The DES key and vector go together: give both or neither.");
        }

        if (desKey != null)
        {
            CheckDesText(desKey, "key");
            CheckDesText(desIv!, "vector");
        }
    }

    private static void CheckDesText(string text, string what)
    {
        if (text.Length != 8 || !text.All(char.IsAscii) || Encoding.UTF8.GetByteCount(text) != 8)
        {
            throw new ArgumentException($"The DES {what} must be 8 ASCII characters.");
        }
    }
}
