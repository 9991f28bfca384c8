using Tovu.Core;

namespace Tovu.Samples.Hotfix;

/// <summary>The text table, keyed by its records' key.</summary>
public sealed class TextConfigTable : GameConfigTableT1<string, TextConfig>
{
}
