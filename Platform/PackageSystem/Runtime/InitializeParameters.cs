namespace PackageSystem;

/// <summary>What a package needs to start; one subclass per play mode.</summary>
public abstract class InitializeParameters
{
    /// <summary>The play mode these parameters are for.</summary>
    public abstract EPlayMode PlayMode { get; }

    /// <summary>How bundle files are stored; null means bundles start at the file's first byte.</summary>
    public IDecryptionServices? DecryptionServices { get; set; }

    /// <summary>
    /// The folder of this package's built-in files; null looks for "Packages/&lt;package&gt;" in the host's resource folders.
    /// </summary>
    public string? BuiltinDirectory { get; set; }
}
