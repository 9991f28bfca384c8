namespace Tovu.Core;

/// <summary>A storage whose paths are files, read and written through an <see cref="IFileOperator"/>.</summary>
public class FileStorage : StorageBase
{
    private readonly IFileOperator _fileOperator;

    /// <summary>Creates a file storage; missing arguments take the defaults.</summary>
    public FileStorage(IFileOperator? fileOperator = null, ISerializer? serializer = null, IStorageSaveStrategy? storageSaveStrategy = null)
        : base(serializer, storageSaveStrategy)
    {
        _fileOperator = fileOperator ?? new FileOperator();
    }

    /// <summary>Writes the file; a failure is logged by the file operator.</summary>
    public override void SaveInternal(string path, byte[] data) => _fileOperator.WriteFile(path, data);

    /// <summary>Reads the file on the calling thread; null when missing or unreadable.</summary>
    public override Task<byte[]?> LoadInternal(string path) => Task.FromResult(_fileOperator.ReadFile(path));
}
