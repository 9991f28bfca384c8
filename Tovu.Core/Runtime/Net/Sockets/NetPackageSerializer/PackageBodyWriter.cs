namespace Tovu.Core;

/// <summary>
/// Lets a package write its body straight into a frame array allocated once at its final size.
/// The stream and writer are reused per thread, so a frame costs one allocation: its array.
/// </summary>
internal static class PackageBodyWriter
{
    [ThreadStatic]
    private static FixedBufferStream? _stream;

    [ThreadStatic]
    private static BinaryWriter? _writer;

    [ThreadStatic]
    private static bool _busy;

    /// <summary>Writes the package's body into <paramref name="frame"/> from <paramref name="offset"/>; it must fill exactly its <see cref="INetPackage.SerializedSize"/>.</summary>
    public static void Write(INetPackage package, byte[] frame, int offset, int size)
    {
        if (_busy)
        {
            // A package that serializes another package while writing itself gets its own writer.
            using var nestedStream = new FixedBufferStream();
            using var nestedWriter = new BinaryWriter(nestedStream);
            WriteWith(nestedStream, nestedWriter, package, frame, offset, size);
            return;
        }

        _stream ??= new FixedBufferStream();
        _writer ??= new BinaryWriter(_stream);
        _busy = true;
        try
        {
            WriteWith(_stream, _writer, package, frame, offset, size);
        }
        finally
        {
            _stream.Reset([], 0, 0);
            _busy = false;
        }
    }

    private static void WriteWith(FixedBufferStream stream, BinaryWriter writer, INetPackage package, byte[] frame, int offset, int size)
    {
        stream.Reset(frame, offset, size);
        package.Serialize(writer);
        writer.Flush();
        if (stream.Written != size)
        {
            throw new InvalidOperationException(
                $"{package.GetType().Name} wrote {stream.Written} bytes but declared a SerializedSize of {size}.");
        }
    }
}
