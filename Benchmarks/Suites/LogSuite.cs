/*
 * Times a thousand log calls per invocation for two loggers, with the level switched off or on and
 * with or without a number in the text. Setup redirects the static Log class and creates two
 * ZLogger-backed loggers that share one processor but differ in minimum level. It then checks that
 * both sides deliver equal texts, and only afterwards installs the empty hook used for measuring.
 * Since the hook and level of Log are static, Cleanup has to put them back for whatever runs next
 * in the process.
 */
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using Tovu.Core;
using ZLogger;

namespace Tovu.Benchmarks;

/// <summary>
/// Logging at a disabled level and at an enabled level into an output hook that does nothing, against ZLogger
/// behind Microsoft.Extensions.Logging with a processor that does nothing. Each invocation logs
/// <see cref="Calls"/> lines: a fixed text, or a text with one number as a game would write it.
/// </summary>
[BenchmarkCategory("Log")]
public class LogSuite : IThroughputSuite
{
    private const int Calls = 1000;

    private ILoggerFactory? _factory;
    /// <summary>
    /// A separate factory because the minimum level is set per factory: this one starts at
    /// Information, so ZLogDebug is filtered out, while the other lets everything from Trace
    /// upwards through.
    /// </summary>
    private ILoggerFactory? _disabledFactory;
    private ILogger _enabled = null!;
    private ILogger _disabled = null!;
    private CountingProcessor _processor = null!;
    private Action<ELogLevel, string, int> _savedHook = null!;
    private readonly int _playerId = 12345;

    public long BytesPerInvocation => 0;

    public long ItemsPerInvocation => Calls;

    public string ItemName => "calls";

    [GlobalSetup]
    public void Setup()
    {
        // Must be read before VerifySameMessages replaces the hook, or Cleanup would restore the
        // capturing one.
        _savedHook = Tovu.Core.Log.LogWithLevel;
        _processor = new CountingProcessor();
        _factory = LoggerFactory.Create(builder =>
        {
            builder.ClearProviders();
            builder.SetMinimumLevel(LogLevel.Trace);
            builder.AddZLoggerLogProcessor(_processor);
        });
        _enabled = _factory.CreateLogger("Game");
        _disabledFactory = LoggerFactory.Create(builder =>
        {
            builder.ClearProviders();
            builder.SetMinimumLevel(LogLevel.Information);
            builder.AddZLoggerLogProcessor(_processor);
        });
        _disabled = _disabledFactory.CreateLogger("Game");
        // Info turns Debug off and keeps Info on, which both the check and the benchmarks depend
        // on.
        Tovu.Core.Log.SetLogLevel(ELogLevel.Info);
        VerifySameMessages();
        // Has to follow the check, which leaves behind a hook that adds every text to a list.
        Tovu.Core.Log.LogWithLevel = static (_, _, _) => { };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tovu.Core.Log.LogWithLevel = _savedHook;
        // The level is set to a fixed value here, not to a saved one as with the hook.
        Tovu.Core.Log.SetLogLevel(ELogLevel.Debug);
        _factory?.Dispose();
        _disabledFactory?.Dispose();
    }

    [Benchmark(Description = "Log.Debug disabled, fixed text"), BenchmarkCategory("disabled, fixed"), Contender(EContender.Ours)]
    public void OursDisabledFixed()
    {
        for (var i = 0; i < Calls; i++)
        {
            Tovu.Core.Log.Debug("Player moved");
        }
    }

    [Benchmark(Description = "ZLogDebug disabled, fixed text"), BenchmarkCategory("disabled, fixed"), Contender(EContender.Peer)]
    public void ZLoggerDisabledFixed()
    {
        for (var i = 0; i < Calls; i++)
        {
            // The ZLog methods take an interpolated string handler, so even a fixed text is
            // written with a dollar sign.
            _disabled.ZLogDebug($"Player moved");
        }
    }

    [Benchmark(Description = "Log.Debug disabled, text with a number"), BenchmarkCategory("disabled, number"), Contender(EContender.Ours)]
    public void OursDisabledFormatted()
    {
        for (var i = 0; i < Calls; i++)
        {
            Tovu.Core.Log.Debug($"Player {_playerId} moved");
        }
    }

    [Benchmark(Description = "Log.Debug disabled, text with a number, IsLogEnabled guard"), BenchmarkCategory("disabled, number"),
     Contender(EContender.Ours)]
    public void OursDisabledFormattedGuarded()
    {
        for (var i = 0; i < Calls; i++)
        {
            // With Debug off the condition is false on every pass, so the interpolated string is
            // never evaluated and only the level test is measured.
            if (Tovu.Core.Log.IsLogEnabled(ELogLevel.Debug))
            {
                Tovu.Core.Log.Debug($"Player {_playerId} moved");
            }
        }
    }

    [Benchmark(Description = "ZLogDebug disabled, text with a number"), BenchmarkCategory("disabled, number"), Contender(EContender.Peer)]
    public void ZLoggerDisabledFormatted()
    {
        for (var i = 0; i < Calls; i++)
        {
            _disabled.ZLogDebug($"Player {_playerId} moved");
        }
    }

    [Benchmark(Description = "Log.Info to a no-op hook, fixed text"), BenchmarkCategory("enabled, fixed"), Contender(EContender.Ours)]
    public void OursEnabledFixed()
    {
        for (var i = 0; i < Calls; i++)
        {
            Tovu.Core.Log.Info("Player moved");
        }
    }

    [Benchmark(Description = "ZLogInformation to a no-op processor, fixed text"), BenchmarkCategory("enabled, fixed"), Contender(EContender.Peer)]
    public void ZLoggerEnabledFixed()
    {
        for (var i = 0; i < Calls; i++)
        {
            // The entry reaches Post, where Captured is null during measurement, so it goes back
            // to the pool without being turned into a string.
            _enabled.ZLogInformation($"Player moved");
        }
    }

    [Benchmark(Description = "Log.Info to a no-op hook, text with a number"), BenchmarkCategory("enabled, number"), Contender(EContender.Ours)]
    public void OursEnabledFormatted()
    {
        for (var i = 0; i < Calls; i++)
        {
            Tovu.Core.Log.Info($"Player {_playerId} moved");
        }
    }

    [Benchmark(Description = "ZLogInformation to a no-op processor, text with a number"), BenchmarkCategory("enabled, number"),
     Contender(EContender.Peer)]
    public void ZLoggerEnabledFormatted()
    {
        for (var i = 0; i < Calls; i++)
        {
            _enabled.ZLogInformation($"Player {_playerId} moved");
        }
    }

    // Both loggers must deliver the same texts, and neither may deliver a disabled level.
    private void VerifySameMessages()
    {
        var ours = new List<string>();
        // Collects the texts in call order; level and number are ignored, so only the wording is
        // compared.
        Tovu.Core.Log.LogWithLevel = (_, text, _) => ours.Add(text);
        _processor.Captured = [];
        // Runs the disabled benchmarks themselves, 1000 calls each, so the very loops that are
        // measured are shown to deliver nothing.
        OursDisabledFixed();
        OursDisabledFormatted();
        OursDisabledFormattedGuarded();
        ZLoggerDisabledFixed();
        ZLoggerDisabledFormatted();
        Check.That(ours.Count == 0 && _processor.Captured.Count == 0, "Log", "a disabled level", "a disabled level reached the output");

        Tovu.Core.Log.Info("Player moved");
        Tovu.Core.Log.Info($"Player {_playerId} moved");
        _enabled.ZLogInformation($"Player moved");
        _enabled.ZLogInformation($"Player {_playerId} moved");
        // Compares two texts per logger in order, the second being "Player 12345 moved". The
        // captured list is read without waiting, which relies on Post running inside the log call.
        Check.SameRows("Log", "ZLogger", [ours], [_processor.Captured]);
        // Switches capturing off again; otherwise the measured runs would build and keep every
        // text.
        _processor.Captured = null;
    }

    /// <summary>Hands every entry back to ZLogger's pool at once; in the check it keeps the texts.</summary>
    private sealed class CountingProcessor : IAsyncLogProcessor
    {
        public List<string>? Captured { get; set; }

        public void Post(IZLoggerEntry log)
        {
            // With Captured null the argument is not evaluated either, so ToString costs nothing.
            // The text must be taken before Return, after which the pool may reuse the entry.
            Captured?.Add(log.ToString());
            log.Return();
        }

        /// <summary>
        /// Holds no resources, so it completes at once, even if both factories sharing the
        /// processor dispose it.
        /// </summary>
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
