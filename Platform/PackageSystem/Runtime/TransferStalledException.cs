namespace PackageSystem;

/// <summary>
/// A request that stalled (no byte for the stall timeout) or trickled (too few bytes over the rate window). An
/// <see cref="HttpRequestException"/>, so every place that handles a failed request handles it; its kind is
/// <see cref="EDownloadErrorKind.Stalled"/>.
/// </summary>
public sealed class TransferStalledException : HttpRequestException
{
    /// <summary>Creates the exception.</summary>
    public TransferStalledException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
