namespace Tovu.Core;

/// <summary>Makes sessions for connections.</summary>
public interface INetSessionFactory
{
    /// <summary>A new session over <paramref name="connection"/>.</summary>
    INetSession CreateNetSession(ISocketConnection connection);
}
