using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tovu.Tools.DevServices;

/// <summary>The log-collection endpoint: each upload lands in a folder of its own, a ZIP body unpacked into its "files" folder.</summary>
public sealed class UploadEndpoint
{
    /// <summary>Path of the endpoint.</summary>
    public const string Path = "/upload.php";

    /// <summary>Name of the file that keeps a raw (not zipped) body.</summary>
    public const string RawFileName = "upload.log";

    /// <summary>Name of the file that keeps the query values of an upload.</summary>
    public const string QueryFileName = "query.json";

    /// <summary>The folder a ZIP body is unpacked into, so no entry can take the name of the server's own files.</summary>
    public const string FilesFolderName = "files";

    private static readonly string[] _queryKeys = ["game", "channel_id", "platform", "version", "country", "launguage", "account_id"];

    private readonly UploadSettings _settings;
    private readonly string _root;
    private readonly TimeProvider _time;
    private readonly ILogger _logger;
    private int _sequence;

    /// <summary>Creates the endpoint writing below <paramref name="root"/>.</summary>
    public UploadEndpoint(UploadSettings settings, string root, TimeProvider time, ILogger logger)
    {
        _settings = settings;
        _root = System.IO.Path.GetFullPath(root);
        _time = time;
        _logger = logger;
    }

    /// <summary>Handles a POST or PUT upload.</summary>
    public async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        if (request.ContentLength > _settings.MaxBodyBytes)
        {
            await AnswerAsync(context, StatusCodes.Status413PayloadTooLarge, "body too large");
            return;
        }
        byte[] body;
        try
        {
            body = await ReadLimitedAsync(request.Body, _settings.MaxBodyBytes, context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException)
        {
            // The web server's own limit refuses a body it was not told the length of: one warning, not a crash report.
            _logger.LogWarning("upload: refused a body over {Limit} bytes", _settings.MaxBodyBytes);
            await AnswerAsync(context, StatusCodes.Status413PayloadTooLarge, "body too large");
            return;
        }

        // Everything is checked before anything is written; the upload then appears in one move, or not at all.
        List<UnpackPlan.Entry>? entries = null;
        if (IsZip(body))
        {
            try
            {
                entries = UnpackPlan.Check(body, _settings.MaxUnpackedBytes);
            }
            catch (InvalidDataException e)
            {
                _logger.LogWarning("upload: bad ZIP body: {Message}", e.Message);
                await AnswerAsync(context, StatusCodes.Status400BadRequest, "bad zip: " + e.Message);
                return;
            }
        }

        var query = new JsonObject { ["method"] = request.Method };
        foreach (var key in _queryKeys)
        {
            query[key] = request.Query[key].ToString();
        }

        var staging = System.IO.Path.Combine(_root, ".incoming-" + Guid.NewGuid().ToString("N"));
        string folder;
        try
        {
            Directory.CreateDirectory(staging);
            await File.WriteAllTextAsync(System.IO.Path.Combine(staging, QueryFileName), query.ToJsonString(), context.RequestAborted);
            if (entries is null)
            {
                await File.WriteAllBytesAsync(System.IO.Path.Combine(staging, RawFileName), body, context.RequestAborted);
            }
            else
            {
                UnpackPlan.Write(body, entries, System.IO.Path.Combine(staging, FilesFolderName), _settings.MaxUnpackedBytes);
            }

            folder = FolderName(request.Query);
            Directory.Move(staging, folder);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            TryDelete(staging);
            _logger.LogWarning("upload: refused: {Message}", e.Message);
            // The file system's messages name the server's folders: the answer says only what was wrong with the upload.
            await AnswerAsync(context, StatusCodes.Status400BadRequest, e is InvalidDataException ? "bad upload: " + e.Message : "bad upload: it could not be stored");
            return;
        }
        catch
        {
            TryDelete(staging);
            throw;
        }

        var name = System.IO.Path.GetFileName(folder);
        _logger.LogInformation("upload: {Method} {Bytes} bytes into {Folder}", request.Method, body.Length, name);
        await AnswerAsync(context, StatusCodes.Status200OK, "ok " + name);
    }

    private static bool IsZip(byte[] body) =>
        body.Length >= 4 && body[0] == 'P' && body[1] == 'K' && body[2] == 3 && body[3] == 4;

    private string FolderName(IQueryCollection query)
    {
        var stamp = _time.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture);
        var sequence = Interlocked.Increment(ref _sequence);
        // Query values are the client's word; only a tame form of them names the folder.
        var name = $"{stamp}-{sequence:D4}-{Tame(query["game"].ToString())}-{Tame(query["account_id"].ToString())}";
        return System.IO.Path.Combine(_root, name);
    }

    private static void TryDelete(string directory)
    {
        try
        {
            if (Directory.Exists(directory))
            {
                Directory.Delete(directory, recursive: true);
            }
        }
        catch (IOException)
        {
            // A dot-named leftover in the upload root; the next start of the dev services does not read it.
        }
    }

    private static string Tame(string value)
    {
        var builder = new StringBuilder();
        foreach (var c in value)
        {
            if (builder.Length == 32)
            {
                break;
            }
            builder.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
        }
        return builder.Length == 0 ? "none" : builder.ToString();
    }

    private static async Task<byte[]> ReadLimitedAsync(Stream body, long limit, CancellationToken cancel)
    {
        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel)) > 0)
        {
            if (memory.Length + read > limit)
            {
                throw new InvalidDataException("body too large");
            }
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }

    private static Task AnswerAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text, context.RequestAborted);
    }
}
