using System.Runtime.CompilerServices;

namespace Tovu.Core;

/// <summary>
/// Builds the text of <c>Log.Info($"...")</c> only when <see cref="ELogLevel.Info"/> is enabled, so a disabled
/// level neither formats the holes nor allocates the string.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogInfoInterpolatedStringHandler
{
    private readonly LogTextHandler _text;

    /// <summary>Starts the text if the level is enabled; the compiler skips the appends otherwise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public LogInfoInterpolatedStringHandler(int literalLength, int formattedCount, out bool isEnabled) =>
        _text = new LogTextHandler(ELogLevel.Info, literalLength, out isEnabled);

    /// <summary>Whether the level was enabled when the text was started.</summary>
    public readonly bool IsEnabled => _text.IsEnabled;

    /// <summary>Appends a literal part.</summary>
    public readonly void AppendLiteral(string value) => _text.AppendLiteral(value);

    /// <summary>Appends a hole.</summary>
    public readonly void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    /// <summary>Appends a hole with a format.</summary>
    public readonly void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

    /// <summary>Appends a hole with an alignment.</summary>
    public readonly void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);

    /// <summary>Appends a hole with an alignment and a format.</summary>
    public readonly void AppendFormatted<T>(T value, int alignment, string? format) =>
        _text.AppendFormatted(value, alignment, format);

    /// <summary>Appends a span hole.</summary>
    public readonly void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);

    /// <summary>Appends a text hole.</summary>
    public readonly void AppendFormatted(string? value) => _text.AppendFormatted(value);

    /// <summary>The text built; the builder goes back to this thread's cache.</summary>
    internal readonly string ToStringAndClear() => _text.ToStringAndClear();
}
