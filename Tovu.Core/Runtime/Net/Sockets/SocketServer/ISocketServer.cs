namespace Tovu.Core;

/// <summary>Accepts connections and hands each out as an <see cref="ISocketConnection"/> that is not yet receiving.</summary>
public interface ISocketServer
{
    /// <summary>Called with each accepted connection; the receiver sets its callbacks and calls <see cref="ISocketConnection.BeginReceive"/>.</summary>
    Action<ISocketConnection>? OnAcceptNewConnectionCallback { get; set; }

    /// <summary>Called when accepting fails.</summary>
    Action<int, string>? OnErrorCallback { get; set; }

    /// <summary>Starts listening; false when it fails.</summary>
    bool Start(string listenIp, int port, int backlog);

    /// <summary>Stops listening; connections already handed out stay open.</summary>
    void Stop();
}
