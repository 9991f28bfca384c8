namespace Tovu.Core;

/// <summary>A package whose body is just its bytes.</summary>
public class RawNetPackage : INetPackage
{
    /// <summary>The body bytes.</summary>
    public byte[] Data { get; set; } = [];

    /// <inheritdoc />
    public int SerializedSize => Data.Length;

    /// <inheritdoc />
    public void Serialize(BinaryWriter writer) => writer.Write(Data);

    /// <inheritdoc />
    /// <exception cref="EndOfStreamException">Fewer than <paramref name="bodySize"/> bytes remain.</exception>
    public void Deserialize(BinaryReader reader, int bodySize)
    {
        var data = reader.ReadBytes(bodySize);
        if (data.Length != bodySize)
        {
            throw new EndOfStreamException($"Package body of {bodySize} bytes exceeds the {data.Length} bytes available.");
        }

        Data = data;
    }
}
