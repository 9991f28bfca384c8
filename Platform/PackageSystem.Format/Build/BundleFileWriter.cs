using System.Buffers;
using System.Security.Cryptography;

namespace PackageSystem;

/// <summary>
/// Writes bundle files straight from the asset files into their folder, hashing as it writes, so a build holds one
/// buffer per writer whatever the size of the content. A bundle that fits the buffer is decided in memory and written
/// only when its file is missing; a larger one streams into a temporary file that is renamed to its digest name at
/// the end (or dropped when that file is already there). One writer serves one thread at a time.
/// </summary>
internal sealed class BundleFileWriter : IDisposable
{
    /// <summary>The buffer: bundles up to this size touch the disk only when new.</summary>
    internal const int BufferSize = 1024 * 1024;

    private readonly byte[] _buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private int _filled;
    private FileStream? _temp;

    /// <summary>
    /// Writes the bundle of <paramref name="paths"/> (paths under <paramref name="root"/>, in order) into
    /// <paramref name="directory"/> under its digest name, and copies it into <paramref name="copyDirectory"/> when set.
    /// </summary>
    /// <param name="name">The bundle's name in the manifest.</param>
    /// <param name="root">The asset root.</param>
    /// <param name="paths">The files of the bundle.</param>
    /// <param name="directory">The package folder that receives the bundle.</param>
    /// <param name="copyDirectory">A second package folder that receives a copy, or null.</param>
    /// <param name="tempName">A file name for the work in progress that no file in the folders has (the build's carry a GUID): it is made new.</param>
    /// <exception cref="PackageFormatException">An asset cannot be read, or changed while it was read.</exception>
    public BundleInfo Write(string name, string root, IReadOnlyList<string> paths, string directory, string? copyDirectory, string tempName)
    {
        var tempPath = Path.Combine(directory, tempName);
        try
        {
            var lengths = paths.Select(p => (p, Length(root, p))).ToList();
            var total = Put(BundleFile.Index(lengths), tempPath);
            foreach (var (path, length) in lengths)
            {
                total += Copy(root, path, length, tempPath);
            }

            _hash.AppendData(_buffer, 0, _filled);
            var bundle = new BundleInfo(name, total, Convert.ToHexStringLower(_hash.GetHashAndReset()));
            var target = Path.Combine(directory, bundle.FileName);
            if (_temp == null)
            {
                if (!IsThere(target, total))
                {
                    PackageBuildPipeline.WriteAtomically(target, _buffer.AsSpan(0, _filled));
                }
            }
            else
            {
                _temp.Write(_buffer, 0, _filled);
                _temp.Dispose();
                _temp = null;
                if (IsThere(target, total))
                {
                    File.Delete(tempPath);
                }
                else
                {
                    File.Move(tempPath, target, overwrite: true);
                }
            }

            if (copyDirectory != null)
            {
                var copy = Path.Combine(copyDirectory, bundle.FileName);
                if (!IsThere(copy, total))
                {
                    var copyTemp = Path.Combine(copyDirectory, tempName);
                    File.Copy(target, copyTemp, overwrite: false);
                    File.Move(copyTemp, copy, overwrite: true);
                }
            }

            return bundle;
        }
        catch
        {
            _hash.GetHashAndReset();
            if (_temp != null)
            {
                _temp.Dispose();
                _temp = null;
                File.Delete(tempPath);
            }

            throw;
        }
        finally
        {
            _filled = 0;
        }
    }

    public void Dispose()
    {
        _temp?.Dispose();
        _hash.Dispose();
        ArrayPool<byte>.Shared.Return(_buffer);
    }

    private static bool IsThere(string path, long length)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == length;
    }

    private static long Length(string root, string path)
    {
        try
        {
            return new FileInfo(Path.Combine(root, path)).Length;
        }
        catch (IOException e)
        {
            throw Unreadable(path, e);
        }
    }

    private static PackageFormatException Unreadable(string path, IOException e) => new($"{path}: cannot be read: {e.Message}", e);

    private long Put(byte[] bytes, string tempPath)
    {
        for (var at = 0; at < bytes.Length;)
        {
            var count = Math.Min(bytes.Length - at, _buffer.Length - _filled);
            bytes.AsSpan(at, count).CopyTo(_buffer.AsSpan(_filled));
            _filled += count;
            at += count;
            SpillWhenFull(tempPath);
        }

        return bytes.Length;
    }

    private long Copy(string root, string path, long length, string tempPath)
    {
        try
        {
            using var file = File.OpenHandle(Path.Combine(root, path), FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            long read = 0;
            while (read < length)
            {
                var count = RandomAccess.Read(file, _buffer.AsSpan(_filled, (int)Math.Min(_buffer.Length - _filled, length - read)), read);
                if (count == 0)
                {
                    break;
                }

                read += count;
                _filled += count;
                SpillWhenFull(tempPath);
            }

            // The index already holds the length seen before the copy; a file that changed since would not match it.
            if (read != length || RandomAccess.GetLength(file) != length)
            {
                throw new PackageFormatException($"{path}: changed while the build read it; build again.");
            }

            return length;
        }
        catch (IOException e)
        {
            throw Unreadable(path, e);
        }
    }

    private void SpillWhenFull(string tempPath)
    {
        if (_filled < _buffer.Length)
        {
            return;
        }

        // Made new, not emptied: ext4 writes an emptied file out to the disk when it is closed.
        _temp ??= new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        _hash.AppendData(_buffer, 0, _filled);
        _temp.Write(_buffer, 0, _filled);
        _filled = 0;
    }
}
