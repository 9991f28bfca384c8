namespace Tovu.Core;

/// <summary>Accepts incoming TCP connections.</summary>
public interface ISocketListener
{
    /// <summary>Called with each accepted socket (a <see cref="System.Net.Sockets.Socket"/>); the receiver owns it.</summary>
    Action<object>? OnAcceptCallback { get; set; }

    /// <summary>Called when accepting fails; accepting then stops.</summary>
    Action<int, string>? OnErrorCallback { get; set; }

    /// <summary>Binds to the numeric address and port and starts accepting; false when it fails.</summary>
    bool Listen(string listenIp, int port, int backlog);

    /// <summary>Stops accepting and closes the listening socket.</summary>
    void Close();
}
