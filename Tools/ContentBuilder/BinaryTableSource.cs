namespace Tovu.Tools.ContentBuilder;

/// <summary>A table the build writes in the binary format: "Tables/NAME.csv" in, "Config/NAME.bytes" out.</summary>
/// <param name="Name">The table's name.</param>
/// <param name="Pack">Turns the CSV bytes into the binary table (the game's records read it back with their Unpack).</param>
public sealed record BinaryTableSource(string Name, Func<byte[], byte[]> Pack);
