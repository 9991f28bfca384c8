namespace PackageSystem;

/// <summary>Download progress, on the main thread: files and bytes in total and done so far.</summary>
public delegate void DownloadProgressHandler(int totalCount, int currentCount, long totalBytes, long currentBytes);
