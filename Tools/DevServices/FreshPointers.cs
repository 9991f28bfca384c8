using System.Collections.Concurrent;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using PackageSystem;
using Tovu.Tools.AssemblyBuilder;

namespace Tovu.Tools.DevServices;

/// <summary>
/// Pointers signed when the services start, with the development timestamp keys, so a client always finds the dev
/// content fresh however old its build is. A pointer is signed again when its release changes on disk (a content build
/// while the services run). Without keys the built pointers are served as they are.
/// </summary>
public sealed class FreshPointers
{
    private readonly IReadOnlyList<ECDsa>? _keys;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, (string ReleaseSha256, byte[] Pointer)> _signed = new(StringComparer.Ordinal);

    private FreshPointers(IReadOnlyList<ECDsa>? keys, TimeProvider time)
    {
        _keys = keys;
        _time = time;
    }

    /// <summary>True when pointers are signed here rather than served as built.</summary>
    public bool Signs => _keys != null;

    /// <summary>
    /// The timestamp keys of <paramref name="keysDirectory"/> (when empty: the repository's ".dev-keys" found from the
    /// working folder, else a ".dev-keys" in it, as a game made from the template keeps it); pointers under
    /// <paramref name="contentRoot"/> are signed at once.
    /// </summary>
    public static FreshPointers Start(string keysDirectory, string contentRoot, TimeProvider time, ILogger logger)
    {
        var local = Path.GetFullPath(KeysFolder.DevKeysDirectoryName);
        var directory = !string.IsNullOrEmpty(keysDirectory) ? keysDirectory
            : KeysFolder.FindDevKeysDirectory(Directory.GetCurrentDirectory()) ?? (Directory.Exists(local) ? local : null);
        IReadOnlyList<ECDsa>? keys = null;
        var folder = directory == null ? null : KeysFolder.At(directory);
        if (folder is { IsInitialised: true })
        {
            try
            {
                keys = folder.OpenTimestampKeys();
            }
            catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException)
            {
                logger.LogWarning("pointers are served as built: {Reason}", e.Message);
            }
        }
        else
        {
            logger.LogInformation("no development keys at {Folder}; pointers are served as built", directory ?? "(no repository)");
        }

        var pointers = new FreshPointers(keys, time);
        if (keys != null)
        {
            try
            {
                foreach (var (pointerFolder, release) in PointerSigner.Published(contentRoot))
                {
                    pointers.For(Path.Combine(pointerFolder, PackageFiles.PointerFile(release.PackageName)));
                }

                logger.LogInformation("fresh pointers signed with the timestamp keys of {Folder}", folder!.Directory);
            }
            catch (Exception e) when (e is InvalidDataException or PackageFormatException or IOException)
            {
                logger.LogWarning("a pointer could not be signed at start: {Reason}", e.Message);
            }
        }

        return pointers;
    }

    // Content built with other keys keeps its own pointers: the keys here must be the timestamp keys of the newest
    // root published beside the pointer.
    private bool Trusted(string folder)
    {
        var newest = Directory.EnumerateFiles(folder, "*" + PackageFiles.RootExtension)
            .Where(f => PackageFiles.RootNumberOf(Path.GetFileName(f)) > 0)
            .MaxBy(f => PackageFiles.RootNumberOf(Path.GetFileName(f)));
        if (newest == null)
        {
            return false;
        }

        try
        {
            var role = RootDocument.Parse(File.ReadAllBytes(newest)).Timestamp;
            return _keys!.Count(k => role.Contains(Signing.TrustKey.IdOf(k))) >= role.Threshold;
        }
        catch (PackageFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// The bytes to serve for the pointer file at <paramref name="pointerFile"/>: signed now for the release beside it,
    /// or null to serve the file as it is (no keys, keys the content's newest root does not name for its timestamp
    /// role, or no release beside it).
    /// </summary>
    public byte[]? For(string pointerFile)
    {
        if (_keys == null || !File.Exists(pointerFile))
        {
            return null;
        }

        PackagePointer built;
        try
        {
            built = PackagePointer.Parse(File.ReadAllBytes(pointerFile));
        }
        catch (PackageFormatException)
        {
            return null;
        }

        var folder = Path.GetDirectoryName(pointerFile)!;
        var releaseFile = Path.Combine(folder, PackageFiles.ReleaseFile(built.PackageName, built.PackageVersion));
        if (!File.Exists(releaseFile) || !Trusted(folder))
        {
            return null;
        }

        var releaseBytes = File.ReadAllBytes(releaseFile);
        var digest = Convert.ToHexStringLower(SHA256.HashData(releaseBytes));
        if (_signed.TryGetValue(pointerFile, out var signed) && signed.ReleaseSha256 == digest)
        {
            return signed.Pointer;
        }

        try
        {
            var pointer = PointerSigner.Sign(PackageRelease.Parse(releaseBytes), _keys, _time.GetUtcNow(), PackagePointer.DefaultLifetime).ToBytes();
            _signed[pointerFile] = (digest, pointer);
            return pointer;
        }
        catch (PackageFormatException)
        {
            return null;
        }
    }
}
