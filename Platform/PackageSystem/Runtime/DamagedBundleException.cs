namespace PackageSystem;

/// <summary>A cached bundle that failed its digest on its first open; it was removed and is fetched again.</summary>
internal sealed class DamagedBundleException : PackageException
{
    public DamagedBundleException(string message)
        : base(message)
    {
    }
}
