namespace Tovu.Core;

/// <summary>An application package that writes and reads its own body.</summary>
public interface INetPackage
{
    /// <summary>Number of bytes <see cref="Serialize"/> writes.</summary>
    int SerializedSize { get; }

    /// <summary>Writes exactly <see cref="SerializedSize"/> bytes of body.</summary>
    void Serialize(BinaryWriter writer);

    /// <summary>Reads the body from <paramref name="reader"/>; <paramref name="bodySize"/> is the frame's body length.</summary>
    void Deserialize(BinaryReader reader, int bodySize);
}
