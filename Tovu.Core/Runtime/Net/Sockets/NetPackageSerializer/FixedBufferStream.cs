/*
 * Bounds what a package may write to its own slice of a frame array. PackageBodyWriter calls Reset
 * to aim the stream at the body's window, lets the package write through a BinaryWriter, then
 * compares Written with the declared size. Until the first Reset the window is empty, so a write
 * of one or more bytes throws.
 */
namespace Tovu.Core;

/// <summary>A write-only stream over a fixed window of an array that can be pointed at another window.</summary>
internal sealed class FixedBufferStream : Stream
{
    private byte[] _buffer = [];
    private int _start;
    private int _end;
    /// <summary>
    /// Absolute index into the array, kept between _start and _end; with offset 4, two written
    /// bytes put it at 6 and Written at 2.
    /// </summary>
    private int _position;

    public int Written => _position - _start;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => _end - _start;

    public override long Position
    {
        get => Written;
        set => throw new NotSupportedException();
    }

    public void Reset(byte[] buffer, int offset, int count)
    {
        _buffer = buffer;
        _start = offset;
        _position = offset;
        _end = offset + count;
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        // Checked before copying, so an oversized write changes neither the array nor the
        // position.
        if (buffer.Length > _end - _position)
        {
            throw new InvalidOperationException($"A package wrote more than the {_end - _start} bytes of its SerializedSize.");
        }

        buffer.CopyTo(_buffer.AsSpan(_position));
        _position += buffer.Length;
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void WriteByte(byte value) => Write([value]);

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();
}
