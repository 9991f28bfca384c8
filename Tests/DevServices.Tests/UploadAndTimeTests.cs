/*
 * Checks the upload endpoint and the server time of a dev server over HTTP, then looks on disk for
 * what an upload left behind. Zip builds request bodies in memory, and SingleFolder and Leftovers
 * inspect the fixture's upload folder. An accepted upload makes one folder that holds a record of
 * the query and either the raw body or the unpacked files. A refused zip must answer 400 and leave
 * nothing there. Each test case gets its own server, so these checks see the uploads of that case
 * alone.
 */
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tovu.Tools.DevServices;

namespace DevServices.Tests;

public sealed class UploadAndTimeTests : IAsyncLifetime
{
    private DevServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await DevServerFixture.StartAsync(s =>
    {
        // A limit of 1 MiB lets the refused zips below stay small and still exceed it.
        s.Upload.MaxUnpackedBytes = 1024 * 1024;
    });

    public async Task DisposeAsync() => await _f.DisposeAsync();

    /// <summary>
    /// The spelling of launguage is the key the tests read back from the record, so both places
    /// must agree.
    /// </summary>
    private const string Query = "?game=tovu&channel_id=test&platform=android&version=1.0.0&country=CN&launguage=zh-CN&account_id=42";

    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive writes its directory of entries when it is disposed, so the block has to end
        // before ToArray. The true keeps the memory stream open past that point.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var (name, data) in entries)
            {
                // Disposed at the end of each round, because an archive being created allows one
                // open entry at a time. A name ending in a slash with no data makes a folder
                // entry.
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(data);
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// A missing upload folder counts as empty, so a refusal passes whether or not the server had
    /// created it.
    /// </summary>
    private string[] Leftovers() =>
        Directory.Exists(_f.Uploads) ? Directory.GetFileSystemEntries(_f.Uploads, "*", SearchOption.AllDirectories) : [];

    /// <summary>
    /// Fails when there is no upload folder or more than one, so each use also checks that one
    /// request made one folder.
    /// </summary>
    private string SingleFolder()
    {
        var folders = Directory.GetDirectories(_f.Uploads);
        return Assert.Single(folders);
    }

    [Fact]
    public async Task Server_time_is_unix_milliseconds_of_the_server_clock()
    {
        _f.Time.Advance(TimeSpan.FromMilliseconds(1234));

        var text = await _f.Http.GetStringAsync("/server_time");

        // The server uses the fixture's clock, so the answer is exact: the start time plus the
        // 1234 ms advanced above.
        Assert.Equal((DevServerFixture.Start.ToUnixTimeMilliseconds() + 1234).ToString(), text);
    }

    [Fact]
    public async Task Post_keeps_the_raw_body_and_the_query_values()
    {
        // The text holds non-ASCII characters and is compared as bytes, so a server that decoded
        // and rewrote it in another encoding would be noticed.
        var log = Encoding.UTF8.GetBytes("2026-12-23 10:00:00.000 Log 启动\n");

        using var response = await _f.Http.PostAsync(UploadEndpoint.Path + Query, new ByteArrayContent(log));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var folder = SingleFolder();
        Assert.Equal(log, await File.ReadAllBytesAsync(Path.Combine(folder, UploadEndpoint.RawFileName)));
        var query = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(folder, UploadEndpoint.QueryFileName)))!;
        Assert.Equal("42", query["account_id"]!.GetValue<string>());
        Assert.Equal("zh-CN", query["launguage"]!.GetValue<string>());
        // The method is not among the query values; the server adds it to the same record.
        Assert.Equal("POST", query["method"]!.GetValue<string>());
    }

    [Fact]
    public async Task Put_of_a_zip_is_unpacked_into_the_upload_folder()
    {
        var content = Encoding.UTF8.GetBytes(new string('x', 5000));

        using var response = await _f.Http.PutAsync(UploadEndpoint.Path + Query, new ByteArrayContent(Zip(("data.bin", content), ("sub/more.txt", [1, 2]))));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var folder = SingleFolder();
        Assert.Equal(content, await File.ReadAllBytesAsync(Path.Combine(folder, UploadEndpoint.FilesFolderName, "data.bin")));
        Assert.Equal(new byte[] { 1, 2 }, await File.ReadAllBytesAsync(Path.Combine(folder, UploadEndpoint.FilesFolderName, "sub", "more.txt")));
        // An unpacked zip is not kept a second time as the raw body.
        Assert.False(File.Exists(Path.Combine(folder, UploadEndpoint.RawFileName)));
    }

    /// <summary>
    /// The rows climb out directly, climb out after entering a folder, and use an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    public async Task Zip_entries_pointing_outside_the_folder_are_refused(string entryName)
    {
        using var response = await _f.Http.PutAsync(UploadEndpoint.Path, new ByteArrayContent(Zip((entryName, [1]))));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(Leftovers());
        // Leftovers looks inside the upload folder, so a file that escaped one level up has to be
        // looked for separately.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_f.Uploads)!, "escape.txt")));
    }

    /// <summary>
    /// Each row pairs a description for the failure message with the entries of a zip. The small
    /// parts are under the 1 MiB limit one by one but come to 5 × 300 = 1500 KiB, so the limit has
    /// to apply to the sum. File and folder clashes appear in both orders, because either entry may
    /// come first. In the last row no folder name exceeds 200 characters, but the whole path is 8 ×
    /// 200 + 7 slashes + 8 = 1615.
    /// </summary>
    public static TheoryData<string, (string Name, byte[] Data)[]> RefusedZips() => new()
    {
        { "beyond the unpack limit", [("big.bin", new byte[2 * 1024 * 1024])] },
        { "many small entries beyond the limit", Enumerable.Range(0, 5).Select(i => ($"part{i}.bin", new byte[300 * 1024])).ToArray() },
        { "a file, then a file under it", [("a", [1]), ("a/b", [2])] },
        { "a folder, then a file of its name", [("d/", []), ("d", [1])] },
        { "a file under it, then a file of its name", [("d/x", [1]), ("d", [2])] },
        { "the same file twice", [("log.txt", [1]), ("log.txt", [2])] },
        { "an escape after good entries", [("ok.txt", [1]), ("../escape.txt", [2])] },
        { "a NUL in a name", [("log\0.txt", [1])] },
        { "a control character in a name", [("log\u0001.txt", [1])] },
        { "a line break in a folder name", [("a\nb/log.txt", [1])] },
        { "a name longer than a file system allows", [(new string('x', 300) + ".txt", [1])] },
        { "a path longer than the limit", [(string.Join('/', Enumerable.Repeat(new string('d', 200), 8)) + "/log.txt", [1])] },
    };

    // Each refused upload once left a folder, a half-written bomb, or answered 500.
    [Theory]
    [MemberData(nameof(RefusedZips))]
    public async Task A_refused_zip_answers_400_and_leaves_nothing_on_disk(string why, (string Name, byte[] Data)[] entries)
    {
        using var response = await _f.Http.PutAsync(UploadEndpoint.Path + Query, new ByteArrayContent(Zip(entries)));

        // Assert.True is used because it takes a message: the row's description tells which zip
        // failed.
        Assert.True(HttpStatusCode.BadRequest == response.StatusCode, why);
        Assert.Empty(Leftovers());
        // No answer tells the client where the server keeps its files.
        var answer = await response.Content.ReadAsStringAsync();
        Assert.DoesNotContain(_f.Uploads, answer, StringComparison.Ordinal);
        // The trailing slash is trimmed so that the temporary folder is also found when the answer
        // names it without one.
        Assert.DoesNotContain(Path.GetTempPath().TrimEnd('/'), answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_body_over_the_limit_without_a_length_is_refused_with_413_and_one_warning_line()
    {
        // A second server of its own, since this test needs a lower body limit and captured logs.
        await using var f = await DevServerFixture.StartAsync(s => s.Upload.MaxBodyBytes = 64 * 1024, captureLogs: true);
        var content = new StreamContent(new MemoryStream(new byte[256 * 1024]));
        using var request = new HttpRequestMessage(HttpMethod.Post, UploadEndpoint.Path + Query) { Content = content };
        // The memory stream's length is known and would be sent as Content-Length. Chunked
        // encoding leaves it out, so the server cannot refuse by the header and has to count the
        // bytes as they arrive.
        request.Headers.TransferEncodingChunked = true;

        using var response = await f.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // Keeps warnings and anything more severe by dropping the three lower levels by their
        // prefix.
        var about = f.Logs.Where(l => !l.StartsWith("Information: ", StringComparison.Ordinal) && !l.StartsWith("Debug: ", StringComparison.Ordinal) && !l.StartsWith("Trace: ", StringComparison.Ordinal)).ToList();
        // Lines about the content folder have nothing to do with uploads and are left out. The
        // 65536 in the text is the limit set above, 64 × 1024.
        Assert.Equal(["Warning: upload: refused a body over 65536 bytes"], about.Where(l => !l.Contains("content folder", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_entry_named_like_the_server_record_cannot_replace_it()
    {
        // A zip entry with the record's file name and false values. It must be kept under the
        // files folder while the server's record, one level up, still holds the real query and
        // method.
        var forged = Encoding.UTF8.GetBytes("""{"method":"GET","account_id":"someone else"}""");

        using var response = await _f.Http.PutAsync(UploadEndpoint.Path + Query, new ByteArrayContent(Zip((UploadEndpoint.QueryFileName, forged))));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var folder = SingleFolder();
        var query = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(folder, UploadEndpoint.QueryFileName)))!;
        Assert.Equal("42", query["account_id"]!.GetValue<string>());
        Assert.Equal("PUT", query["method"]!.GetValue<string>());
        Assert.Equal(forged, await File.ReadAllBytesAsync(Path.Combine(folder, UploadEndpoint.FilesFolderName, UploadEndpoint.QueryFileName)));
    }

    [Fact]
    public async Task Query_values_cannot_steer_the_folder_name()
    {
        // %2F decodes to a slash, so game arrives as ../../etc and account_id as /x.
        using var response = await _f.Http.PostAsync(UploadEndpoint.Path + "?game=..%2F..%2Fetc&account_id=%2Fx", new ByteArrayContent([1]));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // SingleFolder has already shown that the upload landed directly in the upload folder; the
        // name itself must be free of both parts too.
        var name = Path.GetFileName(SingleFolder());
        Assert.DoesNotContain("..", name);
        Assert.DoesNotContain("/", name);
    }
}
