using System.Globalization;
using System.Text;
using GameHost;
using Tovu.Core;

namespace Tovu.Client;

/// <summary>
/// The log file of <see cref="LogService"/>: opened at start (and first moved to its one backup when it has reached
/// the size limit), appended to one console message at a time, and read back, newest part, for an upload.
/// </summary>
internal sealed class LogFile : IDisposable
{
    private const string LineTimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private static readonly UTF8Encoding _utf8NoBom = new(false);

    private readonly int _enableLogTypes;
    private readonly FileStream _logFileStream;
    private readonly StreamWriter _logStreamWriter;

    /// <summary>
    /// Opens (or creates) the file at its end; one that has reached <paramref name="maxSize"/> is moved to the backup
    /// first. Only here is the size looked at: one run may grow the file past the limit, and the next start rotates it.
    /// </summary>
    /// <param name="path">The log file.</param>
    /// <param name="maxSize">The size at which the file is rotated.</param>
    /// <param name="enableLogTypes">Bit n set: console kind n is written.</param>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    public LogFile(string path, long maxSize, int enableLogTypes)
    {
        var stream = OpenStream(path);
        if (stream.Length >= maxSize)
        {
            stream.Dispose();
            File.Delete(BackupPathOf(path));
            File.Move(path, BackupPathOf(path));
            stream = OpenStream(path);
        }

        stream.Seek(0, SeekOrigin.End);
        Path = path;
        _enableLogTypes = enableLogTypes;
        _logFileStream = stream;
        _logStreamWriter = new StreamWriter(stream, _utf8NoBom);
    }

    /// <summary>Full path of the file.</summary>
    public string Path { get; }

    /// <summary>Full path of the backup.</summary>
    public string BackupPath => BackupPathOf(Path);

    /// <summary>The backup's path for a log file's path.</summary>
    public static string BackupPathOf(string path) => path + ".backup";

    /// <summary>Writes one console message of an enabled kind: local time, kind, text, and the stack trace of all but plain messages.</summary>
    public void Write(string condition, string stackTrace, ELogKind kind)
    {
        if ((_enableLogTypes & (1 << (int)kind)) == 0)
        {
            return;
        }

        var writer = _logStreamWriter;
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

    /// <summary>
    /// The newest <paramref name="max"/> bytes of backup and file together, oldest first; null (and a console error)
    /// when they cannot be read. The writing position is left where it was.
    /// </summary>
    public byte[]? ReadNewest(long max)
    {
        var stream = _logFileStream;
        _logStreamWriter.Flush();
        var position = stream.Position;
        try
        {
            var cur = stream.Length;
            if (cur > max)
            {
                return ReadTail(stream, max);
            }

            if (File.Exists(BackupPath))
            {
                using var backup = new FileStream(BackupPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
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

    /// <summary>Closes the file.</summary>
    public void Dispose()
    {
        _logStreamWriter.Dispose();
        _logFileStream.Dispose();
    }

    private static FileStream OpenStream(string path)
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
}
