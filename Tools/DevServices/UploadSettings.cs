namespace Tovu.Tools.DevServices;

/// <summary>Limits and target folder of the log-upload endpoint.</summary>
public sealed class UploadSettings
{
    /// <summary>Folder receiving one sub-folder per upload; relative paths start at the working directory.</summary>
    public string Directory { get; set; } = "artifacts/dev-uploads";

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Largest total size of the files unpacked from one ZIP body, in bytes.</summary>
    public long MaxUnpackedBytes { get; set; } = 256L * 1024 * 1024;
}
