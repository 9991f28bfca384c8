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

    /// <summary>The cache folder; null uses "Packages/&lt;package&gt;" in the persistent data folder.</summary>
    public string? CacheDirectory { get; set; }
}
