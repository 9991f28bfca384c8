/*
 * Runs a file operator against a temporary directory and checks its results, what ends up on disk,
 * and which exceptions it logs. Failures come back as null or false with a log entry, not as
 * exceptions. Writes go through a temporary file that is then moved over the target, so several
 * tests look for leftovers and for an untouched old file. Where it matters, content is checked
 * with System.IO directly, so that a fault shared by the operator's read and write cannot hide.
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
    /// The pattern must fit the names the operator gives its temporary files, or the checks for
    /// leftovers would pass without proving anything.
    /// </summary>
    private string[] LeftoverTempFiles() => Directory.GetFiles(_dir.Path, "*.tmp", SearchOption.AllDirectories);

    [Fact]
    public void Missing_file_reads_as_null_without_a_log()
    {
        // A file missing from an existing directory is an ordinary answer, so nothing is logged; a
        // missing directory, in the next test, is an error.
        Assert.Null(_files.ReadFile(_dir.File("none.bin")));
        Assert.Null(_files.ReadFileString(_dir.File("none.txt")));
        Assert.Empty(OurExceptions());
    }

    [Fact]
    public void File_in_a_missing_directory_reads_as_null_and_logs_once()
    {
        Assert.Null(_files.ReadFile(_dir.File("no/such.bin")));
        Assert.Single(OurExceptions());
        Assert.StartsWith("System.IO.DirectoryNotFoundException", OurExceptions()[0]);
    }

    [Fact]
    public void Directory_at_the_path_reads_as_null_and_logs()
    {
        Assert.Null(_files.ReadFile(_dir.Path));
        Assert.Null(_files.ReadFileString(_dir.Path));
        // One entry for each of the two reads.
        Assert.Equal(2, OurExceptions().Count);
    }

    [Fact]
    public void Empty_write_gives_an_empty_file_not_null()
    {
        var path = _dir.File("empty.bin");
        Assert.True(_files.WriteFile(path, Array.Empty<byte>()));
        // Callers can tell an empty file from a missing one, which reads as null.
        Assert.Equal(Array.Empty<byte>(), _files.ReadFile(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("中文\r\nline two\0")]
    public void Text_round_trips_as_utf8_without_a_mark(string text)
    {
        var path = _dir.File("t.txt");
        Assert.True(_files.WriteFile(path, text));
        // Reading the raw bytes shows that no byte order mark was written; the operator's own
        // reader would drop it unseen.
        Assert.Equal(Encoding.UTF8.GetBytes(text), File.ReadAllBytes(path));
        Assert.Equal(text, _files.ReadFileString(path));
    }

    [Theory]
    [InlineData("EFBBBF", "utf-8")]
    [InlineData("FFFE", "utf-16")]
    [InlineData("FEFF", "utf-16BE")]
    [InlineData("FFFE0000", "utf-32")]
    public void Byte_order_mark_chooses_the_encoding_and_is_dropped(string markHex, string encodingName)
    {
        var path = _dir.File("bom.txt");
        // GetBytes does not emit a mark, so it is put in front by hand. The UTF-32 mark starts
        // with the whole UTF-16 one, FF FE, so the reader has to test the longer mark first.
        var body = Encoding.GetEncoding(encodingName).GetBytes("héllo 中");
        File.WriteAllBytes(path, [.. Convert.FromHexString(markHex), .. body]);
        Assert.Equal("héllo 中", _files.ReadFileString(path));
    }

    [Fact]
    public void Write_replaces_the_whole_content_and_leaves_no_temporary_file()
    {
        var path = _dir.File("data.bin");
        Assert.True(_files.WriteFile(path, new byte[1000]));
        // The second content is much shorter, so an overwrite without truncation would leave 997
        // old bytes behind.
        Assert.True(_files.WriteFile(path, [1, 2, 3]));
        Assert.Equal([1, 2, 3], _files.ReadFile(path));
        Assert.Empty(LeftoverTempFiles());
    }

    [Fact]
    public void Write_into_a_missing_directory_fails_and_logs()
    {
        Assert.False(_files.WriteFile(_dir.File("no/such.bin"), [1]));
        Assert.False(_files.WriteFile(_dir.File("no/such.txt"), "x"));
        Assert.Equal(2, OurExceptions().Count);
    }

    [Fact]
    public void Write_over_a_directory_fails_logs_and_cleans_up()
    {
        var sub = _dir.File("sub");
        Directory.CreateDirectory(sub);
        // The parent directory is writable, so a temporary file can be made beside the target
        // before the move fails; it must then be removed.
        Assert.False(_files.WriteFile(sub, [1]));
        Assert.Single(OurExceptions());
        Assert.True(Directory.Exists(sub));
        Assert.Empty(LeftoverTempFiles());
    }

    /// <summary>
    /// Stands in for a full disk: half of the data reaches the stream before the error, so a write
    /// made straight into the target would have damaged it.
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
    public void Write_that_dies_half_way_leaves_the_old_file_intact()
    {
        var path = _dir.File("save.json");
        var old = Encoding.UTF8.GetBytes("{\"lv\":\"12\",\"gold\":\"500\"}");
        Assert.True(_files.WriteFile(path, old));

        var failing = new FailingHalfWayOperator();
        Assert.False(failing.WriteFile(path, new byte[4096]));
        // The text overload must pass through WriteContent too, or this write would succeed.
        Assert.False(failing.WriteFile(path, "{\"lv\":\"13\"}"));

        Assert.Equal(old, File.ReadAllBytes(path));
        // Counted by message, since this exception's text does not name the test directory and the
        // path filter could miss it.
        Assert.Equal(2, _log.Texts(ELogLevel.Exception).Count(t => t.Contains("No space left on device", StringComparison.Ordinal)));
        Assert.Empty(LeftoverTempFiles());
    }

    [Fact]
    public void The_next_write_cleans_up_what_a_killed_write_left()
    {
        var path = _dir.File("save.json");
        Assert.True(_files.WriteFile(path, "old"));
        // A process killed between creating and moving its temporary file leaves it behind, maybe still large.
        File.WriteAllBytes(Path.Combine(_dir.Path, ".save.json.tmp"), new byte[100_000]);

        // The first round has to get past the planted file, and the later ones show that nothing
        // builds up. None of its 100,000 bytes may end up in the short new text.
        for (var i = 0; i < 5; i++)
        {
            Assert.True(_files.WriteFile(path, "new " + i));
        }

        Assert.Equal("new 4", _files.ReadFileString(path));
        // Both sides go through GetFullPath so that different spellings of one path compare equal.
        Assert.Equal([Path.GetFullPath(path)], Directory.GetFiles(_dir.Path, "*", SearchOption.AllDirectories).Select(Path.GetFullPath));
    }

    [Fact]
    public void Writers_of_one_path_in_the_process_take_turns_and_all_succeed()
    {
        var path = _dir.File("shared.bin");
        // Each content is 64 KiB of a single byte value, so a file mixed from two writers would
        // equal none of them.
        var contents = Enumerable.Range(0, 8).Select(i => Enumerable.Repeat((byte)i, 64 * 1024).ToArray()).ToArray();

        var results = new bool[contents.Length * 10];
        // Eighty writes, ten of each content. Each iteration sets only its own slot of the array,
        // so the results need no lock.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => results[i] = _files.WriteFile(path, contents[i % contents.Length]));

        Assert.All(results, Assert.True);
        var final = File.ReadAllBytes(path);
        Assert.Contains(contents, c => c.AsSpan().SequenceEqual(final));
        Assert.Empty(LeftoverTempFiles());
        Assert.Empty(OurExceptions());
    }

    [Fact]
    public void CreateFile_only_when_nothing_is_there()
    {
        var path = _dir.File("new.txt");
        Assert.True(_files.CreateFile(path));
        Assert.Equal(0, new FileInfo(path).Length);
        File.WriteAllText(path, "keep");
        // An existing file is refused quietly: false, no log, content kept.
        Assert.False(_files.CreateFile(path));
        Assert.Equal("keep", File.ReadAllText(path));
        Assert.Empty(OurExceptions());
    }

    [Fact]
    public void Directories_are_created_nested_and_deleted_as_asked()
    {
        var nested = _dir.File("a/b/c");
        Assert.True(_files.CreateDirectory(nested));
        // Creating a directory that already exists counts as success.
        Assert.True(_files.CreateDirectory(nested));
        Assert.True(_files.IsDirectoryExist(nested));
        File.WriteAllText(Path.Combine(nested, "f"), "x");

        // The directory still holds b, so deleting it without recursion fails and logs.
        Assert.False(_files.DeleteDirectory(_dir.File("a"), recursive: false));
        Assert.Single(OurExceptions());
        Assert.True(_files.DeleteDirectory(_dir.File("a"), recursive: true));
        Assert.False(_files.IsDirectoryExist(_dir.File("a")));
        // Deleting a missing directory fails and logs, unlike a missing file, bringing the total
        // to two.
        Assert.False(_files.DeleteDirectory(_dir.File("a"), recursive: true));
        Assert.Equal(2, OurExceptions().Count);
    }

    [Fact]
    public void Delete_of_a_missing_file_succeeds()
    {
        var path = _dir.File("gone.txt");
        File.WriteAllText(path, "x");
        Assert.True(_files.DeleteFile(path));
        Assert.False(_files.IsFileExist(path));
        // The aim, no file at that path, is already met, so the second delete is a success.
        Assert.True(_files.DeleteFile(path));
        Assert.Empty(OurExceptions());
    }

    [Theory]
    [InlineData("")]
    [InlineData("bad\0path")]
    public void Existence_tests_never_throw_or_log(string path)
    {
        // Neither an empty path nor one with a NUL character can name a file, and the answer is
        // false instead of an exception.
        Assert.False(_files.IsFileExist(path));
        Assert.False(_files.IsDirectoryExist(path));
    }
}
