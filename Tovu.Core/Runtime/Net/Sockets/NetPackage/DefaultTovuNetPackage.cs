namespace Tovu.Core;

/// <summary>Body: ProtoId, SessionId and the data length as big-endian 32-bit values, then the data.</summary>
public class DefaultTovuNetPackage : TovuNetPackage
{
    private const int HeaderSize = 12;

    /// <inheritdoc />
    public override int SerializedSize => Data.Length + HeaderSize;

    /// <inheritdoc />
    public override void Serialize(BinaryWriter writer)
    {
        writer.WriteInt32BigEndian(ProtoId);
        writer.WriteUInt32BigEndian(SessionId);
        writer.WriteInt32BigEndian(Data.Length);
        writer.Write(Data);
    }

    /// <inheritdoc />
    /// <exception cref="InvalidDataException">The data length is negative or larger than the frame's body can hold.</exception>
    /// <exception cref="EndOfStreamException">Fewer bytes remain than the data length says.</exception>
    public override void Deserialize(BinaryReader reader, int bodySize)
    {
        ProtoId = reader.ReadInt32BigEndian();
        SessionId = reader.ReadUInt32BigEndian();
        var length = reader.ReadInt32BigEndian();
        if (length < 0)
        {
            throw new InvalidDataException($"Package data length {length} is negative.");
        }

        // Checked before reading so that a hostile length cannot make us allocate beyond the frame.
        if (length > bodySize - HeaderSize)
        {
            throw new InvalidDataException($"Package data length {length} exceeds its frame body of {bodySize} bytes.");
        }

        var data = reader.ReadBytes(length);
        if (data.Length != length)
        {
            throw new EndOfStreamException($"Package data length {length} exceeds the {data.Length} bytes available.");
        }

        Data = data;
    }
}
