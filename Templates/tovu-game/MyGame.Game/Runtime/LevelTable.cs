using Tovu.Core;

namespace MyGame;

/// <summary>The levels by number.</summary>
public sealed class LevelTable : GameConfigTableT1<int, LevelConfig>
{
}
