using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>A record that can also write itself in the binary table format, field for field as its Unpack reads.</summary>
public interface IPackableConfig : IGameConfig
{
    /// <summary>Writes the record's fields in the order <see cref="IGameConfig.Unpack(BinaryReader)"/> reads them.</summary>
    void Pack(BinaryWriter writer);
}
