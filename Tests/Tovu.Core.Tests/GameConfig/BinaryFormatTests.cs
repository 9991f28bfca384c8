using System.Numerics;
using System.Text;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests.GameConfig;

public class BinaryFormatTests
{
    /// <summary>
    /// The inner using ends first, which flushes the writer before the bytes are copied out.
    /// </summary>
    private static byte[] Written(Action<BinaryWriter> write)
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            write(writer);
        }
        return stream.ToArray();
    }

    private static BinaryReader Reader(byte[] data) => new(new MemoryStream(data), Encoding.UTF8);

    /// <summary>
    /// Spaces may separate the fields in a hex literal; they are removed because FromHexString
    /// rejects them.
    /// </summary>
    private static BinaryReader Reader(string hex) => Reader(Convert.FromHexString(hex.Replace(" ", "")));

    /// <summary>
    /// The runtime type of each boxed value picks the T under test, hence the casts. The characters
    /// take one, two and three bytes in UTF-8, and the texts of 200 and 20000 characters need
    /// length prefixes of two and three bytes.
    /// </summary>
    public static TheoryData<object> Elements() =>
    [
        true, false,
        'a', 'é', '中',
        "", "abc", "勇者の剣", new string('x', 200), new string('y', 20000),
        (sbyte)-128, (sbyte)127,
        (short)-300, short.MaxValue,
        -70000, int.MinValue,
        -(1L << 40), long.MaxValue,
        (byte)250,
        (ushort)65000,
        4000000000u,
        ulong.MaxValue,
        1.5f, float.NaN, float.NegativeInfinity,
        -2.25, double.Epsilon,
        1.5m, -123.456m, decimal.MaxValue, 0.0000000000000000000000000001m,
    ];

    [Theory]
    [MemberData(nameof(Elements))]
    public void Element_encoding_is_the_binary_writers(object value)
    {
        var ours = (byte[])typeof(BinaryFormatTests).GetMethod(nameof(WriteOurs), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(value.GetType()).Invoke(null, [value])!;
        var platform = Written(w => ((dynamic)w).Write((dynamic)value));

        Assert.Equal(platform, ours);

        var back = typeof(BinaryFormatTests).GetMethod(nameof(ReadOurs), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(value.GetType()).Invoke(null, [ours]);
        Assert.Equal(value, back);
    }

    /// <summary>
    /// The explicit type argument selects the extension, since BinaryWriter has no generic Write of
    /// its own.
    /// </summary>
    private static byte[] WriteOurs<T>(T value) => Written(w => w.Write<T>(value));

    private static T ReadOurs<T>(byte[] data)
    {
        using var reader = Reader(data);
        var value = reader.Read<T>();
        // The read must use up exactly its own bytes; reading ahead would shift every value that
        // follows in a record.
        Assert.Equal(data.Length, reader.BaseStream.Position);
        return value;
    }

    [Theory]
    [InlineData("abc", "03616263")]
    [InlineData("", "00")]
    [InlineData("é", "02C3A9")]
    public void Text_is_length_prefixed_utf8(string text, string hex)
    {
        Assert.Equal(hex, Convert.ToHexString(Written(w => w.Write<string>(text))));
    }

    [Fact]
    public void Long_text_has_a_two_byte_prefix()
    {
        var bytes = Written(w => w.Write<string>(new string('a', 200)));
        Assert.Equal(new byte[] { 0xC8, 0x01 }, bytes[..2]);
        Assert.Equal(202, bytes.Length);
    }

    [Fact]
    public void Containers_have_the_documented_layout()
    {
        Assert.Equal("020000000100000002000000", Convert.ToHexString(Written(w => w.WriteList<int>([1, 2]))));
        Assert.Equal("010000000700000001" + "78", Convert.ToHexString(Written(w => w.WriteDict(new Dictionary<int, string> { [7] = "x" }))));
        Assert.Equal("02000000" + "0100000005000000" + "00000000",
            Convert.ToHexString(Written(w => w.WriteListList<int>(new List<List<int>> { new() { 5 }, new() }))));
        Assert.Equal("0F000000000000000000000000000100", Convert.ToHexString(Written(w => w.Write<decimal>(1.5m))));
        Assert.Equal("01", Convert.ToHexString(Written(w => w.Write<bool>(true))));
    }

    [Fact]
    public void Containers_round_trip()
    {
        var list = new List<string> { "a", "", "中文" };
        var listList = new List<List<double>> { new() { 1.5, -2 }, new(), new() { double.MaxValue } };
        var dict = new Dictionary<string, long> { ["b"] = 2, ["a"] = -1, [""] = long.MinValue };
        var bytes = Written(w =>
        {
            w.WriteList(list);
            w.WriteListList<double>(listList);
            w.WriteDict(dict);
        });

        using var reader = Reader(bytes);
        Assert.Equal(list, reader.ReadList<string>());
        Assert.Equal(listList, reader.ReadListList<double>());
        var readDict = reader.ReadDict<string, long>();
        Assert.Equal(dict, readDict);
        Assert.Equal(dict.Keys, readDict.Keys); // order kept
        Assert.Equal(bytes.Length, reader.BaseStream.Position);
    }

    [Fact]
    public void Non_zero_byte_reads_as_true()
    {
        using var reader = Reader("02");
        Assert.True(reader.Read<bool>());
    }

    [Fact]
    public void Negative_list_of_lists_count_gives_empty_and_reading_goes_on()
    {
        using var reader = Reader("FFFFFFFF 2A000000");
        Assert.Empty(reader.ReadListList<int>());
        Assert.Equal(42, reader.Read<int>());
    }

    /// <summary>
    /// Each row holds damaged bytes, the read to try and the exact exception. FFFFFF7F is the count
    /// int.MaxValue with almost no data behind it. As text lengths, FFFFFFFF07 is int.MaxValue,
    /// FFFFFFFF0F is -1, and 8080808080 still announces more after its fifth byte. The decimal rows
    /// break the flags: scale 0x1D = 29 is above the limit of 28, and the other two set reserved
    /// bits. A repeated dictionary key raises instead of overwriting.
    /// </summary>
    public static TheoryData<string, Func<BinaryReader, object>, Type> HostileInputs() => new()
    {
        { "FFFFFFFF", r => r.ReadList<int>(), typeof(ArgumentOutOfRangeException) },
        { "FFFFFFFF", r => r.ReadDict<int, int>(), typeof(ArgumentOutOfRangeException) },
        { "FFFFFF7F 01", r => r.ReadList<byte>(), typeof(EndOfStreamException) },
        { "FFFFFF7F 01", r => r.ReadListList<byte>(), typeof(EndOfStreamException) },
        { "FFFFFF7F 0101", r => r.ReadDict<byte, byte>(), typeof(EndOfStreamException) },
        { "03000000 0100000002000000", r => r.ReadList<int>(), typeof(EndOfStreamException) },
        { "02000000 01000000", r => r.ReadList<long>(), typeof(EndOfStreamException) },
        { "020000", r => r.ReadList<int>(), typeof(EndOfStreamException) },
        { "0561", r => r.Read<string>(), typeof(EndOfStreamException) },
        { "FFFFFFFF07 61", r => r.Read<string>(), typeof(EndOfStreamException) },
        { "8080808080 00", r => r.Read<string>(), typeof(FormatException) },
        { "FFFFFFFF0F", r => r.Read<string>(), typeof(IOException) },
        { "0100", r => r.Read<int>(), typeof(EndOfStreamException) },
        { "02000000 0161 0162 0161 0163", r => r.ReadDict<string, string>(), typeof(ArgumentException) },
        { "00000000000000000000000000001D00", r => r.Read<decimal>(), typeof(FormatException) },
        { "00000000000000000000000001000000", r => r.Read<decimal>(), typeof(FormatException) },
        { "00000000000000000000000000000140", r => r.Read<decimal>(), typeof(FormatException) },
        { "E0A0", r => r.Read<char>(), typeof(EndOfStreamException) },
    };

    // Each char read on its own, after the others: a byte that cannot continue a sequence starts the next char.
    [Theory]
    [InlineData("E04E", "\uFFFDN")]
    [InlineData("E500", "\uFFFD\0")]
    [InlineData("C341", "\uFFFDA")]
    [InlineData("80", "\uFFFD")]
    [InlineData("C0AF", "\uFFFD\uFFFD")]
    [InlineData("EDA080", "\uFFFD\uFFFD\uFFFD")]
    [InlineData("E0A041", "\uFFFDA")]
    [InlineData("F09F9880", "\uFFFD")]
    [InlineData("FF41", "\uFFFDA")]
    [InlineData("C3A9E282AC41", "é€A")]
    public void Invalid_utf8_chars_decode_to_the_replacement_char_consuming_the_maximal_invalid_subpart(string hex, string expected)
    {
        using var reader = Reader(hex);
        var chars = new List<char>();
        while (reader.BaseStream.Position < reader.BaseStream.Length)
        {
            chars.Add(reader.Read<char>());
        }

        Assert.Equal(expected, new string(chars.ToArray()));
    }

    [Fact]
    public void Valid_decimal_flags_still_read()
    {
        using var reader = Reader("0F00000000000000000000000000018000000000000000000000000000001C00");
        Assert.Equal(-1.5m, reader.Read<decimal>());
        Assert.Equal(0m, reader.Read<decimal>());
    }

    [Theory]
    [MemberData(nameof(HostileInputs))]
    public void Hostile_data_raises_without_large_allocations(string hex, Func<BinaryReader, object> read, Type expected)
    {
        using var reader = Reader(hex);
        var before = GC.GetAllocatedBytesForCurrentThread();

        var error = Assert.ThrowsAny<Exception>(() => read(reader));

        Assert.IsType(expected, error);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "allocated out of proportion to the input");
    }

    [Fact]
    public void Huge_count_on_a_stream_of_unknown_length_ends_with_the_data()
    {
        using var reader = new BinaryReader(new ForwardOnlyStream(Convert.FromHexString("FFFFFF7F0102")));
        Assert.Throws<EndOfStreamException>(() => reader.ReadList<byte>());
    }

    [Fact]
    public void Unsupported_element_type_fails_on_every_use()
    {
        using var reader = Reader("0000000000000000");
        Assert.Throws<ArgumentException>(() => reader.Read<Vector2>());
        Assert.Throws<ArgumentException>(() => reader.Read<Vector2>());
        Assert.Throws<ArgumentException>(() => Written(w => w.Write(new Vector2(1, 2))));
        Assert.Throws<ArgumentException>(() => Written(w => w.WriteList<Vector2>([default])));
    }

    [Fact]
    public void Writing_an_absent_text_raises()
    {
        Assert.Throws<ArgumentNullException>(() => Written(w => w.Write<string>(null!)));
    }

    /// <summary>
    /// Builds the record without any .NET code, so an error made alike by the reader and the writer
    /// cannot hide. The "&lt;" means little-endian without padding. text() makes the seven-bit
    /// length prefix, for example AC 02 for 300. The decimal is 123456 with scale 3 and the sign
    /// bit, that is -123.456.
    /// </summary>
    private const string PythonScript = """
        import struct, sys
        def text(s):
            b = s.encode('utf-8')
            n, out = len(b), b''
            while n >= 0x80:
                out += bytes([(n & 0x7F) | 0x80]); n >>= 7
            return out + bytes([n]) + b
        data = struct.pack('<?', True) + 'é'.encode('utf-8') + text('中文') + text('z' * 300)
        data += struct.pack('<bhiqBHIQfd', -5, -300, -70000, -2**40, 250, 65000, 4000000000, 2**63 + 5, 1.5, -2.25)
        data += struct.pack('<IIII', 123456, 0, 0, (3 << 16) | (1 << 31))
        data += struct.pack('<i3i', 3, 1, 2, 3)
        data += struct.pack('<i', 1) + struct.pack('<i', 7) + text('x')
        sys.stdout.buffer.write(data)
        """;

    [ToolFact("python3")]
    public async Task Reads_bytes_built_with_python_struct()
    {
        var data = await ExternalTool.RunAsync("python3", ["-c", PythonScript]);

        using var reader = Reader(data);
        Assert.True(reader.Read<bool>());
        Assert.Equal('é', reader.Read<char>());
        Assert.Equal("中文", reader.Read<string>());
        Assert.Equal(new string('z', 300), reader.Read<string>());
        Assert.Equal((sbyte)-5, reader.Read<sbyte>());
        Assert.Equal((short)-300, reader.Read<short>());
        Assert.Equal(-70000, reader.Read<int>());
        Assert.Equal(-(1L << 40), reader.Read<long>());
        Assert.Equal((byte)250, reader.Read<byte>());
        Assert.Equal((ushort)65000, reader.Read<ushort>());
        Assert.Equal(4000000000u, reader.Read<uint>());
        Assert.Equal((1UL << 63) + 5, reader.Read<ulong>());
        Assert.Equal(1.5f, reader.Read<float>());
        Assert.Equal(-2.25, reader.Read<double>());
        Assert.Equal(-123.456m, reader.Read<decimal>());
        Assert.Equal([1, 2, 3], reader.ReadList<int>());
        Assert.Equal(new Dictionary<int, string> { [7] = "x" }, reader.ReadDict<int, string>());
        Assert.Equal(data.Length, reader.BaseStream.Position);
    }

    /// <summary>
    /// Behaves like a pipe: it can only be read forwards, and asking for its length or position
    /// throws.
    /// </summary>
    private sealed class ForwardOnlyStream(byte[] data) : Stream
    {
        private readonly MemoryStream _inner = new(data);
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
