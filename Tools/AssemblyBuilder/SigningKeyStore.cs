using System.Security.Cryptography;
using CodeRuntime;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// Where the signing key comes from: a given private key file (release builds), or the development key pair in a keys
/// directory, generated there on first use. The directory is ignored by git; the private key file is readable by its
/// owner only.
/// </summary>
public sealed class SigningKeyStore
{
    /// <summary>The private key file in a keys directory (PKCS #8 PEM).</summary>
    public const string PrivateKeyFileName = "assembly-signing.pem";

    /// <summary>The public key file in a keys directory (Base64 of the DER SubjectPublicKeyInfo, one line).</summary>
    public const string PublicKeyFileName = "assembly-signing.pub";

    /// <summary>The development keys directory under the repository root.</summary>
    public const string DevKeysDirectoryName = ".dev-keys";

    private readonly string? _privateKeyFile;
    private readonly string? _keysDirectory;

    private SigningKeyStore(string? privateKeyFile, string? keysDirectory)
    {
        _privateKeyFile = privateKeyFile;
        _keysDirectory = keysDirectory;
    }

    /// <summary>A store over an existing private key file; it never generates a key.</summary>
    public static SigningKeyStore FromPrivateKeyFile(string path) => new(Path.GetFullPath(path), null);

    /// <summary>A store over a keys directory, generating the development pair there when it is missing.</summary>
    public static SigningKeyStore FromKeysDirectory(string directory) => new(null, Path.GetFullPath(directory));

    /// <summary>
    /// The development keys directory ".dev-keys" of the repository that contains <paramref name="startDirectory"/>
    /// (the first directory upwards holding "Tovu.slnx"), or null outside a repository.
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

    /// <summary>Whether the last <see cref="OpenPrivateKey"/> generated a new key pair.</summary>
    public bool Generated { get; private set; }

    /// <summary>Where the private key is read from.</summary>
    public string PrivateKeyPath => _privateKeyFile ?? Path.Combine(_keysDirectory!, PrivateKeyFileName);

    /// <summary>Opens the private key, generating the development pair first when the keys directory has none.</summary>
    /// <exception cref="InvalidDataException">The key file is not an ECDSA P-256 private key.</exception>
    /// <exception cref="FileNotFoundException">A given private key file does not exist.</exception>
    public ECDsa OpenPrivateKey()
    {
        Generated = false;
        if (_keysDirectory != null && !File.Exists(PrivateKeyPath))
        {
            Generated = Generate();
        }

        if (!File.Exists(PrivateKeyPath))
        {
            throw new FileNotFoundException($"Signing key {PrivateKeyPath} does not exist.", PrivateKeyPath);
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(PrivateKeyPath));
            if (!AssemblySignature.IsOnCurve(key))
            {
                throw new InvalidDataException($"Signing key {PrivateKeyPath} is not on the P-256 curve.");
            }

            _ = key.ExportParameters(includePrivateParameters: true);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"Signing key {PrivateKeyPath} is not an ECDSA private key in PEM: {e.Message}", e);
        }
        catch
        {
            key.Dispose();
            throw;
        }

        if (_keysDirectory != null)
        {
            // Keeps the public half beside the private one for whoever sets up the application's settings.
            var publicPath = Path.Combine(_keysDirectory, PublicKeyFileName);
            var text = PublicKeyText(key);
            if (!File.Exists(publicPath) || File.ReadAllText(publicPath).Trim() != text)
            {
                WriteAtomically(publicPath, text + "\n", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            }
        }

        return key;
    }

    /// <summary>The public key as the application's settings hold it: Base64 of the DER SubjectPublicKeyInfo.</summary>
    public static string PublicKeyText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    private bool Generate()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(_keysDirectory!);
        }
        else
        {
            Directory.CreateDirectory(_keysDirectory!, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        using var key = ECDsa.Create(AssemblySignature.Curve);
        var pem = key.ExportPkcs8PrivateKeyPem();
        // Another build may be generating at the same moment: the first key to land wins and both use it.
        return WriteAtomically(PrivateKeyPath, pem + "\n", UnixFileMode.UserRead | UnixFileMode.UserWrite, overwrite: false);
    }

    private static bool WriteAtomically(string path, string text, UnixFileMode mode, bool overwrite = true)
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
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
            }

            if (!overwrite && File.Exists(path))
            {
                return false;
            }

            File.Move(temp, path, overwrite);
            return true;
        }
        catch (IOException) when (!overwrite && File.Exists(path))
        {
            return false;
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
