/*
 * Supplies the record type and the seed for the binary config fuzz target. Seed writes two
 * records, and Unpack reads one back field by field in the same order. The format carries no field
 * names here, so a field added, removed or moved in one must change alike in the other.
 */
using System.Text;
using Tovu.Core;

namespace Tovu.Fuzzing;

/// <summary>A config record that reads every kind of field the binary format has, so one target covers them all.</summary>
public sealed class FuzzRecord : IGameConfig
{
    /// <summary>Two records of every field kind, written the way the content build writes them.</summary>
    public static byte[] Seed()
    {
        using var memory = new MemoryStream();
        using (var writer = new BinaryWriter(memory, Encoding.UTF8, leaveOpen: true))
        {
            // The record count comes first and must match the loop below.
            writer.Write(2u);
            for (var i = 0; i < 2; i++)
            {
                // The type argument fixes how each value is stored: -300 alone would be an int,
                // not a short.
                writer.Write<bool>(i == 0);
                writer.Write<char>(i == 0 ? 'é' : '中');
                writer.Write<string>(i == 0 ? "abc" : "名前");
                writer.Write<short>(-300);
                writer.Write<int>(1001);
                writer.Write<long>(long.MaxValue);
                writer.Write<ulong>(7UL);
                writer.Write<float>(1.5f);
                writer.Write<double>(-2.25);
                writer.Write<decimal>(-123.456m);
                writer.WriteList<int>([1, 2, 3]);
                writer.WriteListList<string>([["a"], ["b", "c"]]);
                writer.WriteDict<string, int>(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 });
            }
        }

        // The writer is disposed by now, so everything it wrote is in the stream, which leaveOpen
        // kept usable.
        return memory.ToArray();
    }

    /// <inheritdoc />
    public void Unpack(DataRow dataRow) => throw new NotSupportedException();

    /// <inheritdoc />
    public void Unpack(BinaryReader reader)
    {
        // Values are dropped because only an exception matters to the fuzzer.
        _ = reader.Read<bool>();
        _ = reader.Read<char>();
        _ = reader.Read<string>();
        _ = reader.Read<short>();
        _ = reader.Read<int>();
        _ = reader.Read<long>();
        _ = reader.Read<ulong>();
        _ = reader.Read<float>();
        _ = reader.Read<double>();
        _ = reader.Read<decimal>();
        _ = reader.ReadList<int>();
        _ = reader.ReadListList<string>();
        _ = reader.ReadDict<string, int>();
    }
}
