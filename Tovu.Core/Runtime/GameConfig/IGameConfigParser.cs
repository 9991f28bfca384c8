namespace Tovu.Core;

/// <summary>Turns a table file's bytes into records.</summary>
public interface IGameConfigParser
{
    /// <summary>A new list of the records in file order.</summary>
    List<ConfigT> Parse<ConfigT>(byte[] data) where ConfigT : IGameConfig, new();
}
