namespace PackageSystem;

/// <summary>Tells which package files ship inside the application.</summary>
public interface IBuiltinQueryServices
{
    /// <summary>True when the file <paramref name="fileName"/> of package <paramref name="packageName"/> is built in.</summary>
    bool QueryBuiltinFile(string packageName, string fileName);
}
