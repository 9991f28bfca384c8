/*
 * Writes a byte array to the request stream in chunks and calls back with the running total after
 * each one.
 */
using System.Net;

namespace GameHost;

/// <summary>A raw request body that reports how much of it has been sent.</summary>
internal sealed class ProgressContent : HttpContent
{
    private const int ChunkSize = 16 * 1024;
    private readonly byte[] _data;
    private readonly Action<long> _sent;

    public ProgressContent(byte[] data, Action<long> sent)
    {
        _data = data;
        _sent = sent;
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        // A body of 40000 bytes reports 16384, 32768 and 40000; an empty one writes and reports
        // nothing.
        for (var offset = 0; offset < _data.Length; offset += ChunkSize)
        {
            var count = Math.Min(ChunkSize, _data.Length - offset);
            await stream.WriteAsync(_data.AsMemory(offset, count), cancellationToken).ConfigureAwait(false);
            _sent(offset + count);
        }
    }

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        => SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override bool TryComputeLength(out long length)
    {
        // Knowing the length up front lets the HTTP stack send a Content-Length header.
        length = _data.Length;
        return true;
    }
}
