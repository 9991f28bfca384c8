using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Tovu.Core;

/// <summary>
/// The process-wide leveled logger. It owns the enabled-level mask and one replaceable output hook,
/// <see cref="LogWithLevel"/>; by default lines go to standard output with a time/level/location prefix.
/// </summary>
/// <remarks>
/// The source location is captured at the call site (caller file path and line). The hook keeps its
/// (level, text, skipFrames) shape, so the location travels beside the call in a per-thread slot that
/// only the default writer reads. A <c>skipFrames</c> above 1 asks for a caller further up, which the
/// call site cannot know; only then does the default writer walk the stack. The level operations inline into
/// their callers, so a disabled level costs the caller one bit test.
/// </remarks>
public static class Log
{
    private static readonly string[] _levelNames = ["Error", "Exception", "Warning", "Info", "Debug"];

    private static int _logMask;
    private static Action<ELogLevel, string, int> _logWithLevel = DefaultLogWithLevel;

    [ThreadStatic]
    private static StringBuilder? _threadBuilder;

    [ThreadStatic]
    private static CallSite _callSite;

    static Log()
    {
        SetLogLevel(ELogLevel.Debug);
    }

    /// <summary>
    /// The only output path: receives the level, the raw text (no prefix) and the unchanged skipFrames.
    /// Called synchronously on the logging thread, possibly on several threads at once; its exceptions
    /// reach the caller of the log operation.
    /// </summary>
    /// <exception cref="ArgumentNullException">When set to null: the hook is never left empty.</exception>
    public static Action<ELogLevel, string, int> LogWithLevel
    {
        get => _logWithLevel;
        set => _logWithLevel = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Enables every level up to and including <paramref name="level"/> and disables the rest.</summary>
    public static void SetLogLevel(ELogLevel level)
    {
        for (var v = ELogLevel.Error; v <= ELogLevel.Debug; v++)
        {
            if (level < v)
            {
                DisableLogLevel(v);
            }
            else
            {
                EnableLogLevel(v);
            }
        }
    }

    /// <summary>Sets the level's bit of the mask (shift count modulo 32).</summary>
    public static void EnableLogLevel(ELogLevel level) => _logMask |= 1 << (int)level;

    /// <summary>Clears the level's bit of the mask (shift count modulo 32).</summary>
    public static void DisableLogLevel(ELogLevel level) => _logMask &= ~(1 << (int)level);

    /// <summary>Whether the level's bit of the mask is set.</summary>
    public static bool IsLogEnabled(ELogLevel level) => (_logMask & (1 << (int)level)) != 0;

    /// <summary>Logs <paramref name="text"/> at <see cref="ELogLevel.Debug"/> when that level is enabled.</summary>
    /// <param name="text">The message.</param>
    /// <param name="skipFrames">1 names the caller; each further unit goes one caller further up.</param>
    /// <param name="callerFilePath">Filled by the compiler.</param>
    /// <param name="callerLineNumber">Filled by the compiler.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug(string text, int skipFrames = 1,
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if ((_logMask & (1 << (int)ELogLevel.Debug)) != 0)
        {
            Write(ELogLevel.Debug, text, skipFrames, callerFilePath, callerLineNumber);
        }
    }

    /// <summary>
    /// Logs an interpolated text at <see cref="ELogLevel.Debug"/>; when that level is disabled the text is not built
    /// and its holes are not evaluated.
    /// </summary>
    /// <param name="text">The message, built by the compiler through the handler.</param>
    /// <param name="skipFrames">1 names the caller; each further unit goes one caller further up.</param>
    /// <param name="callerFilePath">Filled by the compiler.</param>
    /// <param name="callerLineNumber">Filled by the compiler.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Debug(ref LogDebugInterpolatedStringHandler text, int skipFrames = 1,
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if (text.IsEnabled)
        {
            Write(ELogLevel.Debug, text.ToStringAndClear(), skipFrames, callerFilePath, callerLineNumber);
        }
    }

    /// <summary>Logs <paramref name="text"/> at <see cref="ELogLevel.Info"/> when that level is enabled.</summary>
    /// <param name="text">The message.</param>
    /// <param name="skipFrames">1 names the caller; each further unit goes one caller further up.</param>
    /// <param name="callerFilePath">Filled by the compiler.</param>
    /// <param name="callerLineNumber">Filled by the compiler.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info(string text, int skipFrames = 1,
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if ((_logMask & (1 << (int)ELogLevel.Info)) != 0)
        {
            Write(ELogLevel.Info, text, skipFrames, callerFilePath, callerLineNumber);
        }
    }

    /// <summary>
    /// Logs an interpolated text at <see cref="ELogLevel.Info"/>; when that level is disabled the text is not built
    /// and its holes are not evaluated.
    /// </summary>
    /// <param name="text">The message, built by the compiler through the handler.</param>
    /// <param name="skipFrames">1 names the caller; each further unit goes one caller further up.</param>
    /// <param name="callerFilePath">Filled by the compiler.</param>
    /// <param name="callerLineNumber">Filled by the compiler.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Info(ref LogInfoInterpolatedStringHandler text, int skipFrames = 1,
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if (text.IsEnabled)
        {
            Write(ELogLevel.Info, text.ToStringAndClear(), skipFrames, callerFilePath, callerLineNumber);
        }
    }

    /// <summary>Logs <paramref name="text"/> at <see cref="ELogLevel.Warning"/> when that level is enabled.</summary>
    /// <param name="text">The message.</param>
    /// <param name="skipFrames">1 names the caller; each further unit goes one caller further up.</param>
    /// <param name="callerFilePath">Filled by the compiler.</param>
    /// <param name="callerLineNumber">Filled by the compiler.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warning(string text, int skipFrames = 1,
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if ((_logMask & (1 << (int)ELogLevel.Warning)) != 0)
        {
            Write(ELogLevel.Warning, text, skipFrames, callerFilePath, callerLineNumber);
        }
    }

    /// <summary>
    /// Logs an interpolated text at <see cref="ELogLevel.Warning"/>; when that level is disabled the text is not built
    /// and its holes are not evaluated.
    /// </summary>
    /// <param name="text">The message, built by the compiler through the handler.</param>
    /// <param name="skipFrames">1 names the caller; each further unit goes one caller further up.</param>
    /// <param name="callerFilePath">Filled by the compiler.</param>
    /// <param name="callerLineNumber">Filled by the compiler.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Warning(ref LogWarningInterpolatedStringHandler text, int skipFrames = 1,
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if (text.IsEnabled)
        {
            Write(ELogLevel.Warning, text.ToStringAndClear(), skipFrames, callerFilePath, callerLineNumber);
        }
    }

    /// <summary>Logs <paramref name="text"/> at <see cref="ELogLevel.Error"/> when that level is enabled.</summary>
    /// <param name="text">The message.</param>
    /// <param name="skipFrames">1 names the caller; each further unit goes one caller further up.</param>
    /// <param name="callerFilePath">Filled by the compiler.</param>
    /// <param name="callerLineNumber">Filled by the compiler.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error(string text, int skipFrames = 1,
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if ((_logMask & (1 << (int)ELogLevel.Error)) != 0)
        {
            Write(ELogLevel.Error, text, skipFrames, callerFilePath, callerLineNumber);
        }
    }

    /// <summary>
    /// Logs an interpolated text at <see cref="ELogLevel.Error"/>; when that level is disabled the text is not built
    /// and its holes are not evaluated.
    /// </summary>
    /// <param name="text">The message, built by the compiler through the handler.</param>
    /// <param name="skipFrames">1 names the caller; each further unit goes one caller further up.</param>
    /// <param name="callerFilePath">Filled by the compiler.</param>
    /// <param name="callerLineNumber">Filled by the compiler.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Error(ref LogErrorInterpolatedStringHandler text, int skipFrames = 1,
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if (text.IsEnabled)
        {
            Write(ELogLevel.Error, text.ToStringAndClear(), skipFrames, callerFilePath, callerLineNumber);
        }
    }

    /// <summary>Logs an exception with its stack at <see cref="ELogLevel.Exception"/>, with no leading text.</summary>
    /// <param name="exception">The caught exception.</param>
    /// <param name="skipFrames">1 names the caller; each further unit goes one caller further up.</param>
    /// <param name="callerFilePath">Filled by the compiler.</param>
    /// <param name="callerLineNumber">Filled by the compiler.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Exception(Exception exception, int skipFrames = 1,
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if ((_logMask & (1 << (int)ELogLevel.Exception)) != 0)
        {
            Write(ELogLevel.Exception, BuildExceptionMessage(string.Empty, exception),
                skipFrames, callerFilePath, callerLineNumber);
        }
    }

    /// <summary>Logs a text followed by an exception with its stack at <see cref="ELogLevel.Exception"/>.</summary>
    /// <param name="text">Leading text.</param>
    /// <param name="exception">The caught exception.</param>
    /// <param name="skipFrames">1 names the caller; each further unit goes one caller further up.</param>
    /// <param name="callerFilePath">Filled by the compiler.</param>
    /// <param name="callerLineNumber">Filled by the compiler.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Exception(string text, Exception exception, int skipFrames = 1,
        [CallerFilePath] string callerFilePath = "", [CallerLineNumber] int callerLineNumber = 0)
    {
        if ((_logMask & (1 << (int)ELogLevel.Exception)) != 0)
        {
            Write(ELogLevel.Exception, BuildExceptionMessage(text, exception),
                skipFrames, callerFilePath, callerLineNumber);
        }
    }

    private static string BuildExceptionMessage(string text, Exception exception)
    {
        var builder = new StringBuilder();
        builder.Append(text);
        builder.Append(exception);
        builder.Append('\n');
        builder.Append(exception?.StackTrace);
        return builder.ToString();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Write(ELogLevel level, string text, int skipFrames, string callerFilePath, int callerLineNumber)
    {
        // Saved and restored so that a hook which logs by itself does not leave its own site behind.
        var saved = _callSite;
        _callSite = new CallSite(callerFilePath, callerLineNumber);
        try
        {
            _logWithLevel(level, text, skipFrames);
        }
        finally
        {
            _callSite = saved;
        }
    }

    private static void DefaultLogWithLevel(ELogLevel level, string text, int skipFrames)
    {
        var builder = _threadBuilder ??= new StringBuilder(256);
        builder.Clear();
        AppendLogPrefix(builder, level, skipFrames);
        builder.Append(text);
        Console.Out.WriteLine(builder);
        if (builder.Capacity > 16 * 1024)
        {
            // One huge line must not pin a huge buffer on this thread for good.
            _threadBuilder = null;
        }
    }

    // Hands back the builder rather than its text: the writer appends to it and writes it without a copy.
    private static StringBuilder AppendLogPrefix(StringBuilder builder, ELogLevel level, int skipFrames)
    {
        var (path, line) = ResolveLocation(skipFrames);
        var now = TimeUtils.TimeProvider.GetLocalNow().DateTime;
        builder.Append(CultureInfo.InvariantCulture, $"[{now:yyyy-MM-dd HH:mm:ss.fff}][");
        var index = (int)level;
        if ((uint)index < (uint)_levelNames.Length)
        {
            builder.Append(_levelNames[index]);
        }
        else
        {
            builder.Append(index);
        }

        return builder.Append("][").Append(FileNameOf(path)).Append(':').Append(line).Append(']');
    }

    private static (string Path, int Line) ResolveLocation(int skipFrames)
    {
        var site = _callSite;
        if (site.FilePath is null)
        {
            return (string.Empty, 0);
        }

        if (skipFrames <= 1)
        {
            return (site.FilePath, site.Line);
        }

        // Find this call's dispatch frame (the innermost one, in case a hook logs by itself), step over the
        // log operation that called it (absent when inlined), then go skipFrames - 1 callers further up.
        var frames = new StackTrace(1, true).GetFrames();
        var i = 0;
        while (i < frames.Length && !IsDispatchFrame(frames[i]))
        {
            i++;
        }

        while (i < frames.Length && frames[i].GetMethod()?.DeclaringType == typeof(Log))
        {
            i++;
        }

        var target = i + skipFrames - 1;
        if (i == frames.Length || target >= frames.Length)
        {
            return (string.Empty, 0);
        }

        var frame = frames[target];
        var path = frame.GetFileName();
        return path is null ? (string.Empty, 0) : (path, frame.GetFileLineNumber());
    }

    private static bool IsDispatchFrame(StackFrame frame)
    {
        var method = frame.GetMethod();
        return method?.DeclaringType == typeof(Log) && method.Name == nameof(Write);
    }

    // Builds may come from any host, so both separators count.
    private static ReadOnlySpan<char> FileNameOf(string path) => path.AsSpan()[(path.AsSpan().LastIndexOfAny('/', '\\') + 1)..];

    private readonly record struct CallSite(string? FilePath, int Line);
}
