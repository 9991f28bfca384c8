namespace PackageSystem;

/// <summary>
/// Signed update information that is valid but not fresh: it has expired on the device's clock, or it is older than
/// what this device has accepted. Like any refused file, it moves the request on to the next server.
/// </summary>
internal sealed class StaleMetadataException : PackageFormatException
{
    public StaleMetadataException(string message)
        : base(message)
    {
    }
}
