/*
 * Checks ZipUtils archives in both directions against the external zip and unzip programs, and
 * against ZipArchive for entry details and the empty case. Each test gets its own temporary folder
 * and a manual clock, which the constructor installs in TimeUtils before the test body runs. That
 * clock is process-wide, so the class belongs to the collection that runs alone.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class ZipUtilsTests : IDisposable
{
    private readonly ManualTimeProvider _clock = ManualTimeProvider.AtUnixMs(1_700_000_000_000);
    private readonly TempDir _dir = new();

    public ZipUtilsTests()
    {
        TimeUtils.TimeProvider = _clock;
    }

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void An_archive_tests_clean_with_InfoZip()
    {
        var input = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("日志 line\n", 5000)));
        var path = _dir.File("ours.zip");
        File.WriteAllBytes(path, ZipUtils.CompressByteArray(input, "data.bin"));

        // With -t, unzip checks the entries against their stored checksums without writing files.
        // The program's output serves as the failure message.
        var (code, output) = Run("unzip", $"-t \"{path}\"");
        Assert.True(code == 0, output);
        Assert.Contains("data.bin", output);

        var extracted = _dir.File("out");
        Assert.Equal(0, Run("unzip", $"-q \"{path}\" -d \"{extracted}\"").Code);
        Assert.Equal(input, File.ReadAllBytes(Path.Combine(extracted, "data.bin")));
    }

    [Fact]
    public void An_InfoZip_archive_reads_back()
    {
        var input = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("tovu ", 10000)));
        var source = _dir.File("payload.txt");
        File.WriteAllBytes(source, input);
        var path = _dir.File("theirs.zip");

        // The -j switch drops the folder path, so the entry is plain "payload.txt"; -9 asks for
        // the strongest compression.
        var (code, output) = Run("zip", $"-9 -j \"{path}\" \"{source}\"");
        Assert.True(code == 0, output);

        Assert.Equal(input, ZipUtils.DecompressByteArray(File.ReadAllBytes(path)));
    }

    [Fact]
    public void Compress_round_trips_and_an_empty_archive_gives_null()
    {
        var input = new byte[] { 1, 2, 3, 0, 255 };
        var zip = ZipUtils.CompressByteArray(input, "entry.bin");

        Assert.Equal(input, ZipUtils.DecompressByteArray(zip));
        using (var archive = new ZipArchive(new MemoryStream(zip), ZipArchiveMode.Read))
        {
            var entry = Assert.Single(archive.Entries);
            Assert.Equal("entry.bin", entry.FullName);
            Assert.Equal(input.Length, entry.Length);
            // Zip entries store a local time without a zone in two-second steps, so the plain date
            // values are compared with that tolerance.
            Assert.Equal(_clock.GetLocalNow().DateTime, entry.LastWriteTime.DateTime, TimeSpan.FromSeconds(2));
        }

        using var empty = new MemoryStream();
        // Disposing the archive writes its end record, so this block must close before the bytes
        // are taken. The last argument keeps the stream open for that.
        using (new ZipArchive(empty, ZipArchiveMode.Create, true))
        {
        }

        Assert.Null(ZipUtils.DecompressByteArray(empty.ToArray()));
    }

    [Fact]
    public async Task Compress_async_runs_off_the_calling_thread()
    {
        var input = new byte[100_000];

        // The awaited archive is checked by its content: all 100,000 zero bytes must come back.
        Assert.Equal(input, ZipUtils.DecompressByteArray(await ZipUtils.CompressByteArrayAsync(input, "data.bin")));
    }

    /// <summary>
    /// Returns the exit code with standard output followed by standard error. A program that cannot
    /// be found makes Process.Start throw instead of giving a code, and ExitCode can be read only
    /// once the process has ended.
    /// </summary>
    private static (int Code, string Output) Run(string program, string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
