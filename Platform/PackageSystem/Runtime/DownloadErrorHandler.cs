namespace PackageSystem;

/// <summary>A file that failed after all its tries, on the main thread.</summary>
public delegate void DownloadErrorHandler(string fileName, string error);
