using System.IO.Compression;
using System.Text;

namespace Tovu.Tools.DevServices;

/// <summary>
/// Checks a ZIP upload before anything is written (names inside the target, no name both a file and a folder, no
/// name twice, declared sizes within the limit), then writes it, counting the real bytes against the same limit.
/// </summary>
internal static class UnpackPlan
{
    /// <summary>Longest file or folder name of an entry, in UTF-8 bytes (what common file systems allow).</summary>
    public const int MaxNameBytes = 255;

    /// <summary>Longest entry path, in characters.</summary>
    public const int MaxPathChars = 1024;

    /// <summary>One entry to write: its path relative to the target folder, with '/' separators.</summary>
    internal sealed record Entry(string RelativePath, bool IsDirectory, int Index);

    /// <summary>The entries of <paramref name="body"/> in archive order.</summary>
    /// <exception cref="InvalidDataException">The archive is unreadable or fails a check.</exception>
    public static List<Entry> Check(byte[] body, long maxUnpackedBytes)
    {
        // Any absolute folder works as the anchor: only the relative form of each name is kept.
        var anchor = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "upload-check"));
        var files = new HashSet<string>(StringComparer.Ordinal);
        var folders = new HashSet<string>(StringComparer.Ordinal);
        var entries = new List<Entry>();
        long declared = 0;
        using var archive = Open(body);
        var index = 0;
        foreach (var zipEntry in archive.Entries)
        {
            var isDirectory = zipEntry.FullName.EndsWith('/');
            // Checked before the name reaches a path API: a NUL there is an exception, not a refusal.
            if (zipEntry.FullName.Any(char.IsControl))
            {
                throw new InvalidDataException($"entry {Shown(zipEntry.FullName)} holds a control character");
            }

            if (zipEntry.FullName.Split('/').Any(part => Encoding.UTF8.GetByteCount(part) > MaxNameBytes) || zipEntry.FullName.Length > MaxPathChars)
            {
                throw new InvalidDataException($"entry {Shown(zipEntry.FullName)} has a name longer than {MaxNameBytes} bytes or a path longer than {MaxPathChars} characters");
            }

            var target = Path.GetFullPath(Path.Combine(anchor, zipEntry.FullName));
            var relative = Path.GetRelativePath(anchor, target).Replace(Path.DirectorySeparatorChar, '/').TrimEnd('/');
            if (relative == "." || relative == ".." || relative.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            {
                throw new InvalidDataException($"entry \"{zipEntry.FullName}\" points outside the upload folder");
            }

            var parents = Parents(relative).ToList();
            if (isDirectory)
            {
                if (files.Contains(relative))
                {
                    throw new InvalidDataException($"entry \"{zipEntry.FullName}\" is a folder and a file");
                }
            }
            else if (folders.Contains(relative) || !files.Add(relative))
            {
                throw new InvalidDataException($"entry \"{zipEntry.FullName}\" names a folder or a file already in the archive");
            }

            foreach (var parent in parents)
            {
                if (files.Contains(parent))
                {
                    throw new InvalidDataException($"entry \"{zipEntry.FullName}\" lies under \"{parent}\", which is a file");
                }
            }

            folders.UnionWith(parents);
            if (isDirectory)
            {
                folders.Add(relative);
            }

            declared += zipEntry.Length;
            if (declared > maxUnpackedBytes)
            {
                throw new InvalidDataException("unpacked content exceeds the limit");
            }

            entries.Add(new Entry(relative, isDirectory, index++));
        }

        return entries;
    }

    /// <summary>Writes the checked entries below <paramref name="folder"/>; the real bytes count against the limit.</summary>
    /// <exception cref="InvalidDataException">An entry is unreadable or the real content passes the limit.</exception>
    public static void Write(byte[] body, List<Entry> entries, string folder, long maxUnpackedBytes)
    {
        Directory.CreateDirectory(folder);
        long total = 0;
        using var archive = Open(body);
        var zipEntries = archive.Entries;
        var buffer = new byte[81920];
        foreach (var entry in entries)
        {
            var target = Path.Combine(folder, entry.RelativePath);
            if (entry.IsDirectory)
            {
                Directory.CreateDirectory(target);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var input = zipEntries[entry.Index].Open();
            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
            int read;
            while ((read = input.Read(buffer)) > 0)
            {
                total += read;
                if (total > maxUnpackedBytes)
                {
                    throw new InvalidDataException("unpacked content exceeds the limit");
                }
                output.Write(buffer, 0, read);
            }
        }
    }

    private static ZipArchive Open(byte[] body)
    {
        try
        {
            return new ZipArchive(new MemoryStream(body), ZipArchiveMode.Read);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    // An entry name as a message shows it: control characters escaped, long names cut.
    private static string Shown(string name)
    {
        var escaped = new StringBuilder();
        foreach (var c in name.Length > 80 ? name[..80] + "..." : name)
        {
            escaped.Append(char.IsControl(c) ? $"\\u{(int)c:x4}" : c);
        }

        return "\"" + escaped + "\"";
    }

    private static IEnumerable<string> Parents(string relative)
    {
        for (var slash = relative.IndexOf('/'); slash > 0; slash = relative.IndexOf('/', slash + 1))
        {
            yield return relative[..slash];
        }
    }
}
