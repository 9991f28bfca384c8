/*
 * Checks that the Log methods taking an interpolated string build the text only when their level
 * is enabled, and then build it as ordinary interpolation would. LogAt makes the call for a given
 * level, Probe counts how often it is formatted, and the LogCapture field holds what reached the
 * hook. The log levels are process-wide, so the class joins the global-state collection and each
 * test sets its level first.
 */
using System.Globalization;
using Tovu.Core.Tests.Support;

namespace Tovu.Core.Tests;

[Collection(GlobalStateCollection.Name)]
public sealed class LogInterpolatedTextTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    public static TheoryData<ELogLevel> Levels() => [ELogLevel.Error, ELogLevel.Warning, ELogLevel.Info, ELogLevel.Debug];

    /// <summary>
    /// The interpolated text is written inside each call, since a string built beforehand would
    /// format the probe before the level could be checked.
    /// </summary>
    private static void LogAt(ELogLevel level, Probe probe)
    {
        switch (level)
        {
            case ELogLevel.Error:
                Log.Error($"value {probe} at {12.5,6:F1}|{"x",-2}|");
                break;
            case ELogLevel.Warning:
                Log.Warning($"value {probe} at {12.5,6:F1}|{"x",-2}|");
                break;
            case ELogLevel.Info:
                Log.Info($"value {probe} at {12.5,6:F1}|{"x",-2}|");
                break;
            default:
                Log.Debug($"value {probe} at {12.5,6:F1}|{"x",-2}|");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_disabled_level_neither_formats_the_text_nor_calls_the_hook(ELogLevel level)
    {
        Log.SetLogLevel(ELogLevel.Debug);
        Log.DisableLogLevel(level);
        var probe = new Probe();

        LogAt(level, probe);

        Assert.Equal(0, probe.Formatted);
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void An_enabled_level_passes_the_same_text_as_string_interpolation(ELogLevel level)
    {
        Log.SetLogLevel(ELogLevel.Debug);
        var probe = new Probe();
        // With a point as decimal separator this gives "value probe at   12.5|x |": the number is
        // padded left to six characters, the x right to two.
        string expected = string.Create(CultureInfo.CurrentCulture, $"value {probe} at {12.5,6:F1}|{"x",-2}|");

        LogAt(level, probe);

        var entry = Assert.Single(_log.Entries);
        Assert.Equal((level, expected, 1), entry);
    }

    [Fact]
    public void A_hole_that_logs_while_formatting_does_not_mix_the_two_texts()
    {
        Log.SetLogLevel(ELogLevel.Debug);
        var inner = new LoggingProbe();

        Log.Info($"outer {inner} end");

        // The inner text comes first because ToString logs while the outer text is still being put
        // together.
        Assert.Equal(["inner 1", "outer probe end"], _log.Texts(ELogLevel.Info));
    }

    private sealed class LoggingProbe
    {
        public override string ToString()
        {
            Log.Info($"inner {1}");
            return "probe";
        }
    }

    private sealed class Probe
    {
        public int Formatted { get; private set; }

        public override string ToString()
        {
            Formatted++;
            return "probe";
        }
    }
}
