namespace Tovu.Core;

/// <summary>Keeps blobs and serialized objects under a path; a result of null means nothing is stored there.</summary>
public interface IStorage
{
    /// <summary>Serializes <paramref name="obj"/> now and saves the bytes under <paramref name="path"/>.</summary>
    void Save<T>(string path, T obj) where T : class;

    /// <summary>The object stored under <paramref name="path"/>, or null.</summary>
    Task<T?> Load<T>(string path) where T : class;

    /// <summary>Saves <paramref name="data"/> under <paramref name="path"/>.</summary>
    void Save(string path, byte[] data);

    /// <summary>The bytes stored under <paramref name="path"/>, or null.</summary>
    Task<byte[]?> Load(string path);
}
