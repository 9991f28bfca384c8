using System.Security.Cryptography;
using PackageSystem;
using Signing;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// Signs fresh pointers with the timestamp keys alone, so a studio renews what clients see as current without the
/// release or root keys (<c>tovu content timestamp</c>, and the dev services at start).
/// </summary>
public static class PointerSigner
{
    /// <summary>A pointer to <paramref name="release"/> signed now by every key of <paramref name="timestampKeys"/>, fresh for <paramref name="lifetime"/>.</summary>
    public static PackagePointer Sign(PackageRelease release, IReadOnlyList<ECDsa> timestampKeys, DateTimeOffset now, TimeSpan lifetime)
    {
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(timestampKeys);
        var pointer = PackagePointer.To(release, now, now + lifetime);
        var payload = pointer.Payload;
        return pointer.WithSignatures(timestampKeys.Select(k => DocumentSignature.Sign(k, payload)));
    }

    /// <summary>
    /// The package folders under <paramref name="contentDirectory"/> whose pointer can be renewed: a folder holding
    /// "&lt;package&gt;.pointer" and the release that pointer names. Folders starting with "." are left out.
    /// </summary>
    public static IEnumerable<(string Folder, PackageRelease Release)> Published(string contentDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(contentDirectory);
        if (!Directory.Exists(contentDirectory))
        {
            yield break;
        }

        foreach (var pointerFile in Directory.EnumerateFiles(contentDirectory, "*.pointer", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var folder = Path.GetDirectoryName(pointerFile)!;
            if (Path.GetRelativePath(contentDirectory, folder).Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.')))
            {
                continue;
            }

            var pointer = PackagePointer.Parse(File.ReadAllBytes(pointerFile));
            var releaseFile = Path.Combine(folder, PackageFiles.ReleaseFile(pointer.PackageName, pointer.PackageVersion));
            if (Path.GetFileName(pointerFile) != PackageFiles.PointerFile(pointer.PackageName) || !File.Exists(releaseFile))
            {
                throw new InvalidDataException($"{pointerFile} names {pointer.PackageName} {pointer.PackageVersion}, whose release is not beside it.");
            }

            yield return (folder, PackageRelease.Parse(File.ReadAllBytes(releaseFile)));
        }
    }

    /// <summary>Renews every pointer under <paramref name="contentDirectory"/> (written atomically); returns what it signed.</summary>
    /// <exception cref="InvalidDataException">A pointer names a release that is not beside it.</exception>
    public static IReadOnlyList<(string Folder, PackagePointer Pointer)> RenewAll(string contentDirectory, IReadOnlyList<ECDsa> timestampKeys, DateTimeOffset now, TimeSpan lifetime)
    {
        var renewed = new List<(string, PackagePointer)>();
        foreach (var (folder, release) in Published(contentDirectory).ToList())
        {
            var pointer = Sign(release, timestampKeys, now, lifetime);
            var path = Path.Combine(folder, PackageFiles.PointerFile(release.PackageName));
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            File.WriteAllBytes(temp, pointer.ToBytes());
            File.Move(temp, path, overwrite: true);
            renewed.Add((folder, pointer));
        }

        return renewed;
    }
}
