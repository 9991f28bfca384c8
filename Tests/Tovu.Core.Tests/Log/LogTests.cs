/*
 * Exercises Log from two sides: which calls pass the level filter to the LogWithLevel hook, and
 * what the default writer prints. The constructor redirects the console to a StringWriter, fixes
 * the clock in a UTC+2 zone and enables all levels; Dispose puts the console back and then ends
 * the state scope. Tests of the hook replace LogWithLevel and collect its arguments, while tests
 * of the writer keep the default and read the text through OutputLines. Expected call sites come
 * from LineHere, so the layout of those source lines matters.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed partial class LogTests : IDisposable
{
    private static readonly TimeZoneInfo _plusTwo =
        TimeZoneInfo.CreateCustomTimeZone("Test+02", TimeSpan.FromHours(2), "Test+02", "Test+02");

    private readonly GlobalStateScope _scope = new();
    /// <summary>
    /// Read by a field initialiser, which runs before the constructor body; read after SetOut it
    /// would hold the test's own writer, and Dispose would restore nothing.
    /// </summary>
    private readonly TextWriter _consoleOut = Console.Out;
    private readonly StringWriter _output = new();

    public LogTests()
    {
        Console.SetOut(_output);
        // 2024-05-01 11:02:07.041 UTC is 13:02:07.041 in the test zone.
        TimeUtils.TimeProvider = new ManualTimeProvider(
            new DateTimeOffset(2024, 5, 1, 11, 2, 7, 41, TimeSpan.Zero), _plusTwo);
        Log.SetLogLevel(ELogLevel.Debug);
    }

    public void Dispose()
    {
        Console.SetOut(_consoleOut);
        _scope.Dispose();
    }

    /// <summary>
    /// Splitting on the line feed and trimming the carriage return handles both newline styles.
    /// Trailing spaces stay, which the concurrency test relies on.
    /// </summary>
    private string[] OutputLines() =>
        _output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    /// <summary>
    /// The compiler fills in the line of the call, so a test must keep LineHere on the same source
    /// line as the log call it describes.
    /// </summary>
    private static int LineHere([CallerLineNumber] int line = 0) => line;

    /// <summary>
    /// A skip of 1 names the method that calls Log, and 2 names that method's caller. Inlining
    /// would remove this frame and move the reported location one caller too far.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogOnBehalfOfCaller(string text) => Log.Warning(text, 2);

    [Fact]
    public void All_levels_are_enabled_by_default()
    {
        Assert.All(Enum.GetValues<ELogLevel>(), level => Assert.True(Log.IsLogEnabled(level)));
    }

    /// <summary>
    /// Array positions follow Enum.GetValues, which sorts by underlying value. The Warning row
    /// enables three entries, so one more level sits between Error and Warning.
    /// </summary>
    [Theory]
    [InlineData(ELogLevel.Error, new[] { true, false, false, false, false })]
    [InlineData(ELogLevel.Warning, new[] { true, true, true, false, false })]
    [InlineData(ELogLevel.Info, new[] { true, true, true, true, false })]
    [InlineData(ELogLevel.Debug, new[] { true, true, true, true, true })]
    public void SetLogLevel_enables_exactly_the_levels_up_to_the_threshold(ELogLevel threshold, bool[] expected)
    {
        // Narrowing to Error first means that the wider thresholds have to switch levels back on,
        // not merely leave them on.
        Log.SetLogLevel(ELogLevel.Error);
        Log.SetLogLevel(threshold);

        Assert.Equal(expected, Enum.GetValues<ELogLevel>().Select(Log.IsLogEnabled).ToArray());
    }

    [Fact]
    public void EnableLogLevel_adds_a_single_level()
    {
        Log.SetLogLevel(ELogLevel.Error);
        // Position 3 turns on while 1 and 2 stay off, so levels are separate switches and not just
        // one threshold.
        Log.EnableLogLevel((ELogLevel)3);

        Assert.Equal([true, false, false, true, false], Enum.GetValues<ELogLevel>().Select(Log.IsLogEnabled).ToArray());
        Log.DisableLogLevel(ELogLevel.Error);
        Assert.False(Log.IsLogEnabled(ELogLevel.Error));
    }

    [Fact]
    public void Disabled_levels_never_reach_the_hook()
    {
        var calls = new List<(ELogLevel, string, int)>();
        Log.LogWithLevel = (level, text, skip) => calls.Add((level, text, skip));
        Log.SetLogLevel(ELogLevel.Error);

        Log.Warning("w");
        Log.Info("i");
        Log.Debug("d");
        // Exceptions are filtered like other levels: with the threshold at Error this call is
        // dropped, and only the Error call arrives.
        Log.Exception(new InvalidOperationException("x"));
        Log.Error("e", 3);

        Assert.Equal([(ELogLevel.Error, "e", 3)], calls);
    }

    [Fact]
    public void Hook_receives_raw_text_and_unchanged_skipFrames()
    {
        var calls = new List<(ELogLevel, string, int)>();
        Log.LogWithLevel = (level, text, skip) => calls.Add((level, text, skip));

        Log.Debug("d");
        Log.Info("i", 4);
        Log.Warning("w");
        Log.Error("e");

        // Calls without a skip count arrive with 1, and the explicit 4 arrives as given. The hook
        // replaces the default writer, so the console stays empty.
        Assert.Equal([(ELogLevel.Debug, "d", 1), (ELogLevel.Info, "i", 4), (ELogLevel.Warning, "w", 1), (ELogLevel.Error, "e", 1)], calls);
        Assert.Empty(_output.ToString());
    }

    [Fact]
    public void Exception_message_is_text_then_exception_then_line_feed_and_stack()
    {
        var messages = new List<string>();
        Log.LogWithLevel = (level, text, _) =>
        {
            // A failed assertion here surfaces in the test, because exceptions thrown by the hook
            // pass through Log to its caller.
            Assert.Equal(ELogLevel.Exception, level);
            messages.Add(text);
        };
        Exception caught;
        // The exception has to be really thrown, since StackTrace is null on one that was only
        // constructed.
        try
        {
            throw new InvalidOperationException("boom", new ArgumentException("inner"));
        }
        catch (InvalidOperationException e)
        {
            caught = e;
        }

        Log.Exception(caught);
        Log.Exception("context: ", caught);

        // Exception.ToString already contains the stack, so the trace appears in the message
        // twice: once inside that text and once after the line feed.
        Assert.Equal(caught + "\n" + caught.StackTrace, messages[0]);
        Assert.Equal("context: " + caught + "\n" + caught.StackTrace, messages[1]);
        Assert.Contains("inner", messages[0]);
    }

    [Fact]
    public void Hook_exceptions_reach_the_caller()
    {
        Log.LogWithLevel = (_, _, _) => throw new InvalidOperationException("sink down");

        var e = Assert.Throws<InvalidOperationException>(() => Log.Info("x"));
        Assert.Equal("sink down", e.Message);
    }

    [Fact]
    public void Hook_cannot_be_left_empty()
    {
        Assert.Throws<ArgumentNullException>(() => Log.LogWithLevel = null!);
        // The refused assignment leaves the previous hook in place.
        Assert.NotNull(Log.LogWithLevel);
    }

    [Fact]
    public void Default_writer_prefixes_local_time_level_and_call_site()
    {
        Log.Info("hello"); var line = LineHere();
        Log.Exception("oops ", new InvalidOperationException("bad")); var exceptionLine = LineHere();

        var lines = OutputLines();
        Assert.Equal($"[2024-05-01 13:02:07.041][Info][LogTests.cs:{line}]hello", lines[0]);
        // Only the start is compared; the logged text goes on with a line feed after the
        // exception. This exception was never thrown, so no stack follows.
        Assert.StartsWith($"[2024-05-01 13:02:07.041][Exception][LogTests.cs:{exceptionLine}]oops System.InvalidOperationException: bad", lines[1]);
    }

    [Theory]
    [InlineData(ELogLevel.Error, "Error")]
    [InlineData(ELogLevel.Warning, "Warning")]
    [InlineData(ELogLevel.Debug, "Debug")]
    public void Default_writer_spells_the_level_name(ELogLevel level, string name)
    {
        switch (level)
        {
            case ELogLevel.Error: Log.Error("t"); break;
            case ELogLevel.Warning: Log.Warning("t"); break;
            default: Log.Debug("t"); break;
        }

        // The first bracket accepts any time text, since this test is only about the level name;
        // the line number is left open as well.
        Assert.Matches($@"^\[[^\]]+\]\[{name}\]\[LogTests\.cs:\d+\]t$", OutputLines().Single());
    }

    [Fact]
    public void SkipFrames_above_one_names_a_caller_further_up()
    {
        LogOnBehalfOfCaller("on behalf"); var line = LineHere();

        Assert.Equal($"[2024-05-01 13:02:07.041][Warning][LogTests.cs:{line}]on behalf", OutputLines().Single());
    }

    [Fact]
    public void A_hook_wrapping_the_default_writer_keeps_the_call_site()
    {
        // Keep the current hook before replacing it, or the wrapper would have nothing to forward
        // to.
        var original = Log.LogWithLevel;
        var seen = 0;
        Log.LogWithLevel = (level, text, skip) =>
        {
            seen++;
            // The wrapper adds a stack frame but passes skip on unchanged. The expected lines
            // still match, so the writer must find the call site relative to the Log operation and
            // not to its own caller.
            original(level, text, skip);
        };

        Log.Info("wrapped"); var line = LineHere();
        LogOnBehalfOfCaller("wrapped twice"); var behalfLine = LineHere();

        Assert.Equal(2, seen);
        Assert.Equal(
            [$"[2024-05-01 13:02:07.041][Info][LogTests.cs:{line}]wrapped", $"[2024-05-01 13:02:07.041][Warning][LogTests.cs:{behalfLine}]wrapped twice"],
            OutputLines());
    }

    [Fact]
    public void Default_writer_called_outside_a_log_operation_has_no_location()
    {
        var original = Log.LogWithLevel;

        // With no Log method on the stack there is no call site to find, so the file name is empty
        // and the line is 0, printed as "[:0]".
        original(ELogLevel.Info, "bare", 1);

        Assert.Equal("[2024-05-01 13:02:07.041][Info][:0]bare", OutputLines().Single());
    }

    [Fact]
    public void Concurrent_threads_write_whole_prefixed_lines()
    {
        const int PerThread = 500;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < PerThread; i++)
            {
                // The tail grows from 0 to 49 characters and starts over, so lines differ in
                // length and a torn or mixed write would break the pattern.
                Log.Info($"thread {t} line {i} " + new string('x', i % 50));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The output may be read only after all threads have ended; a StringWriter gives no
        // protection against reading during a write.
        threads.ForEach(t => t.Join());

        var lines = OutputLines();
        // Four threads of 500 lines make 2000. The total, the pattern and the count per thread
        // together rule out lost, merged and repeated lines.
        Assert.Equal(4 * PerThread, lines.Length);
        Assert.All(lines, l => Assert.Matches(LinePattern(), l));
        for (var t = 0; t < 4; t++)
        {
            Assert.Equal(PerThread, lines.Count(l => l.Contains($"]thread {t} line ", StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// Zero x characters must match too, because every fiftieth line has an empty tail and ends in
    /// a space.
    /// </summary>
    [GeneratedRegex(@"^\[2024-05-01 13:02:07\.041\]\[Info\]\[LogTests\.cs:\d+\]thread \d line \d+ x*$")]
    private static partial Regex LinePattern();
}
