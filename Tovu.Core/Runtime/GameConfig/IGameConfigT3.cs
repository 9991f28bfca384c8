namespace Tovu.Core;

/// <summary>A record looked up by three keys.</summary>
public interface IGameConfigT3<KeyT1, KeyT2, KeyT3> : IGameConfig
{
    /// <summary>The first key.</summary>
    KeyT1 GetKey1();

    /// <summary>The second key.</summary>
    KeyT2 GetKey2();

    /// <summary>The third key.</summary>
    KeyT3 GetKey3();
}
