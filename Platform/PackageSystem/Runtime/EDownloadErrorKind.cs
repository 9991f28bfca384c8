namespace PackageSystem;

/// <summary>Why a file of a download failed.</summary>
public enum EDownloadErrorKind
{
    /// <summary>No answer, a broken transfer, a timeout or an error status from the server.</summary>
    Network = 0,

    /// <summary>The server has no such file (404, 410).</summary>
    NotFound = 1,

    /// <summary>The bytes are not the file the manifest names (digest or size); they were discarded.</summary>
    Integrity = 2,

    /// <summary>The cache's drive is full.</summary>
    DiskFull = 3,

    /// <summary>The download was cancelled.</summary>
    Cancelled = 4,

    /// <summary>The server stopped sending, or sent too slowly to finish (a stall or a trickle); the next mirror is tried.</summary>
    Stalled = 5,

    /// <summary>The signed update information has expired or is older than what this device has accepted.</summary>
    Stale = 6,
}
