/*
 * Sends a batch of packages through one of two loopback socket pairs and completes a task when the
 * last one has arrived. Both contenders call Expect to set a target count before sending, and both
 * receiving sides report to Received, which counts and completes the task. Counter, target, task
 * and capture list are shared under one lock, so only one batch may be in flight at a time. Setup
 * connects both pairs, starts receiving and checks the delivered bytes before measurement.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tovu.Core;

namespace Tovu.Benchmarks;

/// <summary>
/// 1 MiB of packages of one size sent over loopback TCP and received whole on the other side: a pair of
/// <see cref="TcpSocketConnection"/>s against a plain <see cref="Socket"/> loop (send each frame, receive into a
/// 10240-byte buffer, cut the frames, copy each body out), which is both the peer and the limit here.
/// </summary>
[BenchmarkCategory("Tcp")]
public class TcpSuite : IThroughputSuite
{
    private const int BatchBytes = 1 << 20;

    /// <summary>
    /// Guards _received, _target, _done and _capture, which the sending side sets and the receiving
    /// side uses on other threads.
    /// </summary>
    private readonly object _gate = new();
    private RawNetPackage[] _packages = [];
    private TcpSocketConnection _sender = null!;
    private TcpSocketConnection _receiver = null!;
    private Socket _plainSender = null!;
    private Socket _plainReceiver = null!;
    private long _received;
    private long _target;
    private TaskCompletionSource _done = new();
    private List<byte[]>? _capture;

    [Params(64, 1024, 16384)]
    public int Size { get; set; } = 64;

    public long BytesPerInvocation => (long)Count * (Size + 4);

    public long ItemsPerInvocation => Count;

    public string ItemName => "packages";

    private int Count => BatchBytes / Size;

    [GlobalSetup]
    public async Task Setup()
    {
        var random = new Random(44);
        _packages = new RawNetPackage[Count];
        for (var i = 0; i < Count; i++)
        {
            var data = new byte[Size];
            random.NextBytes(data);
            _packages[i] = new RawNetPackage { Data = data };
        }

        var (a, b) = await ConnectedPair();
        var factory = new DefaultNetPackageSerializerFactory(new RawNetPackageFactory());
        // Each end gets its own serializer, because deserializing carries a partial frame over
        // from one receive to the next.
        _sender = new TcpSocketConnection(a, factory.CreateNetPackageSerializer());
        _receiver = new TcpSocketConnection(b, factory.CreateNetPackageSerializer());
        // The callbacks are set before BeginReceive so that no package can arrive without a
        // handler.
        _receiver.OnReceiveCallback = package => Received(((RawNetPackage)package).Data);
        _receiver.OnErrorCallback = (id, text) => Console.Error.WriteLine($"receiver error {id}: {text}");
        _sender.OnErrorCallback = (id, text) => Console.Error.WriteLine($"sender error {id}: {text}");
        _receiver.BeginReceive(null);
        _sender.BeginReceive(null);

        (_plainSender, _plainReceiver) = await ConnectedPair();
        // Turns off Nagle's algorithm, which could otherwise hold back small frames such as the 68
        // bytes of Size 64.
        _plainSender.NoDelay = true;
        _plainReceiver.NoDelay = true;
        // Must already run while Plain sends: its blocking Send would stall once the socket
        // buffers filled up with nobody reading.
        _ = Task.Run(PlainReceiveLoop);

        await Verify();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _sender.Close();
        _receiver.Close();
        _plainSender.Dispose();
        _plainReceiver.Dispose();
    }

    [Benchmark(Description = "TcpSocketConnection pair"), Contender(EContender.Ours)]
    public Task Ours()
    {
        // Set before the first send; a package arriving earlier would be counted before the target
        // was computed, and the target would never be reached.
        var done = Expect(Count);
        foreach (var package in _packages)
        {
            _sender.Send(package);
        }

        return done;
    }

    [Benchmark(Description = "plain Socket send/receive loop"), Contender(EContender.PeerAndLimit)]
    public Task Plain()
    {
        var done = Expect(Count);
        foreach (var package in _packages)
        {
            var frame = new byte[4 + package.Data.Length];
            BinaryPrimitives.WriteInt32BigEndian(frame, package.Data.Length);
            package.Data.CopyTo(frame, 4);
            var sent = 0;
            while (sent < frame.Length)
            {
                // Send may accept fewer bytes than offered, so the rest is sent from where it
                // stopped.
                sent += _plainSender.Send(frame, sent, frame.Length - sent, SocketFlags.None);
            }
        }

        return done;
    }

    private Task Expect(int count)
    {
        lock (_gate)
        {
            // The task is completed inside the lock on the receiving path. Asynchronous
            // continuations keep the awaiting code from running there and holding up the receiver.
            _done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // _received is never reset. After two batches of 1024 it is 2048, and the next target
            // is 3072.
            _target = _received + count;
            return _done.Task;
        }
    }

    private void Received(byte[] data)
    {
        lock (_gate)
        {
            _capture?.Add(data);
            if (++_received == _target)
            {
                _done.TrySetResult();
            }
        }
    }

    private async Task PlainReceiveLoop()
    {
        var buffer = new byte[TcpSocketConnection.ReceiveBufferSize];
        // Holds the unfinished tail plus one receive: at most 16387 + 10240 bytes for the largest
        // Size, well within the length.
        var pending = new byte[TcpSocketConnection.ReceiveBufferSize * 2 + BatchBytes];
        var kept = 0;
        try
        {
            while (true)
            {
                var count = await _plainReceiver.ReceiveAsync(buffer.AsMemory(), SocketFlags.None).ConfigureAwait(false);
                if (count == 0)
                {
                    return;
                }

                buffer.AsSpan(0, count).CopyTo(pending.AsSpan(kept));
                kept += count;
                var offset = 0;
                while (kept - offset >= 4)
                {
                    var length = BinaryPrimitives.ReadInt32BigEndian(pending.AsSpan(offset));
                    // The body is still incomplete, so its prefix stays in pending and is read
                    // again after the next receive. With Size 1024, 10240 bytes give 9 frames and
                    // keep 988 bytes.
                    if (kept - offset - 4 < length)
                    {
                        break;
                    }

                    // Copied out because pending is overwritten by later receives while the
                    // capture list may still hold the body.
                    Received(pending.AsSpan(offset + 4, length).ToArray());
                    offset += 4 + length;
                }

                // Moves the tail to the front. Source and target may overlap, which Span.CopyTo
                // handles correctly.
                pending.AsSpan(offset, kept - offset).CopyTo(pending);
                kept -= offset;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The run is over and the socket closed.
        }
    }

    private async Task Verify()
    {
        foreach (var (name, send) in new (string, Func<Task>)[] { ("TcpSocketConnection", Ours), ("plain Socket loop", Plain) })
        {
            lock (_gate)
            {
                _capture = [];
            }

            // The delay starts once send has returned. If packages are missing, the wait ends
            // after 30 seconds and the check below reports the count instead of hanging.
            await Task.WhenAny(send(), Task.Delay(TimeSpan.FromSeconds(30)));
            List<byte[]> got;
            lock (_gate)
            {
                // Takes the list and detaches it in one locked step, so a late package cannot
                // change it while it is compared.
                got = _capture!;
                _capture = null;
            }

            Check.That(got.Count == _packages.Length && got.Zip(_packages).All(p => p.First.AsSpan().SequenceEqual(p.Second.Data)),
                "Tcp", name, $"{got.Count} packages arrived instead of the {_packages.Length} sent, or with other bytes");
        }
    }

    private static async Task<(Socket Client, Socket Server)> ConnectedPair()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which LocalEndPoint then reports for the
        // connect below.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var accept = listener.AcceptAsync();
        await client.ConnectAsync(listener.LocalEndPoint!);
        // The accept is awaited before the listener is disposed; the accepted socket is
        // independent of it and stays open.
        return (client, await accept);
    }
}
