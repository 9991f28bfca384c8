using System.Runtime.CompilerServices;
using System.Text;

namespace Tovu.Core;

/// <summary>
/// The building shared by the per-level interpolated-text handlers: the text is started only when the level is
/// enabled, so a disabled level neither formats the holes nor allocates the string.
/// </summary>
internal ref struct LogTextHandler
{
    // Kept to one reference so that the disabled path, inlined at every call site, is a bit test and little else.
    private readonly StringBuilder? _builder;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LogTextHandler(ELogLevel level, int literalLength, out bool isEnabled)
    {
        isEnabled = Log.IsLogEnabled(level);
        _builder = isEnabled ? LogTextBuilder.Rent(literalLength) : null;
    }

    public readonly bool IsEnabled => _builder is not null;

    public readonly void AppendLiteral(string value) => _builder!.Append(value);

    public readonly void AppendFormatted<T>(T value) => Appender().AppendFormatted(value);

    public readonly void AppendFormatted<T>(T value, string? format) => Appender().AppendFormatted(value, format);

    public readonly void AppendFormatted<T>(T value, int alignment) => Appender().AppendFormatted(value, alignment);

    public readonly void AppendFormatted<T>(T value, int alignment, string? format) =>
        Appender().AppendFormatted(value, alignment, format);

    public readonly void AppendFormatted(ReadOnlySpan<char> value) => _builder!.Append(value);

    public readonly void AppendFormatted(string? value) => _builder!.Append(value);

    /// <summary>The text built; the builder goes back to this thread's cache.</summary>
    public readonly string ToStringAndClear() => LogTextBuilder.ToStringAndReturn(_builder!);

    // Formats in the current culture, as string interpolation does.
    private readonly StringBuilder.AppendInterpolatedStringHandler Appender() => new(0, 1, _builder!);
}
