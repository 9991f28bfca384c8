namespace Tovu.Core;

/// <summary>One connected socket that sends and receives framed packages.</summary>
public interface ISocketConnection
{
    /// <summary>The peer's address as text.</summary>
    string RemoteIp { get; }

    /// <summary>The peer's port.</summary>
    int RemotePort { get; }

    /// <summary>Called once per received package.</summary>
    Action<INetPackage>? OnReceiveCallback { get; set; }

    /// <summary>Called when the peer or an error closed the connection (not on a local <see cref="Close"/>).</summary>
    Action? OnCloseCallback { get; set; }

    /// <summary>Called with the error code (the socket error, or -1 for any other exception) and a description, before the close.</summary>
    Action<int, string>? OnErrorCallback { get; set; }

    /// <summary>Starts receiving; notifications are posted to <paramref name="syncContext"/> when given, else run on the I/O thread.</summary>
    void BeginReceive(SynchronizationContext? syncContext);

    /// <summary>Serializes the package on the calling thread and queues it; packages leave in call order. Dropped once closed.</summary>
    void Send(INetPackage package);

    /// <summary>Closes after the packages already queued have been sent; raises no notification.</summary>
    void Close();
}
