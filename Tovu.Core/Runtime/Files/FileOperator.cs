using System.Text;

namespace Tovu.Core;

/// <summary>
/// <see cref="IFileOperator"/> over the platform's file system. Every failure is logged through
/// <see cref="Log.Exception(Exception, int, string, int)"/> and turned into false or null.
/// </summary>
/// <remarks>
/// Writes never tear the target: the data goes to a temporary file beside it, is flushed to the device and
/// then moved over the target, so a crash, a kill or a full disk leaves either the old or the new content.
/// </remarks>
public class FileOperator : IFileOperator
{
    private static readonly UTF8Encoding _utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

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
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            var fullPath = Path.GetFullPath(path);
            tempPath = Path.Combine(Path.GetDirectoryName(fullPath) ?? string.Empty,
                $".{Path.GetFileName(fullPath)}.{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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
    }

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
}
