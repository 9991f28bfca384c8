using System.Buffers.Binary;

namespace Tovu.Core;

/// <summary>Big-endian (network order) integers on <see cref="BinaryWriter"/> and <see cref="BinaryReader"/>, which are little-endian themselves.</summary>
public static class NetBinaryExtension
{
    /// <summary>Writes a signed 16-bit value, big-endian.</summary>
    public static void WriteInt16BigEndian(this BinaryWriter writer, short value) => writer.Write(BinaryPrimitives.ReverseEndianness(value));

    /// <summary>Writes a signed 32-bit value, big-endian.</summary>
    public static void WriteInt32BigEndian(this BinaryWriter writer, int value) => writer.Write(BinaryPrimitives.ReverseEndianness(value));

    /// <summary>Writes an unsigned 32-bit value, big-endian.</summary>
    public static void WriteUInt32BigEndian(this BinaryWriter writer, uint value) => writer.Write(BinaryPrimitives.ReverseEndianness(value));

    /// <summary>Reads a signed 16-bit big-endian value.</summary>
    public static short ReadInt16BigEndian(this BinaryReader reader) => BinaryPrimitives.ReverseEndianness(reader.ReadInt16());

    /// <summary>Reads a signed 32-bit big-endian value.</summary>
    public static int ReadInt32BigEndian(this BinaryReader reader) => BinaryPrimitives.ReverseEndianness(reader.ReadInt32());

    /// <summary>Reads an unsigned 32-bit big-endian value.</summary>
    public static uint ReadUInt32BigEndian(this BinaryReader reader) => BinaryPrimitives.ReverseEndianness(reader.ReadUInt32());
}
