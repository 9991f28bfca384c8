using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using GameHost;
using Tovu.Client.Platforms;
using Tovu.Core;

namespace Tovu.Client;

/// <summary>
/// Copies the enabled console messages into the log file in the persistent data directory, rotates the file into
/// one backup at start-up when it has grown too large, and uploads the newest part of the logs on request.
/// </summary>
public class LogService : ModuleSingleton<LogService>, IModule
{
    /// <summary>The most bytes one upload may send.</summary>
    public const long MaxUploadSize = 20971520;

    private const string LineTimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private const int UploadTimeoutSeconds = 10;
    private static readonly UTF8Encoding _utf8NoBom = new(false);

    private string _logFileName = string.Empty;
    private string _logFilePath = string.Empty;
    private long _logFileMaxSize;
    private long _uploadMaxSize;
    private string _uploadLogUrl = string.Empty;
    private bool _isZipLog;
    private int _enableLogTypes;
    private FileStream? _logFileStream;
    private StreamWriter? _logStreamWriter;

    /// <summary>Full path of the log file.</summary>
    public string LogFilePath => _logFilePath;

    /// <summary>Full path of the backup file.</summary>
    public string BackupFilePath => _logFilePath + ".backup";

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

        _enableLogTypes = MaskOf(param.LogLevel);
        _logFilePath = EngineConsole.Host.Application.PersistentDataPath + "/" + _logFileName;

        var stream = OpenLogFile(_logFilePath);
        if (stream.Length >= _logFileMaxSize)
        {
            stream.Dispose();
            File.Delete(BackupFilePath);
            File.Move(_logFilePath, BackupFilePath);
            stream = OpenLogFile(_logFilePath);
        }

        stream.Seek(0, SeekOrigin.End);
        _logFileStream = stream;
        _logStreamWriter = new StreamWriter(stream, _utf8NoBom);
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
        _logStreamWriter?.Dispose();
        _logFileStream?.Dispose();
        _logStreamWriter = null;
        _logFileStream = null;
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

        EngineConsole.Log("Begin upload log, log size: " + content.Length);
        using var result = await HttpUtils.PostDataAsync(BuildUploadUrl(accountId), content, UploadTimeoutSeconds);
        EngineConsole.Log("Upload Log result: " + result.StatusCode);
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

        var url = BuildUploadUrl(accountId);
        EngineConsole.Log("Begin upload log, log size: " + content.Length);
        EngineConsole.Log("Upload Log url: " + url);
        using var request = WebRequest.Put(url, content);
        request.TimeoutSeconds = UploadTimeoutSeconds;
        request.Send();
        while (!request.IsDone)
        {
            onUpdate?.Invoke(request.UploadProgress);
            yield return null;
        }

        EngineConsole.Log("Upload Log result: " + request.Result);
        if (request.Result == EWebRequestResult.Success)
        {
            onSuccess?.Invoke();
            EngineConsole.Log("Upload Log complete");
            EngineConsole.Log("Server response: " + request.DownloadedText);
        }
        else
        {
            onFail?.Invoke();
            EngineConsole.Log("Error during Upload Log: " + request.Error);
        }
    }

    /// <summary>A ZIP archive holding <paramref name="inputBytes"/> as one Deflate entry named <paramref name="entryName"/>.</summary>
    public static byte[] CompressByteArray(byte[] inputBytes, string entryName)
    {
        using var output = new MemoryStream();
        using (var archive = new ZipArchive(output, ZipArchiveMode.Create, true))
        {
            var entry = archive.CreateEntry(entryName, CompressionLevel.SmallestSize);
            entry.LastWriteTime = TimeUtils.TimeProvider.GetLocalNow();
            using var entryStream = entry.Open();
            entryStream.Write(inputBytes, 0, inputBytes.Length);
        }

        return output.ToArray();
    }

    /// <summary><see cref="CompressByteArray"/> on a worker thread.</summary>
    public static Task<byte[]> CompressByteArrayAsync(byte[] inputBytes, string entryName)
    {
        return Task.Run(() => CompressByteArray(inputBytes, entryName));
    }

    /// <summary>The content of the archive's first entry, or null when it has none.</summary>
    public static byte[]? DecompressByteArray(byte[] zipBytes)
    {
        using var input = new MemoryStream(zipBytes, false);
        using var archive = new ZipArchive(input, ZipArchiveMode.Read);
        if (archive.Entries.Count == 0)
        {
            return null;
        }

        using var entryStream = archive.Entries[0].Open();
        using var output = new MemoryStream();
        entryStream.CopyTo(output);
        return output.ToArray();
    }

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
    internal string BuildUploadUrl(string accountId)
    {
        var query = new StringBuilder(_uploadLogUrl);
        query.Append('?');
        AppendQuery(query, "game=", ProjectConfig.ProductId, false);
        AppendQuery(query, "channel_id=", ProjectConfig.ChannelId, true);
        AppendQuery(query, "platform=", ProjectConfig.PlatformId, true);
        AppendQuery(query, "version=", ProjectConfig.GameMajorVersion, true);
        AppendQuery(query, "country=", Platform.GetCountryCode(), true);
        AppendQuery(query, "launguage=", Platform.GetSystemLanguage(), true);
        AppendQuery(query, "account_id=", accountId, true);
        return query.ToString();
    }

    /// <summary>
    /// The newest <c>_uploadMaxSize</c> bytes of backup and log file together, oldest first; null when they cannot be read.
    /// The writer's position is left where it was.
    /// </summary>
    internal byte[]? LoadUploadContent()
    {
        var stream = _logFileStream;
        if (stream == null)
        {
            EngineConsole.LogError("Load Log Content Catch Exception: the log file is not open");
            return null;
        }

        _logStreamWriter?.Flush();
        var position = stream.Position;
        try
        {
            var max = _uploadMaxSize;
            var cur = stream.Length;
            if (cur > max)
            {
                return ReadTail(stream, max);
            }

            if (File.Exists(BackupFilePath))
            {
                using var backup = new FileStream(BackupFilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                var b = backup.Length;
                var content = new byte[Math.Min(b + cur, max)];
                var fromBackup = content.Length - cur;
                backup.Seek(b - fromBackup, SeekOrigin.Begin);
                backup.ReadExactly(content, 0, (int)fromBackup);
                stream.Seek(0, SeekOrigin.Begin);
                stream.ReadExactly(content, (int)fromBackup, (int)cur);
                return content;
            }

            return ReadTail(stream, cur);
        }
        catch (Exception e)
        {
            EngineConsole.LogError("Load Log Content Catch Exception: " + e.Message);
            return null;
        }
        finally
        {
            stream.Position = position;
        }
    }

    private void OnEngineLog(string condition, string stackTrace, ELogKind kind)
    {
        var writer = _logStreamWriter;
        if ((_enableLogTypes & (1 << (int)kind)) == 0 || writer == null)
        {
            return;
        }

        // A fixed form in the invariant calendar: the culture's default is month-first in some places, day-first in
        // others and not even Gregorian in a few, so lines from two devices could not be read side by side.
        writer.Write(TimeUtils.TimeProvider.GetLocalNow().DateTime.ToString(LineTimeFormat, CultureInfo.InvariantCulture));
        writer.Write(' ');
        writer.Write(kind.ToString());
        writer.Write(' ');
        writer.Write(condition);
        writer.Write('\n');
        if (kind != ELogKind.Log)
        {
            writer.Write(stackTrace);
            writer.Write('\n');
        }

        writer.Flush();
    }

    private static FileStream OpenLogFile(string path)
    {
        return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
    }

    private static byte[] ReadTail(FileStream stream, long count)
    {
        var content = new byte[count];
        stream.Seek(stream.Length - count, SeekOrigin.Begin);
        stream.ReadExactly(content, 0, content.Length);
        return content;
    }

    private static void AppendQuery(StringBuilder query, string key, string? value, bool separator)
    {
        if (separator)
        {
            query.Append('&');
        }

        query.Append(key).Append(Uri.EscapeDataString(value ?? string.Empty));
    }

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
