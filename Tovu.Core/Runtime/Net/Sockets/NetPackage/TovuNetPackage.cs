namespace Tovu.Core;

/// <summary>A package carrying a message id, a session id and a payload.</summary>
public abstract class TovuNetPackage : INetPackage
{
    /// <summary>Message id.</summary>
    public int ProtoId { get; set; }

    /// <summary>Session id.</summary>
    public uint SessionId { get; set; }

    /// <summary>Payload.</summary>
    public byte[] Data { get; set; } = [];

    /// <inheritdoc />
    public abstract int SerializedSize { get; }

    /// <inheritdoc />
    public abstract void Serialize(BinaryWriter writer);

    /// <inheritdoc />
    public abstract void Deserialize(BinaryReader reader, int bodySize);
}
