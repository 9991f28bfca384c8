using PackageSystem;

namespace Tovu.Tools.AssemblyBuilder;

/// <summary>
/// Where a keys folder keeps what: a key file per private key named by role and key id, the root chain under
/// "roots/", the signature store, and the files of the first layout (one signing key).
/// </summary>
internal sealed class KeysFolderLayout
{
    private const string KeyFileExtension = ".pem";

    public KeysFolderLayout(string directory)
    {
        Directory = directory;
    }

    /// <summary>The folder.</summary>
    public string Directory { get; }

    /// <summary>The signature store's file.</summary>
    public string SignatureStorePath => Path.Combine(Directory, SignatureStore.FileName);

    /// <summary>The folder of the root chain.</summary>
    public string RootsDirectory => Path.Combine(Directory, KeysFolder.RootsFolder);

    /// <summary>The key file pattern: every private key the folder holds (and the old key, which <see cref="IsOldKey"/> tells).</summary>
    public static string KeyFilePattern => "*" + KeyFileExtension;

    /// <summary>The first layout's signing key.</summary>
    public string OldKeyPath => Path.Combine(Directory, KeysFolder.OldKeyFileName);

    /// <summary>The first layout's public key beside it.</summary>
    public string OldPublicKeyPath => Path.Combine(Directory, Path.ChangeExtension(KeysFolder.OldKeyFileName, ".pub"));

    /// <summary>The first layout's signature store, named after its key.</summary>
    public string OldSignatureStorePath => Path.Combine(Directory, Path.GetFileNameWithoutExtension(KeysFolder.OldKeyFileName) + "." + SignatureStore.FileName);

    /// <summary>
    /// The development keys folder of the repository that contains <paramref name="startDirectory"/> (the first folder
    /// upwards holding "Tovu.slnx"), or null outside a repository.
    /// </summary>
    public static string? FindDevKeysDirectory(string startDirectory)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(startDirectory)); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovu.slnx")))
            {
                return Path.Combine(dir.FullName, KeysFolder.DevKeysDirectoryName);
            }
        }

        return null;
    }

    /// <summary>Root <paramref name="version"/>'s file.</summary>
    public string RootPath(long version) => Path.Combine(RootsDirectory, PackageFiles.RootFile(version));

    /// <summary>The file of <paramref name="role"/>'s private key <paramref name="keyId"/>: "&lt;role&gt;-&lt;first 16 hex digits of the id&gt;.pem".</summary>
    public string KeyPath(string role, string keyId) => Path.Combine(Directory, role + "-" + ShortId(keyId) + KeyFileExtension);

    /// <summary>The pattern that finds the file of key <paramref name="keyId"/>, whatever its role.</summary>
    public static string KeyFilePatternOf(string keyId) => "*-" + ShortId(keyId) + KeyFileExtension;

    /// <summary>True for the first layout's key file, which is no role's key.</summary>
    public static bool IsOldKey(string file) => Path.GetFileName(file) == KeysFolder.OldKeyFileName;

    /// <summary>Makes the folder, readable by the owner only.</summary>
    public void Create()
    {
        if (OperatingSystem.IsWindows())
        {
            System.IO.Directory.CreateDirectory(Directory);
        }
        else
        {
            System.IO.Directory.CreateDirectory(Directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static string ShortId(string keyId) => keyId[..16];
}
