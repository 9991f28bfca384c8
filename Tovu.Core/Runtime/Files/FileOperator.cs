using System.Text;

namespace Tovu.Core;

/// <summary>
/// <see cref="IFileOperator"/> over the platform's file system. Every failure is logged through
/// <see cref="Log.Exception(Exception, int, string, int)"/> and turned into false or null.
/// </summary>
/// <remarks>
/// Writes never tear the target: the data goes to a temporary file beside it, is flushed to the device and
/// then moved over the target, so a crash, a kill or a full disk leaves either the old or the new content. Each
/// target has one temporary name (".name.tmp"), so the next write replaces what a killed write left; writers of
/// the same path in this process take turns, so they never share that file.
/// </remarks>
public class FileOperator : IFileOperator
{
    private static readonly UTF8Encoding _utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    // One lock per target path, held only while a write to it runs; entries go when their last writer leaves.
    private static readonly Dictionary<string, PathLock> _pathLocks = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public bool CreateDirectory(string path)
    {
        try
        {
            Directory.CreateDirectory(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <inheritdoc/>
    public bool CreateFile(string path)
    {
        if (File.Exists(path))
        {
            return false;
        }

        try
        {
            // CreateNew so that a file appearing meanwhile is never truncated.
            new FileStream(path, FileMode.CreateNew, FileAccess.Write).Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <inheritdoc/>
    public bool DeleteDirectory(string path, bool recursive)
    {
        try
        {
            Directory.Delete(path, recursive);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <inheritdoc/>
    public bool DeleteFile(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <inheritdoc/>
    public bool IsDirectoryExist(string path) => Directory.Exists(path);

    /// <inheritdoc/>
    public bool IsFileExist(string path) => File.Exists(path);

    /// <inheritdoc/>
    public byte[]? ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <inheritdoc/>
    public string? ReadFileString(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    /// <inheritdoc/>
    public bool WriteFile(string path, byte[] data)
    {
        string? tempPath = null;
        var tempCreated = false;
        PathLock? pathLock = null;
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            var fullPath = Path.GetFullPath(path);
            tempPath = TempPathOf(fullPath);
            pathLock = PathLock.Enter(fullPath);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                tempCreated = true;
                WriteContent(stream, data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tempPath, fullPath, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            if (tempCreated)
            {
                RemoveTemp(tempPath!);
            }
            return false;
        }
        finally
        {
            pathLock?.Exit();
        }
    }

    /// <summary>The one temporary file a write of <paramref name="fullPath"/> goes through.</summary>
    internal static string TempPathOf(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath) ?? string.Empty, $".{Path.GetFileName(fullPath)}.tmp");

    /// <inheritdoc/>
    public bool WriteFile(string path, string data)
    {
        byte[] bytes;
        try
        {
            bytes = _utf8NoBom.GetBytes(data);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
        return WriteFile(path, bytes);
    }

    /// <summary>Writes the new content into the temporary file; a seam for tests that fail half way.</summary>
    protected virtual void WriteContent(Stream stream, byte[] data) => stream.Write(data);

    private static void RemoveTemp(string tempPath)
    {
        try
        {
            File.Delete(tempPath);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private sealed class PathLock
    {
        private readonly string _path;
        private int _users;

        private PathLock(string path)
        {
            _path = path;
        }

        public static PathLock Enter(string path)
        {
            PathLock entry;
            lock (_pathLocks)
            {
                if (!_pathLocks.TryGetValue(path, out entry!))
                {
                    entry = new PathLock(path);
                    _pathLocks.Add(path, entry);
                }

                entry._users++;
            }

            Monitor.Enter(entry);
            return entry;
        }

        public void Exit()
        {
            Monitor.Exit(this);
            lock (_pathLocks)
            {
                if (--_users == 0)
                {
                    _pathLocks.Remove(_path);
                }
            }
        }
    }
}
