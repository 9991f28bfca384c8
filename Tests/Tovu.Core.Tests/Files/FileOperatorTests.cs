/*
 * Runs FileOperator against real files in a temporary directory, with a fresh directory and log
 * capture for each test because xUnit builds a new instance every time. Failures show up in two
 * places: the result, which is null from a read or false from a write, and the exception-level log
 * lines that name this directory. Writes are also checked for leftover temporary files, because
 * new content must not touch the old file until it is complete. FailingHalfWayOperator overrides
 * the WriteContent hook to break a write in the middle and test that rule.
 */
using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Files;

[Collection(GlobalStateCollection.Name)]
public sealed class FileOperatorTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    private readonly FileOperator _files = new();

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    // Other test classes may log in parallel; only lines about this test's directory count.
    private List<string> OurExceptions() =>
        _log.Texts(ELogLevel.Exception).Where(t => t.Contains(_dir.Path, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Searches subdirectories too, so a temporary file counts wherever below the test directory it
    /// was made.
    /// </summary>
    private string[] LeftoverTempFiles() => Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories);

    [Fact]
    public void MissingFileReadsAsNullWithoutALog()
    {
        Assert.Null(_files.ReadFile(_dir.File("none.bin")));
        Assert.Null(_files.ReadFileString(_dir.File("none.txt")));
        Assert.Empty(OurExceptions());
    }

    [Fact]
    public void FileInAMissingDirectoryReadsAsNullAndLogsOnce()
    {
        // The parent "no" is never created, so the open fails with DirectoryNotFoundException.
        // Only a missing file in an existing directory is the quiet case; a missing directory is
        // logged.
        Assert.Null(_files.ReadFile(_dir.File("no/such.bin")));
        Assert.Single(OurExceptions());
        Assert.StartsWith("System.IO.DirectoryNotFoundException", OurExceptions()[0]);
    }

    [Fact]
    public void DirectoryAtThePathReadsAsNullAndLogs()
    {
        Assert.Null(_files.ReadFile(_dir.Path));
        Assert.Null(_files.ReadFileString(_dir.Path));
        // One line for each of the two reads, so neither overload may log twice or stay silent.
        Assert.Equal(2, OurExceptions().Count);
    }

    [Fact]
    public void EmptyWriteGivesAnEmptyFileNotNull()
    {
        var path = _dir.File("empty.bin");
        Assert.True(_files.WriteFile(path, Array.Empty<byte>()));
        Assert.Equal(Array.Empty<byte>(), _files.ReadFile(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("中文\r\nline two\0")]
    public void TextRoundTripsAsUtf8WithoutAMark(string text)
    {
        var path = _dir.File("t.txt");
        Assert.True(_files.WriteFile(path, text));
        // Comparing raw bytes catches a byte order mark, which a text comparison would miss
        // because reading drops it.
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(path));
        Assert.Equal(text, _files.ReadFileString(path));
    }

    [Theory]
    [InlineData("EFBBBF", "utf-8")]
    [InlineData("FFFE", "utf-16")]
    [InlineData("FEFF", "utf-16BE")]
    [InlineData("FFFE0000", "utf-32")]
    public void ByteOrderMarkChoosesTheEncodingAndIsDropped(string markHex, string encodingName)
    {
        var path = _dir.File("bom.txt");
        // GetBytes does not emit a byte order mark, so the mark is put in front by hand. The
        // utf-32 mark FFFE0000 begins with the utf-16 mark FFFE, so the longer one has to be
        // recognised first or the text would decode as utf-16.
        var body = Encoding.GetEncoding(encodingName).GetBytes("héllo 中");
        File.WriteAllBytes(path, [.. Convert.FromHexString(markHex), .. body]);
        Assert.Equal("héllo 中", _files.ReadFileString(path));
    }

    [Fact]
    public void WriteReplacesTheWholeContentAndLeavesNoTemporaryFile()
    {
        var path = _dir.File("data.bin");
        // The first content is longer on purpose: overwriting in place without truncating would
        // leave 997 old bytes behind the new three.
        Assert.True(_files.WriteFile(path, new byte[1000]));
        Assert.True(_files.WriteFile(path, [1, 2, 3]));
        Assert.Equal([1, 2, 3], _files.ReadFile(path));
        Assert.Empty(LeftoverTempFiles());
    }

    [Fact]
    public void WriteIntoAMissingDirectoryFailsAndLogs()
    {
        Assert.False(_files.WriteFile(_dir.File("no/such.bin"), [1]));
        Assert.False(_files.WriteFile(_dir.File("no/such.txt"), "x"));
        Assert.Equal(2, OurExceptions().Count);
    }

    [Fact]
    public void WriteOverADirectoryFailsLogsAndCleansUp()
    {
        // The target name is taken by a directory, so the new file cannot take its place. The
        // directory must survive and any temporary file must be removed on this failing path too.
        var sub = _dir.File("sub");
        Directory.CreateDirectory(sub);
        Assert.False(_files.WriteFile(sub, [1]));
        Assert.Single(OurExceptions());
        Assert.True(Directory.Exists(sub));
        Assert.Empty(LeftoverTempFiles());
    }

    /// <summary>
    /// Stands in for a full disk: half the data reaches the stream and is flushed, then the write
    /// throws. With 4096 bytes, 2048 are written before the failure.
    /// </summary>
    private sealed class FailingHalfWayOperator : FileOperator
    {
        protected override void WriteContent(Stream stream, byte[] data)
        {
            stream.Write(data, 0, data.Length / 2);
            stream.Flush();
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void WriteThatDiesHalfWayLeavesTheOldFileIntact()
    {
        var path = _dir.File("save.json");
        var old = Encoding.UTF8.GetBytes("{\"lv\":\"12\",\"gold\":\"500\"}");
        Assert.True(_files.WriteFile(path, old));

        var failing = new FailingHalfWayOperator();
        Assert.False(failing.WriteFile(path, new byte[4096]));
        // The text overload has to pass through the same WriteContent hook, otherwise this write
        // would succeed and replace the save.
        Assert.False(failing.WriteFile(path, "{\"lv\":\"13\"}"));

        Assert.Equal(old, File.ReadAllBytes(path));
        // The thrown message holds no path, so the lines are matched by its text instead of
        // through OurExceptions.
        Assert.Equal(2, _log.Texts(ELogLevel.Exception).Count(t => t.Contains("No space left on device", StringComparison.Ordinal)));
        Assert.Empty(LeftoverTempFiles());
    }

    [Fact]
    public void TheNextWriteCleansUpWhatAKilledWriteLeft()
    {
        var path = _dir.File("save.json");
        Assert.True(_files.WriteFile(path, "old"));
        // A process killed between creating and moving its temporary file leaves it behind, maybe still large.
        File.WriteAllBytes(Path.Combine(_dir.Path, ".save.json.tmp"), new byte[100_000]);

        // Repeated writes show that the stale file neither blocks a write nor makes leftovers pile
        // up.
        for (var i = 0; i < 5; i++)
        {
            Assert.True(_files.WriteFile(path, "new " + i));
        }

        Assert.Equal("new 4", _files.ReadFileString(path));
        // Lists every file rather than just *.tmp, so a leftover under any other name would fail
        // here as well.
        Assert.Equal([Path.GetFullPath(path)], Directory.GetFiles(_dir.Path, "*", SearchOption.AllDirectories).Select(Path.GetFullPath));
    }

    [Fact]
    public void WritersOfOnePathInTheProcessTakeTurnsAndAllSucceed()
    {
        var path = _dir.File("shared.bin");
        // Each of the eight 64 KiB arrays is filled with its own index, so a file mixed from two
        // writers would match none of them.
        var contents = Enumerable.Range(0, 8).Select(i => Enumerable.Repeat((byte)i, 64 * 1024).ToArray()).ToArray();

        var results = new bool[contents.Length * 10];
        // Makes 80 writes with up to eight at once; write 13, for example, uses content 13 % 8 =
        // 5.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = _files.WriteFile(path, contents[i % contents.Length]));

        Assert.All(results, Assert.True);
        var final = File.ReadAllBytes(path);
        // Which writer finishes last is not fixed, so any one complete content is accepted.
        Assert.Contains(contents, c => c.AsSpan().SequenceEqual(final));
        Assert.Empty(LeftoverTempFiles());
        Assert.Empty(OurExceptions());
    }

    [Fact]
    public void CreateFileOnlyWhenNothingIsThere()
    {
        var path = _dir.File("new.txt");
        Assert.True(_files.CreateFile(path));
        Assert.Equal(0, new FileInfo(path).Length);
        File.WriteAllText(path, "keep");
        // An existing file is an ordinary refusal: the result is false, the content stays and
        // nothing is logged.
        Assert.False(_files.CreateFile(path));
        Assert.Equal("keep", File.ReadAllText(path));
        Assert.Empty(OurExceptions());
    }

    [Fact]
    public void DirectoriesAreCreatedNestedAndDeletedAsAsked()
    {
        var nested = _dir.File("a/b/c");
        Assert.True(_files.CreateDirectory(nested));
        // Creating a directory that already exists counts as success, so callers need no check
        // first.
        Assert.True(_files.CreateDirectory(nested));
        Assert.True(_files.IsDirectoryExist(nested));
        File.WriteAllText(Path.Combine(nested, "f"), "x");

        // Fails because "a" still holds "b"; the refusal is logged and the tree stays for the
        // recursive delete below.
        Assert.False(_files.DeleteDirectory(_dir.File("a"), recursive: false));
        Assert.Single(OurExceptions());
        Assert.True(_files.DeleteDirectory(_dir.File("a"), recursive: true));
        Assert.False(_files.IsDirectoryExist(_dir.File("a")));
        // Deleting a missing directory fails and logs, unlike DeleteFile, which reports success
        // when the file is already gone.
        Assert.False(_files.DeleteDirectory(_dir.File("a"), recursive: true));
        Assert.Equal(2, OurExceptions().Count);
    }

    [Fact]
    public void DeleteOfAMissingFileSucceeds()
    {
        var path = _dir.File("gone.txt");
        File.WriteAllText(path, "x");
        Assert.True(_files.DeleteFile(path));
        Assert.False(_files.IsFileExist(path));
        Assert.True(_files.DeleteFile(path));
        Assert.Empty(OurExceptions());
    }

    [Theory]
    [InlineData("")]
    [InlineData("bad\0path")]
    public void ExistenceTestsNeverThrowOrLog(string path)
    {
        Assert.False(_files.IsFileExist(path));
        Assert.False(_files.IsDirectoryExist(path));
    }
}
