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
    /// The publisher's public key (Base64 SubjectPublicKeyInfo or PEM). When set, every version must come with a
    /// release signed by it, checked before its manifest is used and again for the active version at start.
    /// </summary>
    public string? ReleaseVerificationKey { get; set; }

    /// <summary>The cache folder; null uses "Packages/&lt;package&gt;" in the persistent data folder.</summary>
    public string? CacheDirectory { get; set; }
}
