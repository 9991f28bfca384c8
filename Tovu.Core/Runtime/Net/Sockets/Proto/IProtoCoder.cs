namespace Tovu.Core;

/// <summary>Encodes the game's messages into package payloads and back.</summary>
public interface IProtoCoder
{
    /// <summary>The bytes of <paramref name="message"/>.</summary>
    byte[] Encode(object message);

    /// <summary>A message of <paramref name="type"/> read from <paramref name="msgBytes"/>.</summary>
    object Decode(Type type, byte[] msgBytes);
}
