namespace Tovu.Core;

/// <summary>A session of the game's message layer over one connection.</summary>
public interface INetSession
{
    /// <summary>The connection the session runs on.</summary>
    ISocketConnection Connection { get; }
}
