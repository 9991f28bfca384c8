using System.Globalization;
using System.Text;
using GameHost;
using Tovu.Client.Core.Tests.Support;
using Tovu.Core;

namespace Tovu.Client.Core.Tests.Logging;

[Collection(nameof(EngineCollection))]
public sealed class LogServiceFileTests : IDisposable
{
    private const long MiB = 1024 * 1024;
    private readonly EngineHarness _harness = EngineHarness.Start();

    public void Dispose()
    {
        _harness.Dispose();
    }

    private string LogPath => Path.Combine(_harness.DataPath, "tovu.log");

    private string BackupPath => LogPath + ".backup";

    [Theory]
    [InlineData(1000, true)]
    [InlineData(999, false)]
    public void Rotates_at_start_when_the_file_has_reached_the_limit(int size, bool rotated)
    {
        File.WriteAllBytes(LogPath, Filled(size, 1));
        File.WriteAllText(BackupPath, "older backup");

        var service = CreateService(new LogService.CreateParam { LogFileMaxSize = 1000 });
        service.OnDestroy();

        var log = File.ReadAllBytes(LogPath);
        if (rotated)
        {
            Assert.Equal(Filled(size, 1), File.ReadAllBytes(BackupPath));
            Assert.DoesNotContain((byte)1, log);
        }
        else
        {
            Assert.Equal("older backup", File.ReadAllText(BackupPath));
            Assert.Equal(Filled(size, 1), log[..size]);
        }

        var text = Encoding.UTF8.GetString(log);
        Assert.Contains("Log =========================================> Reopen Game\n", text);
        Assert.Contains("Log Open log succ, log path: " + service.LogFilePath + "\n", text);
    }

    [Fact]
    public void Warning_level_skips_plain_messages_and_writes_stack_traces()
    {
        var service = CreateService(new LogService.CreateParam { LogLevel = ELogLevel.Warning });
        _harness.Host.Console.Log("plain line");
        _harness.Host.Console.Write(ELogKind.Warning, "careful", "at Warner.Warn()");
        _harness.Host.Console.Write(ELogKind.Assert, "asserted", "at Asserter.Assert()");
        _harness.Host.Console.Write(ELogKind.Exception, "broke", "at Breaker.Break()");
        _harness.Host.Console.Write(ELogKind.Error, "failed", "at Failer.Fail()");
        service.OnDestroy();

        var lines = File.ReadAllText(LogPath).Split('\n');
        Assert.DoesNotContain(lines, l => l.Contains("plain line") || l.Contains("Reopen Game"));
        AssertFollowedBy(lines, " Warning careful", "at Warner.Warn()");
        AssertFollowedBy(lines, " Assert asserted", "at Asserter.Assert()");
        AssertFollowedBy(lines, " Exception broke", "at Breaker.Break()");
        AssertFollowedBy(lines, " Error failed", "at Failer.Fail()");
    }

    [Theory]
    [InlineData(ELogLevel.Debug, 0x1F)]
    [InlineData(ELogLevel.Info, 0x1F)]
    [InlineData(ELogLevel.Warning, 0x17)]
    [InlineData(ELogLevel.Exception, 0x13)]
    [InlineData(ELogLevel.Error, 0x03)]
    [InlineData((ELogLevel)(-1), 0)]
    public void Level_gives_the_kind_mask(ELogLevel level, int mask)
    {
        Assert.Equal(mask, LogService.MaskOf(level));
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("")]
    public void Line_starts_with_a_fixed_local_time_whatever_the_culture(string culture)
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var service = CreateService(null);
            _harness.Time.Advance(TimeSpan.FromMilliseconds(7));
            _harness.Host.Console.Log("hello");
            service.OnDestroy();
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }

        Assert.Contains("2024-05-01 12:00:00.007 Log hello", File.ReadAllText(LogPath).Split('\n'));
    }

    [Fact]
    public void Nothing_is_written_after_destroy()
    {
        var service = CreateService(null);
        service.OnDestroy();
        var before = File.ReadAllBytes(LogPath);

        _harness.Host.Console.LogError("after destroy");

        Assert.Equal(before, File.ReadAllBytes(LogPath));
    }

    [Fact]
    public void Too_large_upload_limit_is_cut_to_20_MiB()
    {
        var service = CreateService(new LogService.CreateParam { UploadMaxSize = 21 * MiB });

        Assert.Contains(_harness.Console, m => m.Kind == ELogKind.Error && m.Text == "UploadMaxSize can not greater 20m");
        File.WriteAllText(BackupPath, string.Empty);
        using (var log = new FileStream(LogPath, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            log.SetLength(25 * MiB);
        }

        Assert.Equal(20 * MiB, service.LoadUploadContent()!.Length);
    }

    [Fact]
    public void Parameter_of_another_class_fails_the_creation()
    {
        Assert.Throws<InvalidCastException>(() => Engine.CreateModule<LogService>(new object()));
        Assert.False(Engine.Contains<LogService>());
    }

    [Fact]
    public void Empty_upload_url_is_refused()
    {
        var service = CreateService(new LogService.CreateParam { UploadLogUrl = "http://logs.invalid/upload.php" });

        service.SetUpLoadUrl(string.Empty);
        service.SetUpLoadUrl(null);

        Assert.Equal(2, _harness.Console.Count(m => m.Kind == ELogKind.Error && m.Text == "Upload Log Url can not be null or empty"));
        Assert.StartsWith("http://logs.invalid/upload.php?", service.BuildUploadUrl(string.Empty));
    }

    [Fact]
    public void Upload_content_of_a_large_log_is_its_tail()
    {
        var service = CreateService(null);
        var cur = Grow(LogPath, 30 * MiB);

        var content = service.LoadUploadContent()!;

        Assert.Equal(20971520, content.Length);
        Assert.Equal(ReadRange(LogPath, cur - 20971520, 20971520), content);
    }

    [Theory]
    [InlineData(15, 8, 20)]
    [InlineData(1, 2, 3)]
    public void Upload_content_joins_backup_and_log(int backupMiB, int logMiB, int totalMiB)
    {
        MakeMarked(BackupPath, backupMiB * MiB, (byte)'b');
        var service = CreateService(null);
        var cur = Grow(LogPath, logMiB * MiB);
        var fromBackup = totalMiB * MiB - cur;

        var content = service.LoadUploadContent()!;

        Assert.Equal(totalMiB * MiB, content.Length);
        Assert.Equal(ReadRange(BackupPath, backupMiB * MiB - fromBackup, fromBackup), content[..(int)fromBackup]);
        Assert.Equal(File.ReadAllBytes(LogPath), content[(int)fromBackup..]);
    }

    [Fact]
    public void Reading_the_content_leaves_the_writer_at_the_end()
    {
        var service = CreateService(null);
        _harness.Host.Console.Log("before upload");
        var content = service.LoadUploadContent()!;

        _harness.Host.Console.Log("after upload");
        service.OnDestroy();

        var log = File.ReadAllBytes(LogPath);
        Assert.Equal(content, log[..content.Length]);
        Assert.EndsWith(" Log after upload\n", Encoding.UTF8.GetString(log));
    }

    [Fact]
    public void Upload_content_of_missing_log_is_logged_and_empty()
    {
        var service = CreateService(null);
        service.OnDestroy();

        Assert.Null(service.LoadUploadContent());
        Assert.Contains(_harness.Console, m => m.Kind == ELogKind.Error && m.Text.StartsWith("Load Log Content Catch Exception: ", StringComparison.Ordinal));
    }

    private LogService CreateService(LogService.CreateParam? param)
    {
        return Engine.CreateModule<LogService>(param);
    }

    /// <summary>
    /// Finds the first line with the given ending, which skips the time in front, and requires the
    /// next line to equal the stack trace exactly.
    /// </summary>
    private static void AssertFollowedBy(string[] lines, string lineEnd, string next)
    {
        var index = Array.FindIndex(lines, l => l.EndsWith(lineEnd, StringComparison.Ordinal));
        Assert.True(index >= 0, "missing line ending in" + lineEnd);
        Assert.Equal(next, lines[index + 1]);
    }

    private static byte[] Filled(int size, byte value)
    {
        var bytes = new byte[size];
        Array.Fill(bytes, value);
        return bytes;
    }

    /// <summary>A sparse file of <paramref name="size"/> bytes with a marker every MiB, so that cut points show.</summary>
    private static void MakeMarked(string path, long size, byte tag)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write);
        stream.SetLength(size);
        // Markers are half a MiB apart and hold their own offset, so a range cut at the wrong
        // place differs from the expected bytes.
        for (long offset = 0; offset < size; offset += MiB / 2)
        {
            stream.Position = offset;
            stream.Write(Encoding.ASCII.GetBytes($"[{(char)tag}@{offset}]"));
        }
    }

    /// <summary>Appends marked sparse bytes to the open log so that it is <paramref name="size"/> long; returns the length.</summary>
    private static long Grow(string path, long size)
    {
        // The service still has the log open for writing, so the file must be shared for both
        // reading and writing.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
        var start = stream.Length;
        stream.SetLength(size);
        // Marking starts at the old end, so the lines the service has already written are kept.
        for (var offset = start; offset < size; offset += MiB / 2)
        {
            stream.Position = offset;
            stream.Write(Encoding.ASCII.GetBytes($"[l@{offset}]"));
        }

        return stream.Length;
    }

    private static byte[] ReadRange(string path, long offset, long count)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[count];
        stream.Position = offset;
        // Throws when the file is shorter than the range asked for, instead of returning a partly
        // filled array.
        stream.ReadExactly(bytes);
        return bytes;
    }
}
