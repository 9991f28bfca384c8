/*
 * Builds one batch of random packages together with the exact byte stream they should produce,
 * then times several ways of writing that stream and of cutting it back into bodies. Setup
 * prepares the data and the long-lived contenders, and runs Verify before anything is measured.
 * Most of the work sits in private overloads with an optional list: Verify passes one to collect
 * the output, while the benchmarks pass null and only get a byte count back. The serializer, the
 * channels and the pipe are reused between invocations, so a pass must leave them drained; the
 * stream ends on a frame boundary, which makes that possible.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using BenchmarkDotNet.Attributes;
using DotNetty.Buffers;
using DotNetty.Codecs;
using DotNetty.Common;
using DotNetty.Transport.Channels.Embedded;
using Tovu.Core;

namespace Tovu.Benchmarks;

/// <summary>
/// Length-prefixed framing (4-byte big-endian length, body = the package's bytes) of 1 MiB of packages of one
/// size: serializing every package, and reassembling them from the stream cut into 10240-byte receives, the
/// size of the socket connection's receive buffer. Every contender hands out each package's data as its own array.
/// </summary>
[BenchmarkCategory("Framing")]
public class FramingSuite : IThroughputSuite
{
    private const int BatchBytes = 1 << 20;
    private const int ReceiveSize = TcpSocketConnection.ReceiveBufferSize;

    private RawNetPackage[] _packages = null!;
    private byte[] _wire = null!;
    private byte[][] _chunks = null!;
    private byte[] _scratch = null!;
    private DefaultNetPackageSerializer _serializer = null!;
    private EmbeddedChannel _prepender = null!;
    private EmbeddedChannel _decoder = null!;
    private Pipe _pipe = null!;

    [Params(64, 1024, 16384)]
    public int Size { get; set; } = 64;

    /// <summary>
    /// Prefixes are counted too: for Size 1024 this is 1024 * 1028 = 1,052,672 bytes, slightly more
    /// than 1 MiB.
    /// </summary>
    public long BytesPerInvocation => (long)Count * (Size + 4);

    public long ItemsPerInvocation => Count;

    public string ItemName => "packages";

    /// <summary>
    /// 16384 packages of 64 bytes, 1024 of 1024 bytes, or 64 of 16384 bytes. These sizes divide 1
    /// &lt;&lt; 20 exactly; another size would round the count down and shrink the batch.
    /// </summary>
    private int Count => BatchBytes / Size;

    [GlobalSetup]
    public void Setup()
    {
        // Leak tracking would add its own cost to the DotNetty contenders. The setting is static,
        // so it holds for the whole process.
        ResourceLeakDetector.Level = ResourceLeakDetector.DetectionLevel.Disabled;
        var random = new Random(8);
        _packages = new RawNetPackage[Count];
        _wire = new byte[Count * (Size + 4)];
        for (var i = 0; i < Count; i++)
        {
            var data = new byte[Size];
            random.NextBytes(data);
            _packages[i] = new RawNetPackage { Data = data };
            BinaryPrimitives.WriteInt32BigEndian(_wire.AsSpan(i * (Size + 4)), Size);
            data.CopyTo(_wire, i * (Size + 4) + 4);
        }

        // Cuts fall wherever 10240 bytes end, not at frame borders. For Size 64 the 1,114,112
        // bytes give 108 full chunks and a last one of 8192; for Size 16384 the first chunk does
        // not even complete one frame.
        _chunks = _wire.Chunk(ReceiveSize).ToArray();
        _scratch = new byte[_wire.Length];
        _serializer = new DefaultNetPackageSerializer(new RawNetPackageFactory(), 4);
        _prepender = new EmbeddedChannel(new LengthFieldPrepender(4));
        // The length field is at offset 0 and 4 bytes wide, needs no adjustment because it counts
        // the body alone, and is stripped, so the decoder emits bare bodies that Verify can
        // compare with the package data.
        _decoder = new EmbeddedChannel(new LengthFieldBasedFrameDecoder(int.MaxValue, 0, 4, 0, 4));
        // A pause threshold of 0 turns back-pressure off. Writing and reading take turns on one
        // thread, so a flush that waited for the reader would never be released, and the checks on
        // a completed flush would fail.
        _pipe = new Pipe(new PipeOptions(pauseWriterThreshold: 0, useSynchronizationContext: false));
        Verify();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _prepender.CloseAsync();
        _decoder.CloseAsync();
    }

    [Benchmark(Description = "DefaultNetPackageSerializer.Serialize"), BenchmarkCategory("serialize"), Contender(EContender.Ours)]
    public long SerializeOurs() => SerializeOurs(null);

    [Benchmark(Description = "DotNetty LengthFieldPrepender"), BenchmarkCategory("serialize"), Contender(EContender.Peer)]
    public long SerializeDotNetty() => SerializeDotNetty(null);

    [Benchmark(Description = "Pipelines PipeWriter, length prefix"), BenchmarkCategory("serialize"), Contender(EContender.Peer)]
    public long SerializePipelines() => SerializePipelines(null);

    [Benchmark(Description = "copy into one buffer"), BenchmarkCategory("serialize"), Contender(EContender.Limit)]
    public long SerializeCopy()
    {
        var offset = 0;
        foreach (var package in _packages)
        {
            BinaryPrimitives.WriteInt32BigEndian(_scratch.AsSpan(offset), package.Data.Length);
            package.Data.CopyTo(_scratch, offset + 4);
            // After the last package the offset equals the length of _wire, which is also the
            // length of _scratch.
            offset += 4 + package.Data.Length;
        }

        return offset;
    }

    [Benchmark(Description = "DefaultNetPackageSerializer.Deserialize"), BenchmarkCategory("reassemble"), Contender(EContender.Ours)]
    public long ReassembleOurs() => ReassembleOurs(null);

    [Benchmark(Description = "DotNetty LengthFieldBasedFrameDecoder"), BenchmarkCategory("reassemble"), Contender(EContender.Peer)]
    public long ReassembleDotNetty() => ReassembleDotNetty(null);

    [Benchmark(Description = "Pipelines PipeReader, length prefix"), BenchmarkCategory("reassemble"), Contender(EContender.Peer)]
    public long ReassemblePipelines() => ReassemblePipelines(null);

    [Benchmark(Description = "copy each body out of the stream"), BenchmarkCategory("reassemble"), Contender(EContender.Limit)]
    public long ReassembleCopy() => ReassembleCopy(null);

    private long SerializeOurs(List<byte[]>? output)
    {
        long total = 0;
        foreach (var package in _packages)
        {
            var frame = _serializer.Serialize(package);
            total += frame.Length;
            output?.Add(frame);
        }

        return total;
    }

    private long SerializeDotNetty(List<byte[]>? output)
    {
        long total = 0;
        foreach (var package in _packages)
        {
            _prepender.WriteOutbound(Unpooled.WrappedBuffer(package.Data));
            IByteBuffer? buffer;
            // Reads until the channel is empty, so the result does not depend on whether prefix
            // and body come out as one buffer or as two.
            while ((buffer = _prepender.ReadOutbound<IByteBuffer>()) is not null)
            {
                total += buffer.ReadableBytes;
                if (output is not null)
                {
                    var bytes = new byte[buffer.ReadableBytes];
                    buffer.GetBytes(buffer.ReaderIndex, bytes);
                    output.Add(bytes);
                }

                // The buffers are reference counted and reading one from the channel passes
                // ownership to this loop. Release must come after the copy above.
                buffer.Release();
            }
        }

        return total;
    }

    private long SerializePipelines(List<byte[]>? output)
    {
        var writer = _pipe.Writer;
        foreach (var package in _packages)
        {
            // The span may be longer than requested, so Advance below commits only the bytes
            // really written.
            var span = writer.GetSpan(4 + package.Data.Length);
            BinaryPrimitives.WriteInt32BigEndian(span, package.Data.Length);
            package.Data.CopyTo(span[4..]);
            writer.Advance(4 + package.Data.Length);
        }

        // Written bytes become visible to the reader only with the flush; here the whole batch is
        // flushed once.
        var flush = writer.FlushAsync();
        Check.That(flush.IsCompletedSuccessfully, "Framing", "Pipelines", "the flush did not complete at once");
        Check.That(_pipe.Reader.TryRead(out var result), "Framing", "Pipelines", "nothing to read");
        var length = result.Buffer.Length;
        // Adds the whole stream as a single element instead of one per package. Verify joins the
        // elements before comparing, so the split does not matter.
        output?.Add(result.Buffer.ToArray());
        // Consumes everything so that the next pass starts with an empty pipe. The buffer is
        // invalid afterwards, which is why its length is taken first.
        _pipe.Reader.AdvanceTo(result.Buffer.End);
        return length;
    }

    private long ReassembleOurs(List<byte[]>? output)
    {
        long total = 0;
        foreach (var chunk in _chunks)
        {
            // A frame cut by the end of a chunk is finished by a later call, so the chunks must go
            // to the same serializer, in order and without gaps.
            foreach (var package in _serializer.Deserialize(chunk, chunk.Length))
            {
                var data = ((RawNetPackage)package).Data;
                total += data.Length;
                output?.Add(data);
            }
        }

        return total;
    }

    private long ReassembleDotNetty(List<byte[]>? output)
    {
        long total = 0;
        foreach (var chunk in _chunks)
        {
            _decoder.WriteInbound(Unpooled.WrappedBuffer(chunk));
            IByteBuffer? frame;
            // One chunk can complete many frames or none; the decoder keeps an unfinished tail for
            // the next WriteInbound.
            while ((frame = _decoder.ReadInbound<IByteBuffer>()) is not null)
            {
                var data = new byte[frame.ReadableBytes];
                frame.GetBytes(frame.ReaderIndex, data);
                frame.Release();
                total += data.Length;
                output?.Add(data);
            }
        }

        return total;
    }

    private long ReassemblePipelines(List<byte[]>? output)
    {
        long total = 0;
        var reader = _pipe.Reader;
        foreach (var chunk in _chunks)
        {
            _pipe.Writer.Write(chunk);
            var flush = _pipe.Writer.FlushAsync();
            Check.That(flush.IsCompletedSuccessfully, "Framing", "Pipelines", "the flush did not complete at once");
            Check.That(reader.TryRead(out var result), "Framing", "Pipelines", "nothing to read");
            var buffer = result.Buffer;
            while (TryReadFrame(ref buffer, out var body))
            {
                var data = body.ToArray();
                total += data.Length;
                output?.Add(data);
            }

            // Consumed up to the first incomplete frame, examined to the end: the tail stays in
            // the pipe and is joined with the next chunk. With Size 64 the first 10240 bytes hold
            // 150 frames (10200 bytes) and 40 bytes remain.
            reader.AdvanceTo(buffer.Start, buffer.End);
        }

        return total;
    }

    private long ReassembleCopy(List<byte[]>? output)
    {
        long total = 0;
        var offset = 0;
        while (offset < _wire.Length)
        {
            // Walks the uncut stream, so no partial frame can occur and the cost is little more
            // than the allocation and copy of each body.
            var length = BinaryPrimitives.ReadInt32BigEndian(_wire.AsSpan(offset));
            var data = _wire.AsSpan(offset + 4, length).ToArray();
            offset += 4 + length;
            total += data.Length;
            output?.Add(data);
        }

        return total;
    }

    /// <summary>
    /// Cuts one frame off the front of the buffer. On success the buffer starts at the next frame;
    /// on failure it is left untouched, so the caller can keep its start as the consumed position.
    /// </summary>
    private static bool TryReadFrame(ref ReadOnlySequence<byte> buffer, out ReadOnlySequence<byte> body)
    {
        var reader = new SequenceReader<byte>(buffer);
        // Remaining no longer includes the prefix. For a 64-byte body, 68 buffered bytes leave 64
        // and succeed, while 67 leave 63 and fail; fewer than 4 bytes already fail at the length.
        if (reader.TryReadBigEndian(out int length) && reader.Remaining >= length)
        {
            body = buffer.Slice(4, length);
            buffer = buffer.Slice(body.End);
            return true;
        }

        body = default;
        return false;
    }

    // Every serializer writes exactly the expected stream, and every reassembler gives back every body in order.
    private void Verify()
    {
        // The delegate type selects the overloads that take a list. These passes run on the same
        // instances the benchmarks use later.
        foreach (var (name, serialize) in new (string, Func<List<byte[]>, long>)[]
                 {
                     ("DefaultNetPackageSerializer", SerializeOurs), ("DotNetty", SerializeDotNetty), ("Pipelines", SerializePipelines),
                 })
        {
            var frames = new List<byte[]>();
            serialize(frames);
            Check.SameBytes("Framing", name, _wire, frames.SelectMany(f => f).ToArray());
        }

        // This contender has no output list; its result is read directly from the scratch buffer.
        SerializeCopy();
        Check.SameBytes("Framing", "copy", _wire, _scratch);

        var expected = _packages.Select(p => p.Data).ToArray();
        foreach (var (name, reassemble) in new (string, Func<List<byte[]>, long>)[]
                 {
                     ("DefaultNetPackageSerializer", ReassembleOurs), ("DotNetty", ReassembleDotNetty),
                     ("Pipelines", ReassemblePipelines), ("copy", ReassembleCopy),
                 })
        {
            var bodies = new List<byte[]>();
            reassemble(bodies);
            // The count is compared first because Zip stops at the shorter sequence and would hide
            // missing or extra bodies.
            Check.That(bodies.Count == expected.Length && bodies.Zip(expected).All(p => p.First.AsSpan().SequenceEqual(p.Second)),
                "Framing", name, $"{bodies.Count} bodies instead of the {expected.Length} sent, or different bytes");
        }
    }
}
