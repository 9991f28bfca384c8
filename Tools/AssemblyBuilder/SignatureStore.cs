using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using PackageSystem;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// Signs with the publisher's key and remembers what it signed, in a file beside the key, so that a rebuild of the
/// same inputs writes the same bytes: ECDSA signatures carry a random nonce, so the stored signature of unchanged
/// signed bytes is reused. It also hands out release numbers: an unchanged release keeps its number, anything else
/// gets the package's highest number plus one. Signatures made with another key are never reused.
/// </summary>
public sealed class SignatureStore : IReleaseSigner
{
    /// <summary>The store's file name beside the key.</summary>
    public const string FileName = "signatures.json";

    private readonly ECDsa _key;
    private readonly string _path;
    private readonly string _publicKey;
    private readonly Dictionary<string, string> _signatures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, long>> _releases = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    /// <summary>Opens the store at <paramref name="path"/> (created on the first signature) for <paramref name="key"/>.</summary>
    /// <exception cref="InvalidDataException">The store file exists but is not a store.</exception>
    public SignatureStore(ECDsa key, string path)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentException.ThrowIfNullOrEmpty(path);
        _key = key;
        _path = Path.GetFullPath(path);
        _publicKey = SigningKeyStore.PublicKeyText(key);
        if (File.Exists(_path))
        {
            Read();
        }
    }

    /// <summary>The store file beside a key store's private key.</summary>
    public static string PathBeside(SigningKeyStore keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var directory = Path.GetDirectoryName(keys.PrivateKeyPath)!;
        return Path.Combine(directory, Path.GetFileNameWithoutExtension(keys.PrivateKeyPath) + "." + FileName);
    }

    /// <summary>The signature of <paramref name="data"/> (SHA-256, r‖s): the stored one when these bytes were signed before.</summary>
    public byte[] Sign(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var digest = Convert.ToHexStringLower(SHA256.HashData(data));
        lock (_lock)
        {
            if (_signatures.TryGetValue(digest, out var stored))
            {
                var signature = Convert.FromBase64String(stored);
                // A damaged store must not put a bad signature into a release.
                if (_key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                {
                    return signature;
                }
            }

            var fresh = _key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            _signatures[digest] = Convert.ToBase64String(fresh);
            Save();
            return fresh;
        }
    }

    /// <inheritdoc />
    public PackageRelease Sign(string packageName, string packageVersion, IReadOnlyList<ReleaseFile> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        // The release number is not part of what decides whether the release changed.
        var content = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(PackageRelease.PayloadText(packageName, packageVersion, 0, files))));
        long number;
        lock (_lock)
        {
            if (!_releases.TryGetValue(packageName, out var numbers))
            {
                numbers = new Dictionary<string, long>(StringComparer.Ordinal);
                _releases[packageName] = numbers;
            }

            if (!numbers.TryGetValue(content, out number))
            {
                number = numbers.Count == 0 ? 1 : numbers.Values.Max() + 1;
                numbers[content] = number;
                Save();
            }
        }

        var payload = System.Text.Encoding.UTF8.GetBytes(PackageRelease.PayloadText(packageName, packageVersion, number, files));
        return new PackageRelease(packageName, packageVersion, number, files, Sign(payload));
    }

    /// <summary>The highest release number handed out for <paramref name="packageName"/>, 0 when none.</summary>
    public long HighestReleaseNumber(string packageName)
    {
        lock (_lock)
        {
            return _releases.TryGetValue(packageName, out var numbers) && numbers.Count > 0 ? numbers.Values.Max() : 0;
        }
    }

    private void Read()
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(_path))?.AsObject() ?? throw new InvalidDataException("empty");
            if ((string?)root["publicKey"] == _publicKey)
            {
                foreach (var (digest, signature) in root["signatures"]?.AsObject() ?? [])
                {
                    _signatures[digest] = (string?)signature ?? throw new InvalidDataException("a signature is not text");
                }
            }

            // Numbers stay, whatever the key: a release never goes back to a lower number.
            foreach (var (package, numbers) in root["releases"]?.AsObject() ?? [])
            {
                var map = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var (content, number) in numbers?.AsObject() ?? [])
                {
                    map[content] = (long?)number ?? throw new InvalidDataException("a release number is missing");
                }

                _releases[package] = map;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidCastException)
        {
            throw new InvalidDataException($"The signature store {_path} is damaged: {e.Message}. Restore it from the key's backup.", e);
        }
    }

    private void Save()
    {
        var signatures = new JsonObject();
        foreach (var (digest, signature) in _signatures.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            signatures[digest] = signature;
        }

        var releases = new JsonObject();
        foreach (var (package, numbers) in _releases.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var map = new JsonObject();
            foreach (var (content, number) in numbers.OrderBy(p => p.Value))
            {
                map[content] = number;
            }

            releases[package] = map;
        }

        var root = new JsonObject { ["publicKey"] = _publicKey, ["releases"] = releases, ["signatures"] = signatures };
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temp = _path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            File.Move(temp, _path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
