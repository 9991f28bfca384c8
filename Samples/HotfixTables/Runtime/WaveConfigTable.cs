using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>The wave table, keyed by its records' key.</summary>
public sealed class WaveConfigTable : GameConfigTableT1<int, WaveConfig>
{
}
