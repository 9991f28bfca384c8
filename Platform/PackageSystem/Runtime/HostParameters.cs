namespace PackageSystem;

/// <summary>Host play: built-in files, the cache, and downloads from a host server with a fallback.</summary>
public sealed class HostParameters : InitializeParameters
{
    /// <inheritdoc />
    public override EPlayMode PlayMode => EPlayMode.Host;

    /// <summary>Which files are built in; null counts the files present in the built-in folder.</summary>
    public IBuiltinQueryServices? BuiltinQueryServices { get; set; }

    /// <summary>Base address of the host server; the package's files are under "&lt;address&gt;/&lt;package&gt;/".</summary>
    public string DefaultHostServer { get; set; } = string.Empty;

    /// <summary>Base address tried when the host server fails; empty uses the host server again.</summary>
    public string FallbackHostServer { get; set; } = string.Empty;

    /// <summary>
    /// The application's root key (Base64 SubjectPublicKeyInfo or PEM; the hotfix settings' "AssemblyPublicKey"): the
    /// newest root in the built-in folder must be signed by it and list it among its root keys. Every version must then
    /// come with a release signed by the release role, and the published version comes from the signed pointer.
    /// Without it the package refuses to start unless <see cref="AllowUnsigned"/> is set.
    /// </summary>
    public string? RootKey { get; set; }

    /// <summary>
    /// Starts without a root key, checking no signature (the plain version file names the published version): for
    /// tools and tests that build unsigned packages. An application never sets it.
    /// </summary>
    public bool AllowUnsigned { get; set; }

    /// <summary>The cache folder; null uses "Packages/&lt;package&gt;" in the persistent data folder.</summary>
    public string? CacheDirectory { get; set; }
}
