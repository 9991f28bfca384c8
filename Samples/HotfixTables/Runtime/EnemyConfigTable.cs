using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>The enemy table, keyed by its records' key.</summary>
public sealed class EnemyConfigTable : GameConfigTableT1<int, EnemyConfig>
{
}
