using System.Buffers.Binary;

namespace Tovu.Core;

/// <summary>Frames each body behind a big-endian length field of 2 or 4 bytes.</summary>
public class DefaultNetPackageSerializer : INetPackageSerializer
{
    /// <summary>Largest body a peer may declare unless configured otherwise (16 MiB).</summary>
    public const int DefaultMaxBodyLength = 16 * 1024 * 1024;

    private const int ShrinkCapacity = 256 * 1024;

    private readonly INetPackageFactory _netPackageFactory;
    private readonly MemoryStream _receiveStream = new();
    private readonly BinaryReader _receiveReader;
    private readonly int _bodyLengthValueSize;
    private readonly int _maxBodyLength;

    /// <summary>Creates a serializer with a length field of <paramref name="bodyLengthValueSize"/> (2 or 4) bytes.</summary>
    /// <param name="netPackageFactory">Makes the packages that read the received bodies.</param>
    /// <param name="bodyLengthValueSize">Width of the length field: 2 or 4.</param>
    /// <param name="maxBodyLength">A received frame declaring a longer body is refused, so a peer cannot make us buffer without bound.</param>
    public DefaultNetPackageSerializer(INetPackageFactory netPackageFactory, int bodyLengthValueSize, int maxBodyLength = DefaultMaxBodyLength)
    {
        ArgumentNullException.ThrowIfNull(netPackageFactory);
        DefaultNetPackageSerializerFactory.CheckArguments(bodyLengthValueSize, maxBodyLength);
        _netPackageFactory = netPackageFactory;
        _bodyLengthValueSize = bodyLengthValueSize;
        _maxBodyLength = maxBodyLength;
        _receiveReader = new BinaryReader(_receiveStream);
    }

    /// <inheritdoc />
    /// <exception cref="ArgumentException">The body does not fit the length field (over 32767 bytes with a 2-byte field).</exception>
    public byte[] Serialize(INetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        var size = package.SerializedSize;
        if (size < 0 || (_bodyLengthValueSize == 2 && size > short.MaxValue))
        {
            throw new ArgumentException(
                $"A body of {size} bytes cannot be framed with a {_bodyLengthValueSize}-byte length field.", nameof(package));
        }

        var frame = new byte[_bodyLengthValueSize + size];
        if (_bodyLengthValueSize == 2)
        {
            BinaryPrimitives.WriteInt16BigEndian(frame, (short)size);
        }
        else
        {
            BinaryPrimitives.WriteInt32BigEndian(frame, size);
        }

        PackageBodyWriter.Write(package, frame, _bodyLengthValueSize, size);
        return frame;
    }

    /// <inheritdoc />
    /// <exception cref="InvalidDataException">
    /// A length field is negative or above the maximum body length, or a package's body does not fill exactly its frame.
    /// </exception>
    public List<INetPackage> Deserialize(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length);

        List<INetPackage> packages;
        try
        {
            _receiveStream.Position = _receiveStream.Length;
            _receiveStream.Write(data, 0, length);
            _receiveStream.Position = 0;
            packages = new List<INetPackage>(CountCompleteFrames());
            while (_receiveStream.Length - _receiveStream.Position >= _bodyLengthValueSize)
            {
                var bodyLength = _bodyLengthValueSize == 2 ? _receiveReader.ReadInt16BigEndian() : _receiveReader.ReadInt32BigEndian();
                if (bodyLength < 0 || bodyLength > _maxBodyLength)
                {
                    throw new InvalidDataException(
                        $"Frame declares a body of {bodyLength} bytes; the accepted range is 0 to {_maxBodyLength}.");
                }

                var bodyStart = _receiveStream.Position;
                if (_receiveStream.Length - bodyStart < bodyLength)
                {
                    _receiveStream.Position -= _bodyLengthValueSize;
                    break;
                }

                var package = _netPackageFactory.CreateNetPackage();
                try
                {
                    package.Deserialize(_receiveReader, bodyLength);
                }
                catch (EndOfStreamException e)
                {
                    // A body shorter than the package's own header, in the last frame received: the same disagreement.
                    throw new InvalidDataException($"Package read past the end of its {bodyLength}-byte frame body.", e);
                }

                var consumed = _receiveStream.Position - bodyStart;
                if (consumed != bodyLength)
                {
                    // The frame and the package disagree: everything after this point would be misread.
                    throw new InvalidDataException($"Package read {consumed} bytes of its {bodyLength}-byte frame body.");
                }

                packages.Add(package);
            }

            Compact();
        }
        catch
        {
            _receiveStream.SetLength(0);
            throw;
        }

        return packages;
    }

    // A walk over the length fields only, so that a receive of many small frames fills a list of the right size
    // instead of growing it again and again. Stops at a length the reading loop will refuse.
    private int CountCompleteFrames()
    {
        var buffer = _receiveStream.GetBuffer().AsSpan(0, (int)_receiveStream.Length);
        var count = 0;
        var position = 0;
        while (buffer.Length - position >= _bodyLengthValueSize)
        {
            var field = buffer[position..];
            var bodyLength = _bodyLengthValueSize == 2 ? BinaryPrimitives.ReadInt16BigEndian(field) : BinaryPrimitives.ReadInt32BigEndian(field);
            if (bodyLength < 0 || bodyLength > _maxBodyLength || buffer.Length - position - _bodyLengthValueSize < bodyLength)
            {
                break;
            }

            count++;
            position += _bodyLengthValueSize + bodyLength;
        }

        return count;
    }

    private void Compact()
    {
        var remaining = (int)(_receiveStream.Length - _receiveStream.Position);
        if (remaining == 0)
        {
            _receiveStream.SetLength(0);
        }
        else if (_receiveStream.Position > 0)
        {
            var buffer = _receiveStream.GetBuffer();
            Buffer.BlockCopy(buffer, (int)_receiveStream.Position, buffer, 0, remaining);
            _receiveStream.SetLength(remaining);
        }

        // Let one large burst not pin its buffer for the connection's whole life.
        if (_receiveStream.Capacity > ShrinkCapacity && remaining <= ShrinkCapacity / 4)
        {
            _receiveStream.Capacity = remaining;
        }

        _receiveStream.Position = remaining;
    }
}
