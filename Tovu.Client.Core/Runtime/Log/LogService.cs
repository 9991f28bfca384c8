using System.Collections;
using GameHost;
using Tovu.Core;

namespace Tovu.Client;

/// <summary>
/// Copies the enabled console messages into the log file in the persistent data directory, rotates the file into
/// one backup at start-up when it has grown too large, and uploads the newest part of the logs on request. The file
/// is a <see cref="LogFile"/>, the sending is <see cref="LogUpload"/>'s, the archives are <see cref="ZipUtils"/>'.
/// </summary>
public class LogService : ModuleSingleton<LogService>, IModule
{
    /// <summary>The most bytes one upload may send.</summary>
    public const long MaxUploadSize = 20971520;

    private string _logFileName = string.Empty;
    private string _logFilePath = string.Empty;
    private long _logFileMaxSize;
    private long _uploadMaxSize;
    private string _uploadLogUrl = string.Empty;
    private bool _isZipLog;
    private LogFile? _logFile;

    /// <summary>Full path of the log file.</summary>
    public string LogFilePath => _logFilePath;

    /// <summary>Full path of the backup file.</summary>
    public string BackupFilePath => LogFile.BackupPathOf(_logFilePath);

    /// <inheritdoc />
    public void OnCreate(object? createParam)
    {
        var param = createParam == null ? new CreateParam() : (CreateParam)createParam;
        _logFileName = param.LogFileName;
        _logFileMaxSize = param.LogFileMaxSize;
        _uploadMaxSize = param.UploadMaxSize;
        _uploadLogUrl = param.UploadLogUrl;
        _isZipLog = param.IsZipLog;
        if (_uploadMaxSize > MaxUploadSize)
        {
            EngineConsole.LogError("UploadMaxSize can not greater 20m");
            _uploadMaxSize = MaxUploadSize;
        }

        _logFilePath = EngineConsole.Host.Application.PersistentDataPath + "/" + _logFileName;
        _logFile = new LogFile(_logFilePath, _logFileMaxSize, MaskOf(param.LogLevel));
        EngineConsole.Host.Console.MessageLogged += OnEngineLog;
        EngineConsole.Log("=========================================> Reopen Game");
        EngineConsole.Log("Open log succ, log path: " + _logFilePath);
    }

    /// <inheritdoc />
    public void OnUpdate()
    {
    }

    /// <inheritdoc />
    public void OnDestroy()
    {
        // The console handler stays registered; with the file gone it writes nothing.
        _logFile?.Dispose();
        _logFile = null;
    }

    /// <summary>Replaces the upload address; null or empty is refused.</summary>
    public void SetUpLoadUrl(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            EngineConsole.LogError("Upload Log Url can not be null or empty");
            return;
        }

        _uploadLogUrl = url;
    }

    /// <summary>Replaces the upload size limit.</summary>
    public void SetUploadMaxSize(long size)
    {
        _uploadMaxSize = size;
    }

    /// <summary>Uploads the newest logs raw by HTTP POST with an empty account id.</summary>
    public Task UploadLog()
    {
        return UploadLog(string.Empty);
    }

    /// <summary>Uploads the newest logs raw by HTTP POST; the task completes after the request.</summary>
    public async Task UploadLog(string accountId)
    {
        var content = LoadUploadContent();
        if (content == null)
        {
            return;
        }

        await LogUpload.PostAsync(_uploadLogUrl, accountId, content);
    }

    /// <summary>
    /// A frame routine (run it with <see cref="Engine.StartRoutine"/>) that uploads the newest logs by HTTP PUT,
    /// zipped when configured, reporting progress from 0 to 1 every frame.
    /// </summary>
    public IEnumerator DoUpLoadLog(string accountId, Action<float>? onUpdate, Action? onSuccess, Action? onFail)
    {
        var content = LoadUploadContent();
        if (content == null)
        {
            yield break;
        }

        if (_isZipLog)
        {
            content = CompressByteArray(content, "data.bin");
        }

        using var put = LogUpload.Put(BuildUploadUrl(accountId), content, onUpdate, onSuccess, onFail);
        while (put.MoveNext())
        {
            yield return put.Current;
        }
    }

    /// <summary>A ZIP archive holding <paramref name="inputBytes"/> as one Deflate entry named <paramref name="entryName"/> (<see cref="ZipUtils.CompressByteArray"/>).</summary>
    public static byte[] CompressByteArray(byte[] inputBytes, string entryName) => ZipUtils.CompressByteArray(inputBytes, entryName);

    /// <summary><see cref="CompressByteArray"/> on a worker thread.</summary>
    public static Task<byte[]> CompressByteArrayAsync(byte[] inputBytes, string entryName) => ZipUtils.CompressByteArrayAsync(inputBytes, entryName);

    /// <summary>The content of the archive's first entry, or null when it has none.</summary>
    public static byte[]? DecompressByteArray(byte[] zipBytes) => ZipUtils.DecompressByteArray(zipBytes);

    /// <summary>The console-kind mask a log level enables: bit n set means console kind n is written.</summary>
    internal static int MaskOf(ELogLevel level)
    {
        return (int)level switch
        {
            >= 3 => 0x1F,
            2 => 0x17,
            1 => 0x13,
            0 => 0x03,
            _ => 0,
        };
    }

    /// <summary>The upload address with its query.</summary>
    internal string BuildUploadUrl(string accountId) => LogUpload.BuildUrl(_uploadLogUrl, accountId);

    /// <summary>
    /// The newest <c>_uploadMaxSize</c> bytes of backup and log file together, oldest first; null when they cannot be read.
    /// The writer's position is left where it was.
    /// </summary>
    internal byte[]? LoadUploadContent()
    {
        if (_logFile == null)
        {
            EngineConsole.LogError("Load Log Content Catch Exception: the log file is not open");
            return null;
        }

        return _logFile.ReadNewest(_uploadMaxSize);
    }

    private void OnEngineLog(string condition, string stackTrace, ELogKind kind) => _logFile?.Write(condition, stackTrace, kind);

    /// <summary>Creation parameters of <see cref="LogService"/>.</summary>
    public class CreateParam
    {
        /// <summary>File name inside the persistent data directory.</summary>
        public string LogFileName = "tovu.log";

        /// <summary>Size at which the file is moved to the backup at start-up.</summary>
        public long LogFileMaxSize = 524288000;

        /// <summary>Most bytes of log content one upload sends; at most 20 MiB.</summary>
        public long UploadMaxSize = MaxUploadSize;

        /// <summary>Which console-message kinds are written.</summary>
        public ELogLevel LogLevel = ELogLevel.Info;

        /// <summary>Upload address without query; by default the project configuration's "log_upload_url".</summary>
        public string UploadLogUrl = ProjectConfig.GetConfig<string?>("log_upload_url", null) ?? string.Empty;

        /// <summary>Whether <see cref="DoUpLoadLog"/> zips what it sends.</summary>
        public bool IsZipLog = true;
    }
}
