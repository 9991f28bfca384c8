using System.Text;

namespace Tovu.Core;

/// <summary>
/// One reusable builder per thread for the interpolated log texts. Rented, not shared: a hole whose formatting logs
/// by itself gets a fresh builder instead of writing into the one in use.
/// </summary>
internal static class LogTextBuilder
{
    private const int MaxKeptCapacity = 16 * 1024;

    [ThreadStatic]
    private static StringBuilder? _cached;

    public static StringBuilder Rent(int literalLength)
    {
        var builder = _cached ?? new StringBuilder(Math.Max(literalLength + 16, 64));
        _cached = null;
        return builder;
    }

    public static string ToStringAndReturn(StringBuilder builder)
    {
        var text = builder.ToString();
        builder.Clear();
        if (builder.Capacity <= MaxKeptCapacity)
        {
            _cached = builder;
        }

        return text;
    }
}
