using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tovu.Tools.DevServices;

namespace DevServices.Tests;

public sealed class UploadAndTimeTests : IAsyncLifetime
{
    private DevServerFixture _f = null!;

    public async Task InitializeAsync() => _f = await DevServerFixture.StartAsync(s => s.Upload.MaxUnpackedBytes = 1024 * 1024);

    public async Task DisposeAsync() => await _f.DisposeAsync();

    private const string Query = "?game=tovu&channel_id=test&platform=android&version=1.0.0&country=CN&launguage=zh-CN&account_id=42";

    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, true))
        {
            foreach (var (name, data) in entries)
            {
                using var stream = archive.CreateEntry(name).Open();
                stream.Write(data);
            }
        }
        return memory.ToArray();
    }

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

        Assert.Equal((DevServerFixture.Start.ToUnixTimeMilliseconds() + 1234).ToString(), text);
    }

    [Fact]
    public async Task Post_keeps_the_raw_body_and_the_query_values()
    {
        var log = Encoding.UTF8.GetBytes("2026-12-23 10:00:00.000 Log 启动\n");

        using var response = await _f.Http.PostAsync(UploadEndpoint.Path + Query, new ByteArrayContent(log));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var folder = SingleFolder();
        Assert.Equal(log, await File.ReadAllBytesAsync(Path.Combine(folder, UploadEndpoint.RawFileName)));
        var query = JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(folder, UploadEndpoint.QueryFileName)))!;
        Assert.Equal("42", query["account_id"]!.GetValue<string>());
        Assert.Equal("zh-CN", query["launguage"]!.GetValue<string>());
        Assert.Equal("POST", query["method"]!.GetValue<string>());
    }

    [Fact]
    public async Task Put_of_a_zip_is_unpacked_into_the_upload_folder()
    {
        var content = Encoding.UTF8.GetBytes(new string('x', 5000));

        using var response = await _f.Http.PutAsync(UploadEndpoint.Path + Query, new ByteArrayContent(Zip(("data.bin", content), ("sub/more.txt", [1, 2]))));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var folder = SingleFolder();
        Assert.Equal(content, await File.ReadAllBytesAsync(Path.Combine(folder, "data.bin")));
        Assert.Equal(new byte[] { 1, 2 }, await File.ReadAllBytesAsync(Path.Combine(folder, "sub", "more.txt")));
        Assert.False(File.Exists(Path.Combine(folder, UploadEndpoint.RawFileName)));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    public async Task Zip_entries_pointing_outside_the_folder_are_refused(string entryName)
    {
        using var response = await _f.Http.PutAsync(UploadEndpoint.Path, new ByteArrayContent(Zip((entryName, [1]))));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Empty(Directory.GetFiles(_f.Uploads, "escape.txt", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_f.Uploads)!, "escape.txt")));
    }

    [Fact]
    public async Task A_zip_that_unpacks_beyond_the_limit_is_refused()
    {
        using var response = await _f.Http.PutAsync(UploadEndpoint.Path, new ByteArrayContent(Zip(("big.bin", new byte[2 * 1024 * 1024]))));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Query_values_cannot_steer_the_folder_name()
    {
        using var response = await _f.Http.PostAsync(UploadEndpoint.Path + "?game=..%2F..%2Fetc&account_id=%2Fx", new ByteArrayContent([1]));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var name = Path.GetFileName(SingleFolder());
        Assert.DoesNotContain("..", name);
        Assert.DoesNotContain("/", name);
    }
}
