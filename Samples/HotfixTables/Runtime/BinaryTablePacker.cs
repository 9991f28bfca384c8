using System.Text;
using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>Turns a CSV table into the binary table format through its record type's Unpack and Pack.</summary>
public static class BinaryTablePacker
{
    /// <summary>The binary table of the CSV rows: the record count, then each record as <typeparamref name="T"/> packs it.</summary>
    public static byte[] Pack<T>(byte[] csv)
        where T : IPackableConfig, new()
    {
        var records = new CsvGameConfigParser().Parse<T>(csv);
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
        {
            writer.Write((uint)records.Count);
            foreach (var record in records)
            {
                record.Pack(writer);
            }
        }

        return stream.ToArray();
    }
}
