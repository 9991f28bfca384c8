namespace Tovu.Core;

/// <summary>Static facade over one replaceable <see cref="IFileOperator"/>.</summary>
public static class FileUtils
{
    private static IFileOperator _fileOperator = new FileOperator();

    /// <summary>The shared operator every operation forwards to; hotfix code may replace it.</summary>
    public static IFileOperator FileOperator
    {
        get => _fileOperator;
        set => _fileOperator = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <inheritdoc cref="IFileOperator.CreateDirectory"/>
    public static bool CreateDirectory(string path) => _fileOperator.CreateDirectory(path);

    /// <inheritdoc cref="IFileOperator.CreateFile"/>
    public static bool CreateFile(string path) => _fileOperator.CreateFile(path);

    /// <inheritdoc cref="IFileOperator.DeleteDirectory"/>
    public static bool DeleteDirectory(string path, bool recursive) => _fileOperator.DeleteDirectory(path, recursive);

    /// <inheritdoc cref="IFileOperator.DeleteFile"/>
    public static bool DeleteFile(string path) => _fileOperator.DeleteFile(path);

    /// <inheritdoc cref="IFileOperator.IsDirectoryExist"/>
    public static bool IsDirectoryExist(string path) => _fileOperator.IsDirectoryExist(path);

    /// <inheritdoc cref="IFileOperator.IsFileExist"/>
    public static bool IsFileExist(string path) => _fileOperator.IsFileExist(path);

    /// <inheritdoc cref="IFileOperator.ReadFile"/>
    public static byte[]? ReadFile(string path) => _fileOperator.ReadFile(path);

    /// <inheritdoc cref="IFileOperator.ReadFileString"/>
    public static string? ReadFileString(string path) => _fileOperator.ReadFileString(path);

    /// <inheritdoc cref="IFileOperator.WriteFile(string, byte[])"/>
    public static bool WriteFile(string path, byte[] data) => _fileOperator.WriteFile(path, data);

    /// <inheritdoc cref="IFileOperator.WriteFile(string, string)"/>
    public static bool WriteFile(string path, string data) => _fileOperator.WriteFile(path, data);

    /// <summary>
    /// Replaces every occurrence of <paramref name="source"/> (ordinal, left to right) and writes the file back
    /// as UTF-8 without a byte-order mark. A missing file is left alone; an empty <paramref name="source"/>
    /// raises <see cref="ArgumentException"/>.
    /// </summary>
    public static void ReplaceFileContent(string path, string source, string target)
    {
        var text = ReadFileString(path);
        if (text is null)
        {
            return;
        }
        WriteFile(path, text.Replace(source, target, StringComparison.Ordinal));
    }
}
