namespace Tovu.Core;

/// <summary>
/// All file-system access of the framework. Implementations never raise: failures are logged and reported
/// as false or null. Paths are used exactly as passed.
/// </summary>
public interface IFileOperator
{
    /// <summary>Creates the directory and every missing parent; true also when it already exists.</summary>
    bool CreateDirectory(string path);

    /// <summary>Creates an empty file; false without a log when a file is already there.</summary>
    bool CreateFile(string path);

    /// <summary>Deletes a directory; a non-empty one only when <paramref name="recursive"/> is true.</summary>
    bool DeleteDirectory(string path, bool recursive);

    /// <summary>Deletes a file; a missing file is not an error.</summary>
    bool DeleteFile(string path);

    /// <summary>Whether a directory exists at <paramref name="path"/>.</summary>
    bool IsDirectoryExist(string path);

    /// <summary>Whether a file exists at <paramref name="path"/>.</summary>
    bool IsFileExist(string path);

    /// <summary>The whole file, or null (without a log when the file does not exist).</summary>
    byte[]? ReadFile(string path);

    /// <summary>The whole file as text (UTF-8 unless a byte-order mark says otherwise), or null.</summary>
    string? ReadFileString(string path);

    /// <summary>Replaces the whole file with <paramref name="data"/>; the directory must exist.</summary>
    bool WriteFile(string path, byte[] data);

    /// <summary>Replaces the whole file with <paramref name="data"/> as UTF-8 without a byte-order mark.</summary>
    bool WriteFile(string path, string data);
}
