namespace Tovu.Core;

/// <summary>A client that connects to a server and owns one connection at a time.</summary>
public interface ISocketClient
{
    /// <summary>Called when the connection was closed by the peer or by an error.</summary>
    Action? OnDisconnectCallback { get; set; }

    /// <summary>Handed to each new connection when it is made; a later change does not affect the current connection.</summary>
    Action<INetPackage>? OnReceiveCallback { get; set; }

    /// <summary>Called with the error code and description of a failed connection, before <see cref="OnDisconnectCallback"/>.</summary>
    Action<int, string>? OnErrorCallback { get; set; }

    /// <summary>Connects to <paramref name="ip"/> (address or host name) and <paramref name="port"/>; false when it fails.</summary>
    Task<bool> ConnectAsync(string ip, int port);

    /// <summary>Closes and forgets the current connection.</summary>
    void Disconnect();

    /// <summary>Sends over the current connection; dropped without one.</summary>
    void Send(INetPackage package);
}
