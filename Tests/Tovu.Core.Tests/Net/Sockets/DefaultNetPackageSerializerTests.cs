/*
 * Checks how DefaultNetPackageSerializer turns packages into length-prefixed frames and back. A
 * frame is a big-endian body length of 2 or 4 bytes, chosen by the constructor's width argument,
 * followed by the body. Serialize returns one complete array per package, while Deserialize takes
 * a chunk and a count of valid bytes, returns the packages completed by it and keeps an unfinished
 * frame for the next call. That remainder lives in the serializer, so tests build their own
 * instances and feed each one in stream order. Two private package classes, whose declared and
 * written sizes are set separately, exercise the write-side size check.
 */
using System.Text;

namespace Tovu.Core.Tests.Net.Sockets;

public class DefaultNetPackageSerializerTests
{
    /// <summary>
    /// The length field holds 0x0F = 15: ProtoId, SessionId and the data length take 4 bytes each,
    /// and 3 data bytes follow. With the 4-byte field in front, the array has 19 bytes.
    /// </summary>
    private static readonly byte[] FourByteFrame =
    [
        0x00, 0x00, 0x00, 0x0F, 0x00, 0x00, 0x00, 0x01, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0x00, 0x03, 0xAA, 0xBB, 0xCC,
    ];

    [Fact]
    public void Serialize_WritesBigEndianLengthAndBody()
    {
        var serializer = new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), 4);
        var frame = serializer.Serialize(new DefaultTovuNetPackage { ProtoId = 1, SessionId = 2, Data = [0xAA, 0xBB, 0xCC] });
        Assert.Equal(FourByteFrame, frame);
    }

    [Fact]
    public void Serialize_WithTwoByteField()
    {
        var serializer = new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), 2);
        var frame = serializer.Serialize(new DefaultTovuNetPackage { ProtoId = 1, SessionId = 2, Data = [0xAA, 0xBB, 0xCC] });
        Assert.Equal(17, frame.Length);
        // A 2-byte length field only loses the two leading zero bytes, so the same array from
        // index 2 is the expected frame: 2 + 15 = 17 bytes.
        Assert.Equal(FourByteFrame[2..], frame);
    }

    [Fact]
    public void Serialize_NegativeIdsAndHighSessionBitsRoundTrip()
    {
        var serializer = new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), 4);
        var frame = serializer.Serialize(new DefaultTovuNetPackage { ProtoId = -2, SessionId = 0xFFFF_FFFE, Data = [] });
        // Signed -2 and unsigned 0xFFFF_FFFE have the same 32 bits, so both ids appear as FF FF FF
        // FE, and reading must restore the sign for ProtoId alone. Empty data still writes its own
        // zero length, which makes the body 12 bytes.
        Assert.Equal(new byte[] { 0, 0, 0, 12, 0xFF, 0xFF, 0xFF, 0xFE, 0xFF, 0xFF, 0xFF, 0xFE, 0, 0, 0, 0 }, frame);

        var package = Assert.IsType<DefaultTovuNetPackage>(Assert.Single(serializer.Deserialize(frame, frame.Length)));
        Assert.Equal(-2, package.ProtoId);
        Assert.Equal(0xFFFF_FFFEu, package.SessionId);
        Assert.Empty(package.Data);
    }

    /// <summary>
    /// Splits 1 to 3 cut the length field itself, so the body size is not yet known after the first
    /// call. Split 10 falls 6 bytes into the body, in the middle of SessionId.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(10)]
    public void Deserialize_FrameSplitAcrossCallsComesOutOnce(int split)
    {
        var serializer = new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), 4);
        Assert.Empty(serializer.Deserialize(FourByteFrame[..split], split));
        var rest = FourByteFrame[split..];
        var package = Assert.IsType<DefaultTovuNetPackage>(Assert.Single(serializer.Deserialize(rest, rest.Length)));
        Assert.Equal(1, package.ProtoId);
        Assert.Equal(2u, package.SessionId);
        Assert.Equal(new byte[] { 0xAA, 0xBB, 0xCC }, package.Data);
    }

    [Fact]
    public void Deserialize_ByteByByteYieldsEveryFrameInOrder()
    {
        // Frame i takes 2 + 12 + i bytes, so the loop below makes 1925 calls of one byte each, and
        // every possible cut inside a frame occurs.
        var serializer = new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), 2);
        var stream = new List<byte>();
        for (var i = 0; i < 50; i++)
        {
            // Using i as both id and data size lets the final checks prove order and completeness
            // from the same number.
            stream.AddRange(serializer.Serialize(new DefaultTovuNetPackage { ProtoId = i, Data = new byte[i] }));
        }

        var received = new List<INetPackage>();
        foreach (var b in stream)
        {
            received.AddRange(serializer.Deserialize([b], 1));
        }

        Assert.Equal(Enumerable.Range(0, 50), received.Cast<DefaultTovuNetPackage>().Select(p => p.ProtoId));
        Assert.All(received.Cast<DefaultTovuNetPackage>(), p => Assert.Equal(p.ProtoId, p.Data.Length));
    }

    [Fact]
    public void Deserialize_FrameAndAHalfKeepsTheHalf()
    {
        var serializer = new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), 4);
        var first = serializer.Serialize(new DefaultTovuNetPackage { ProtoId = 7, Data = [1] });
        var second = serializer.Serialize(new DefaultTovuNetPackage { ProtoId = 8, Data = [2, 3] });
        // The first frame is 4 + 12 + 1 = 17 bytes. The 9 bytes taken from the second are its
        // length field, its ProtoId and one byte of SessionId, so the serializer knows the size
        // but lacks most of the body.
        var chunk = first.Concat(second[..9]).ToArray();

        var packages = serializer.Deserialize(chunk, chunk.Length);
        Assert.Equal(7, Assert.IsType<DefaultTovuNetPackage>(Assert.Single(packages)).ProtoId);

        var tail = second[9..];
        packages = serializer.Deserialize(tail, tail.Length);
        Assert.Equal(8, Assert.IsType<DefaultTovuNetPackage>(Assert.Single(packages)).ProtoId);
    }

    [Fact]
    public void Deserialize_ReadsOnlyTheGivenLength()
    {
        var serializer = new DefaultNetPackageSerializer(new RawNetPackageFactory(), 4);
        var buffer = new byte[64];
        // Bytes after the 6-byte frame are filled with 0x7F so that reading past the given length
        // shows: they would be taken for another length field, 0x7F7F7F7F, instead of being
        // ignored.
        Array.Fill(buffer, (byte)0x7F);
        var frame = serializer.Serialize(new RawNetPackage { Data = [1, 2] });
        frame.CopyTo(buffer, 0);

        var package = Assert.IsType<RawNetPackage>(Assert.Single(serializer.Deserialize(buffer, frame.Length)));
        Assert.Equal(new byte[] { 1, 2 }, package.Data);
        // A count of zero yields an empty list, although the buffer still starts with a complete
        // frame that must not come out a second time.
        Assert.Empty(serializer.Deserialize(buffer, 0));
    }

    /// <summary>
    /// A zero length is a complete frame, so it must yield a package with empty data rather than
    /// nothing. The raw package has no header of its own; with the Tovu package the same empty body
    /// is refused.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0 }, new byte[0])]
    [InlineData(new byte[] { 0, 1, 9 }, new byte[] { 9 })]
    public void Deserialize_TinyRawFramesWithTwoByteField(byte[] frame, byte[] body)
    {
        var serializer = new DefaultNetPackageSerializer(new RawNetPackageFactory(), 2);
        var package = Assert.IsType<RawNetPackage>(Assert.Single(serializer.Deserialize(frame, frame.Length)));
        Assert.Equal(body, package.Data);
    }

    // A package that writes less or more than it declared never leaves the serializer, at sizes where a frame array
    // could come from uninitialised or pooled memory too.
    [Theory]
    [InlineData(8192, 8191)]
    [InlineData(8192, 0)]
    [InlineData(8192, 8193)]
    public void Serialize_RefusesAPackageThatDoesNotFillItsDeclaredSize(int declared, int written)
    {
        var serializer = new DefaultNetPackageSerializer(new RawNetPackageFactory(), 4);

        // Writing 8191 or 0 bytes leaves part of the declared body unfilled, and 8193 runs one
        // byte past it. All three cases must end in the same exception, whose message names the
        // property the package got wrong.
        var error = Assert.Throws<InvalidOperationException>(() => serializer.Serialize(new PatternPackage(declared, written)));

        Assert.Contains("SerializedSize", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Serialize_LargeFrameHoldsExactlyTheLengthAndTheBody()
    {
        var serializer = new DefaultNetPackageSerializer(new RawNetPackageFactory(), 4);
        // 16384 is 0x4000, hence the length bytes 00 00 40 00 and a frame of 4 + 16384 bytes.
        // Repeating the round checks that an earlier frame leaves no trace in a later one.
        for (var round = 0; round < 3; round++)
        {
            var frame = serializer.Serialize(new PatternPackage(16384, 16384));

            Assert.Equal(16388, frame.Length);
            Assert.Equal([0x00, 0x00, 0x40, 0x00], frame[..4]);
            Assert.All(frame[4..], b => Assert.Equal(0x5A, b));
        }
    }

    /// <summary>Declares one body size and writes another, in a byte pattern that zeroing would not give.</summary>
    private sealed class PatternPackage(int declared, int written) : INetPackage
    {
        public int SerializedSize => declared;

        public void Serialize(BinaryWriter writer)
        {
            for (var i = 0; i < written; i++)
            {
                writer.Write((byte)0x5A);
            }
        }

        /// <summary>
        /// The tests only write this package, so an attempt to read one back fails loudly.
        /// </summary>
        public void Deserialize(BinaryReader reader, int bodySize) => throw new NotSupportedException();
    }

    [Fact]
    public void Serialize_RefusesBodyTooLargeForTwoByteField()
    {
        var serializer = new DefaultNetPackageSerializer(new RawNetPackageFactory(), 2);
        // 32767 is the largest signed 16-bit value, giving 2 + 32767 = 32769 bytes. One more byte
        // would set the top bit of the length field, which the reading side refuses as out of
        // range.
        Assert.Equal(32769, serializer.Serialize(new RawNetPackage { Data = new byte[32767] }).Length);
        Assert.Throws<ArgumentException>(() => serializer.Serialize(new RawNetPackage { Data = new byte[32768] }));
    }

    /// <summary>
    /// Each row gives a name for the failure message, the width of the length field and the raw
    /// bytes. In the third row the frame announces 14 bytes but header and data use 13, so a
    /// leftover byte is an error too. The text row reads "GET " as a length of 1,195,725,856, which
    /// must be refused instead of waiting for that much data.
    /// </summary>
    public static TheoryData<string, int, byte[]> BadFrames => new()
    {
        // The frame says 13 bytes of body, the package inside claims 5 bytes of data.
        { "body shorter than its data length", 4, [0, 0, 0, 13, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 5, 9, 0, 0, 0, 0] },
        { "negative data length", 4, [0, 0, 0, 12, 0, 0, 0, 1, 0, 0, 0, 2, 0xFF, 0xFF, 0xFF, 0xFF] },
        { "body longer than the package reads", 4, [0, 0, 0, 14, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 1, 9, 9] },
        { "body too short for the package header", 4, [0, 0, 0, 4, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 0] },
        { "negative frame length", 4, [0x80, 0, 0, 0, 1, 2, 3] },
        { "two-byte length over 32767", 2, [0x80, 0x00, 1, 2, 3] },
        { "bytes that are no frame at all", 4, Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n\r\n") },
        // Found by the fuzzer: the last frame's body ends inside the package header (was EndOfStreamException).
        { "empty body as the last frame", 4, [0, 0, 0, 0] },
        { "last body shorter than the header", 4, [0, 0, 0, 6, 0x62, 0x6F, 0x64, 0x79, 0x20, 0x32] },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Deserialize_BadInputThrows(string name, int width, byte[] bytes)
    {
        var serializer = new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), width);
        // Recording the exception instead of asserting its type directly lets the failure message
        // carry the row name and the type thrown. An EndOfStreamException does not pass, since it
        // does not derive from InvalidDataException.
        var error = Record.Exception(() => serializer.Deserialize(bytes, bytes.Length));
        Assert.True(error is InvalidDataException, $"{name}: {error?.GetType().Name ?? "no exception"}");
    }

    [Fact]
    public void Deserialize_DeclaredLengthOverMaximumFailsBeforeBuffering()
    {
        // The limit is inclusive: a body of exactly 1000 bytes passes, while the later length
        // 0x03E9 = 1001 is refused.
        var serializer = new DefaultNetPackageSerializer(new RawNetPackageFactory(), 4, maxBodyLength: 1000);
        var ok = serializer.Serialize(new RawNetPackage { Data = new byte[1000] });
        Assert.Single(serializer.Deserialize(ok, ok.Length));

        // Only the length field has arrived: the refusal must not wait for the body.
        var error = Assert.Throws<InvalidDataException>(() => serializer.Deserialize([0, 0, 0x03, 0xE9], 4));
        Assert.Contains("1001", error.Message);
    }

    [Fact]
    public void Factory_RejectsOtherWidths()
    {
        var error = Assert.Throws<ArgumentException>(() => new DefaultNetPackageSerializerFactory(new RawNetPackageFactory(), 3));
        // The width is checked when the factory is built, not when it first creates a serializer.
        // Comparing the whole message also means no parameter name may be attached, because
        // ArgumentException would append it to the text.
        Assert.Equal("Invalid bodyLengthValueSize, need 2 or 4", error.Message);
    }

    [Fact]
    public void Factory_MakesIndependentSerializers()
    {
        var factory = new DefaultNetPackageSerializerFactory(new RawNetPackageFactory(), 2);
        var a = factory.CreateNetPackageSerializer();
        var b = factory.CreateNetPackageSerializer();
        Assert.NotSame(a, b);

        // Serializer a now waits for two more body bytes while b receives a whole frame. If they
        // shared a buffer, b's bytes 0, 1, 5 would complete a's body as 1, 0, 1.
        Assert.Empty(a.Deserialize([0, 3, 1], 3));
        Assert.Equal(new byte[] { 5 }, Assert.IsType<RawNetPackage>(Assert.Single(b.Deserialize([0, 1, 5], 3))).Data);
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.IsType<RawNetPackage>(Assert.Single(a.Deserialize([2, 3], 2))).Data);
    }

    [Fact]
    public void Serialize_RefusesPackageThatBreaksItsDeclaredSize()
    {
        var serializer = new DefaultNetPackageSerializer(new RawNetPackageFactory(), 4);
        // One byte over and one byte under are both refused at tiny sizes too, with the body
        // arriving in a single write.
        Assert.Throws<InvalidOperationException>(() => serializer.Serialize(new MisreportingPackage(declared: 4, written: 5)));
        Assert.Throws<InvalidOperationException>(() => serializer.Serialize(new MisreportingPackage(declared: 4, written: 3)));
    }

    [Fact]
    public void Serialize_AllocatesOnlyTheFrame()
    {
        var serializer = new DefaultNetPackageSerializer(new DefaultTovuNetPackageFactory(), 4);
        var package = new DefaultTovuNetPackage { ProtoId = 1, Data = new byte[1000] };
        // The first call is not measured, so one-time allocations made on first use stay out of
        // the count. The counter covers only the current thread, which keeps tests running in
        // parallel from disturbing it.
        serializer.Serialize(package);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var frame = serializer.Serialize(package);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1016, frame.Length);
        // One array: its bytes plus the array header, nothing else.
        Assert.InRange(allocated, 1016, 1016 + 32);
    }

    [Fact]
    public void Deserialize_KeepsOnlyUnconsumedBytes()
    {
        var serializer = new DefaultNetPackageSerializer(new RawNetPackageFactory(), 4);
        var frame = serializer.Serialize(new RawNetPackage { Data = new byte[100_000] });
        // One call receives 20 frames of 100,004 bytes plus the first 10 bytes of another. Those
        // 10 bytes must survive the removal of about 2 MB of consumed data, or the remaining
        // 99,994 bytes could not complete the last frame.
        var burst = Enumerable.Repeat(frame, 20).SelectMany(f => f).Concat(frame[..10]).ToArray();

        Assert.Equal(20, serializer.Deserialize(burst, burst.Length).Count);
        var rest = frame[10..];
        Assert.Single(serializer.Deserialize(rest, rest.Length));
    }

    /// <summary>
    /// Writes its bytes in one call, unlike PatternPackage, which writes them singly.
    /// </summary>
    private sealed class MisreportingPackage(int declared, int written) : INetPackage
    {
        public int SerializedSize => declared;

        public void Serialize(BinaryWriter writer) => writer.Write(new byte[written]);

        public void Deserialize(BinaryReader reader, int bodySize) => throw new NotSupportedException();
    }
}
