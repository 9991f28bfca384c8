/*
 * Turns packages into line-feed-terminated frames and splits received bytes back into packages.
 * Deserialize gathers bytes in _receiveStream until a line feed arrives, then ReadLine has a new
 * package read the gathered line through _receiveReader and empties the stream. An unfinished line
 * stays there for the next call, so calls must follow arrival order.
 */
namespace Tovu.Core;

/// <summary>Ends each body with a line feed (0x0A); nothing else is added or removed.</summary>
public class LineNetPackageSerializer : INetPackageSerializer
{
    private const byte LineFeed = 0x0A;

    private readonly INetPackageFactory _netPackageFactory;
    /// <summary>
    /// Holds only the current line without its line feed; between calls its position is at its end,
    /// so the next write appends.
    /// </summary>
    private readonly MemoryStream _receiveStream = new();
    private readonly BinaryReader _receiveReader;
    private readonly int _maxBodyLength;

    /// <summary>Creates a line serializer.</summary>
    /// <param name="netPackageFactory">Makes the packages that read the received lines.</param>
    /// <param name="maxBodyLength">A line growing longer than this without its line feed is refused.</param>
    public LineNetPackageSerializer(INetPackageFactory netPackageFactory, int maxBodyLength = DefaultNetPackageSerializer.DefaultMaxBodyLength)
    {
        ArgumentNullException.ThrowIfNull(netPackageFactory);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBodyLength);
        _netPackageFactory = netPackageFactory;
        _maxBodyLength = maxBodyLength;
        _receiveReader = new BinaryReader(_receiveStream);
    }

    /// <inheritdoc />
    public byte[] Serialize(INetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        var size = package.SerializedSize;
        if (size < 0)
        {
            throw new ArgumentException($"A body of {size} bytes cannot be framed.", nameof(package));
        }

        // The extra byte is for the line feed; the body writer gets a window of size bytes and
        // cannot reach it.
        var frame = new byte[size + 1];
        PackageBodyWriter.Write(package, frame, 0, size);
        frame[size] = LineFeed;
        return frame;
    }

    /// <inheritdoc />
    /// <exception cref="InvalidDataException">A line exceeds the maximum body length, or a package does not read exactly its line.</exception>
    public List<INetPackage> Deserialize(byte[] data, int length)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, data.Length);

        var packages = new List<INetPackage>();
        try
        {
            var offset = 0;
            while (offset < length)
            {
                // For "ab\ncd" the first pass finds index 2 and yields "ab"; the second finds
                // nothing, keeps "cd" and stops. A later "e\n" completes "cde".
                var found = Array.IndexOf(data, LineFeed, offset, length - offset);
                var end = found < 0 ? length : found;
                // Counts bytes kept from earlier calls too, and runs before the write, so the
                // buffer never exceeds the limit; a line of exactly the limit passes.
                if (_receiveStream.Length + (end - offset) > _maxBodyLength)
                {
                    throw new InvalidDataException($"Line exceeds the maximum body length of {_maxBodyLength} bytes.");
                }

                _receiveStream.Write(data, offset, end - offset);
                if (found < 0)
                {
                    break;
                }

                packages.Add(ReadLine());
                offset = found + 1;
            }
        }
        catch
        {
            // Drops the partial line so a later call starts empty; packages already read in this
            // call are not returned.
            _receiveStream.SetLength(0);
            throw;
        }

        return packages;
    }

    private INetPackage ReadLine()
    {
        var lineLength = (int)_receiveStream.Length;
        // Writing left the position at the end, so the reader must be moved back to the line's
        // start. An empty line still makes a package, with a body size of 0.
        _receiveStream.Position = 0;
        var package = _netPackageFactory.CreateNetPackage();
        package.Deserialize(_receiveReader, lineLength);
        if (_receiveStream.Position != lineLength)
        {
            throw new InvalidDataException($"Package read {_receiveStream.Position} bytes of its {lineLength}-byte line.");
        }

        // Also brings the position back to 0, ready for the next line.
        _receiveStream.SetLength(0);
        return package;
    }
}
