using System.Runtime.CompilerServices;
using System.Text;

namespace Tovu.Core;

/// <summary>
/// Builds the text of <c>Log.Error($"...")</c> only when <see cref="ELogLevel.Error"/> is enabled, so a disabled
/// level neither formats the holes nor allocates the string.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogErrorInterpolatedStringHandler
{
    // Kept to one reference so that the disabled path, inlined at every call site, is a bit test and little else.
    private readonly StringBuilder? _builder;

    /// <summary>Starts the text if the level is enabled; the compiler skips the appends otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LogErrorInterpolatedStringHandler(int literalLength, int formattedCount, out bool isEnabled)
    {
        isEnabled = Log.IsLogEnabled(ELogLevel.Error);
        _builder = isEnabled ? LogTextBuilder.Rent(literalLength) : null;
    }

    /// <summary>Whether the level was enabled when the text was started.</summary>
    public readonly bool IsEnabled => _builder is not null;

    /// <summary>Appends a literal part.</summary>
    public readonly void AppendLiteral(string value) => _builder!.Append(value);

    /// <summary>Appends a hole.</summary>
    public readonly void AppendFormatted<T>(T value) => Appender().AppendFormatted(value);

    /// <summary>Appends a hole with a format.</summary>
    public readonly void AppendFormatted<T>(T value, string? format) => Appender().AppendFormatted(value, format);

    /// <summary>Appends a hole with an alignment.</summary>
    public readonly void AppendFormatted<T>(T value, int alignment) => Appender().AppendFormatted(value, alignment);

    /// <summary>Appends a hole with an alignment and a format.</summary>
    public readonly void AppendFormatted<T>(T value, int alignment, string? format) =>
        Appender().AppendFormatted(value, alignment, format);

    /// <summary>Appends a span hole.</summary>
    public readonly void AppendFormatted(ReadOnlySpan<char> value) => _builder!.Append(value);

    /// <summary>Appends a text hole.</summary>
    public readonly void AppendFormatted(string? value) => _builder!.Append(value);

    /// <summary>The text built; the builder goes back to this thread's cache.</summary>
    internal readonly string ToStringAndClear() => LogTextBuilder.ToStringAndReturn(_builder!);

    // Formats in the current culture, as string interpolation does.
    private readonly StringBuilder.AppendInterpolatedStringHandler Appender() => new(0, 1, _builder!);
}
