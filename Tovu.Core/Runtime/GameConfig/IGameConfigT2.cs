namespace Tovu.Core;

/// <summary>A record looked up by two keys.</summary>
public interface IGameConfigT2<KeyT1, KeyT2> : IGameConfig
{
    /// <summary>The first key.</summary>
    KeyT1 GetKey1();

    /// <summary>The second key.</summary>
    KeyT2 GetKey2();
}
