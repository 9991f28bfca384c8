namespace Tovu.Core;

/// <summary>Base of the listeners: the user's callbacks.</summary>
public abstract class SocketListener : ISocketListener
{
    /// <inheritdoc />
    public Action<object>? OnAcceptCallback { get; set; }

    /// <inheritdoc />
    public Action<int, string>? OnErrorCallback { get; set; }

    /// <inheritdoc />
    public abstract bool Listen(string listenIp, int port, int backlog);

    /// <inheritdoc />
    public abstract void Close();
}
