using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using CodeRuntime;
using PackageSystem;
using Signing;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// Signs with a build's keys and remembers what it signed, in a file beside the keys, so that a rebuild of the same
/// inputs writes the same bytes: ECDSA signatures carry a random nonce, so the stored signature of unchanged signed
/// bytes is reused (per key). It also hands out release numbers and expiries: a build whose every release equals one
/// of the latest build's keeps their numbers and expiries; any other build, an older content's rebuild included, gets
/// numbers above the highest ever issued for the package.
/// </summary>
public sealed class SignatureStore : IReleaseSigner
{
    /// <summary>The store's file name in a keys folder.</summary>
    public const string FileName = "signatures.json";

    private const int Format = 2;

    private readonly SigningKeys _keys;
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, Dictionary<string, string>> _signatures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> _highest = new(StringComparer.Ordinal);
    private readonly List<StoredRelease> _latestBuild = [];
    private readonly Lock _lock = new();

    /// <summary>Opens the store at <paramref name="path"/> (created on the first signature) for <paramref name="keys"/>.</summary>
    /// <exception cref="InvalidDataException">The store file exists but is not a store.</exception>
    public SignatureStore(SigningKeys keys, string path, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(keys);
        ArgumentException.ThrowIfNullOrEmpty(path);
        _keys = keys;
        _path = Path.GetFullPath(path);
        _time = time ?? TimeProvider.System;
        if (File.Exists(_path))
        {
            Read(_path);
        }
    }

    /// <summary>How long a release signed by this store stays fresh.</summary>
    public TimeSpan ReleaseLifetime { get; set; } = PackageRelease.DefaultLifetime;

    /// <summary>How long a pointer signed by this store stays fresh.</summary>
    public TimeSpan PointerLifetime { get; set; } = PackagePointer.DefaultLifetime;

    /// <summary>The store file.</summary>
    public string FilePath => _path;

    /// <summary>
    /// The signature file of an assembly (<see cref="AssemblySignature"/>): every release key's signature of its file
    /// name and plain bytes, the stored ones where these bytes were signed before.
    /// </summary>
    public byte[] SignAssembly(string fileName, ReadOnlySpan<byte> plain)
    {
        var data = AssemblySignature.SignedData(fileName, SHA256.HashData(plain));
        lock (_lock)
        {
            var signatures = _keys.Release.Select(k => SignWith(k, data)).ToList();
            Save();
            return AssemblySignature.WriteFile(signatures);
        }
    }

    /// <inheritdoc />
    public IReadOnlyList<SignedRelease> SignBuild(IReadOnlyList<ReleaseContent> releases)
    {
        ArgumentNullException.ThrowIfNull(releases);
        var now = _time.GetUtcNow();
        lock (_lock)
        {
            // Reused only when the whole build is one the store made last: a rollback rebuild must outnumber what
            // clients already hold.
            var matches = releases.Select(r => _latestBuild.FirstOrDefault(s => s.Package == r.PackageName && s.Content == r.Digest)).ToList();
            var identical = releases.Count > 0 && matches.All(m => m != null);
            var build = new List<StoredRelease>();
            var signed = new List<SignedRelease>();
            for (var i = 0; i < releases.Count; i++)
            {
                var content = releases[i];
                StoredRelease stored;
                if (identical)
                {
                    stored = matches[i]!;
                    // An expiry less than half its lifetime away is renewed; the number stays.
                    if (stored.Expires - now < ReleaseLifetime / 2)
                    {
                        stored = stored with { Expires = UtcTime.Truncate(now + ReleaseLifetime), PointerSigned = default, PointerExpires = default };
                    }
                }
                else
                {
                    var number = _highest.GetValueOrDefault(content.PackageName) + 1;
                    _highest[content.PackageName] = number;
                    stored = new StoredRelease(content.PackageName, content.Digest, number, UtcTime.Truncate(now + ReleaseLifetime), default, default);
                }

                if (stored.PointerExpires - now < PointerLifetime / 2)
                {
                    stored = stored with { PointerSigned = UtcTime.Truncate(now), PointerExpires = UtcTime.Truncate(now + PointerLifetime) };
                }

                var release = new PackageRelease(content, stored.Number, stored.Expires, []);
                release = release.WithSignatures(_keys.Release.Select(k => SignWith(k, release.Payload)));
                var pointer = PackagePointer.To(release, stored.PointerSigned, stored.PointerExpires);
                pointer = pointer.WithSignatures(_keys.Timestamp.Select(k => SignWith(k, pointer.Payload)));
                build.Add(stored);
                signed.Add(new SignedRelease(release, pointer, _keys.Roots));
            }

            _latestBuild.Clear();
            _latestBuild.AddRange(build);
            Save();
            return signed;
        }
    }

    /// <summary>The highest release number handed out for <paramref name="packageName"/>, 0 when none.</summary>
    public long HighestReleaseNumber(string packageName)
    {
        lock (_lock)
        {
            return _highest.GetValueOrDefault(packageName);
        }
    }

    /// <summary>The signature of <paramref name="data"/> by <paramref name="key"/>: the stored one when these bytes were signed by it before.</summary>
    private DocumentSignature SignWith(ECDsa key, byte[] data)
    {
        var keyId = TrustKey.IdOf(key);
        var digest = Convert.ToHexStringLower(SHA256.HashData(data));
        if (!_signatures.TryGetValue(keyId, out var byDigest))
        {
            byDigest = new Dictionary<string, string>(StringComparer.Ordinal);
            _signatures[keyId] = byDigest;
        }

        if (byDigest.TryGetValue(digest, out var stored))
        {
            var signature = Convert.FromBase64String(stored);
            // A damaged store must not put a bad signature into a release.
            if (key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                return new DocumentSignature(keyId, signature);
            }
        }

        var fresh = DocumentSignature.Sign(key, data);
        byDigest[digest] = Convert.ToBase64String(fresh.Signature);
        return fresh;
    }

    private void Read(string path)
    {
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new InvalidDataException("empty");
            if ((int?)root["format"] != Format)
            {
                ReadFirstFormat(root);
                return;
            }

            foreach (var (keyId, signatures) in root["signatures"]?.AsObject() ?? [])
            {
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var (digest, signature) in signatures?.AsObject() ?? [])
                {
                    map[digest] = (string?)signature ?? throw new InvalidDataException("a signature is not text");
                }

                _signatures[keyId] = map;
            }

            foreach (var (package, number) in root["highest"]?.AsObject() ?? [])
            {
                _highest[package] = (long?)number ?? throw new InvalidDataException("a release number is missing");
            }

            foreach (var item in root["latestBuild"]?.AsArray() ?? [])
            {
                var release = item?.AsObject() ?? throw new InvalidDataException("a release of the latest build is not an object");
                _latestBuild.Add(new StoredRelease(
                    Text(release, "package"), Text(release, "content"), (long?)release["number"] ?? throw new InvalidDataException("a release number is missing"),
                    Time(release, "expires"), Time(release, "pointerSigned"), Time(release, "pointerExpires")));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidCastException or InvalidDataException)
        {
            throw new InvalidDataException($"The signature store {path} is damaged: {e.Message}. Restore it from the keys' backup.", e);
        }
    }

    // The store of one key for everything: its release numbers stay (no release ever goes back to a lower one); its
    // signatures were made over another format and are not reused.
    private void ReadFirstFormat(JsonObject root)
    {
        foreach (var (package, numbers) in root["releases"]?.AsObject() ?? [])
        {
            var highest = (numbers?.AsObject() ?? []).Select(n => (long?)n.Value ?? throw new InvalidDataException("a release number is missing")).DefaultIfEmpty(0).Max();
            _highest[package] = Math.Max(_highest.GetValueOrDefault(package), highest);
        }
    }

    /// <summary>Reads only the release numbers of a store file of the first format, to carry them into a new store.</summary>
    public void ImportNumbers(string oldStorePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(oldStorePath);
        lock (_lock)
        {
            try
            {
                ReadFirstFormat(JsonNode.Parse(File.ReadAllText(oldStorePath))?.AsObject() ?? throw new InvalidDataException("empty"));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidCastException or InvalidDataException)
            {
                throw new InvalidDataException($"The signature store {oldStorePath} is damaged: {e.Message}. Restore it from the keys' backup.", e);
            }

            Save();
        }
    }

    private static string Text(JsonObject node, string name) => (string?)node[name] ?? throw new InvalidDataException($"\"{name}\" is missing");

    private static DateTimeOffset Time(JsonObject node, string name) => UtcTime.Parse(Text(node, name), name);

    private void Save()
    {
        var signatures = new JsonObject();
        foreach (var (keyId, byDigest) in _signatures.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var map = new JsonObject();
            foreach (var (digest, signature) in byDigest.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                map[digest] = signature;
            }

            signatures[keyId] = map;
        }

        var highest = new JsonObject();
        foreach (var (package, number) in _highest.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            highest[package] = number;
        }

        var latest = new JsonArray();
        foreach (var release in _latestBuild)
        {
            latest.Add(new JsonObject
            {
                ["package"] = release.Package,
                ["content"] = release.Content,
                ["number"] = release.Number,
                ["expires"] = UtcTime.Write(release.Expires),
                ["pointerSigned"] = UtcTime.Write(release.PointerSigned),
                ["pointerExpires"] = UtcTime.Write(release.PointerExpires),
            });
        }

        var root = new JsonObject { ["format"] = Format, ["highest"] = highest, ["latestBuild"] = latest, ["signatures"] = signatures };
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

    private sealed record StoredRelease(string Package, string Content, long Number, DateTimeOffset Expires, DateTimeOffset PointerSigned, DateTimeOffset PointerExpires);
}
