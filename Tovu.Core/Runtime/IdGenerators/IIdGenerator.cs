namespace Tovu.Core;

/// <summary>Hands out small non-zero ids unique among those not yet returned, and random UUID texts.</summary>
public interface IIdGenerator
{
    /// <summary>A non-zero id not currently in use.</summary>
    uint GenerateId();

    /// <summary>Gives an id back; ids not in use are ignored.</summary>
    void ReturnId(uint id);

    /// <summary>A random version-4 UUID as 32 lowercase hex digits.</summary>
    string GenerateUUID();
}
