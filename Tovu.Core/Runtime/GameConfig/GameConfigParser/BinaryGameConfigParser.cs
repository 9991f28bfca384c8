using System.Text;

namespace Tovu.Core;

/// <summary>
/// Records from the binary format: an unsigned 32-bit little-endian record count, then the records, each
/// read by its <c>Unpack(BinaryReader)</c>. Data ending early raises <see cref="EndOfStreamException"/>;
/// bytes after the last record are ignored.
/// </summary>
public class BinaryGameConfigParser : IGameConfigParser
{
    /// <inheritdoc/>
    /// <remarks>
    /// Every record takes at least one byte, so a count above the bytes left is refused before any record
    /// is made: a hostile count must not make millions of records out of a few bytes.
    /// </remarks>
    public List<ConfigT> Parse<ConfigT>(byte[] data) where ConfigT : IGameConfig, new()
    {
        ArgumentNullException.ThrowIfNull(data);
        using var reader = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
        var count = reader.ReadUInt32();
        var remaining = data.Length - sizeof(uint);
        if (count > remaining)
        {
            throw new EndOfStreamException($"The record count {count} exceeds the {remaining} bytes left in the data");
        }

        var list = new List<ConfigT>((int)count);
        for (var i = 0; i < count; i++)
        {
            var config = new ConfigT();
            config.Unpack(reader);
            list.Add(config);
        }
        return list;
    }
}
