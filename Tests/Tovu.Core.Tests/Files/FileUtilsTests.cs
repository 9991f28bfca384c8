/*
 * Exercises the static file helpers: replacing text inside a file, and passing reads and writes on
 * to an operator that can be swapped. That operator is static and so shared by the whole process,
 * which is why the test that swaps it puts the old one back.
 */
using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.Files;

[Collection(GlobalStateCollection.Name)]
public sealed class FileUtilsTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("aaa", "aa", "b", "ba")]
    [InlineData("x.y.z", ".", "::", "x::y::z")]
    [InlineData("Abc", "a", "z", "Abc")]
    public void ReplaceFileContent_replaces_ordinal_left_to_right(string content, string source, string target, string expected)
    {
        var path = _dir.File("r.txt");
        // The file starts with a UTF-8 mark but the expected bytes have none, so the rewrite drops
        // it. In "aaa" the first two letters match "aa" and the last is left over, giving "ba".
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(content)]);
        FileUtils.ReplaceFileContent(path, source, target);
        Assert.Equal(Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(path));
    }

    [Fact]
    public void Replace_on_a_missing_file_does_nothing_and_an_empty_source_raises()
    {
        // The empty source does not raise here, because there is no file to replace in; the same
        // argument raises below once the file exists.
        FileUtils.ReplaceFileContent(_dir.File("none"), "", "x");
        Assert.False(File.Exists(_dir.File("none")));

        var path = _dir.File("r.txt");
        File.WriteAllText(path, "abc");
        Assert.Throws<ArgumentException>(() => FileUtils.ReplaceFileContent(path, "", "x"));
    }

    /// <summary>
    /// Notes each content as text, then lets the base class write it, so the file can still be read
    /// back.
    /// </summary>
    private sealed class RecordingOperator : FileOperator
    {
        public List<string> Written { get; } = [];

        protected override void WriteContent(Stream stream, byte[] data)
        {
            Written.Add(Encoding.UTF8.GetString(data));
            base.WriteContent(stream, data);
        }
    }

    [Fact]
    public void Operations_forward_to_the_replaceable_operator()
    {
        var saved = FileUtils.FileOperator;
        var recorder = new RecordingOperator();
        try
        {
            FileUtils.FileOperator = recorder;
            var path = _dir.File("f.txt");
            Assert.True(FileUtils.WriteFile(path, "hello"));
            Assert.Equal("hello", FileUtils.ReadFileString(path));
            Assert.Equal(["hello"], recorder.Written);
        }
        finally
        {
            // Without this, later tests in the process would go on writing through the recorder,
            // even after a failed assertion here.
            FileUtils.FileOperator = saved;
        }
    }
}
