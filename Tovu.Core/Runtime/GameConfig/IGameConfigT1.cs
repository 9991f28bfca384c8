namespace Tovu.Core;

/// <summary>A record looked up by one key.</summary>
public interface IGameConfigT1<KeyT> : IGameConfig
{
    /// <summary>The record's key.</summary>
    KeyT GetKey();
}
