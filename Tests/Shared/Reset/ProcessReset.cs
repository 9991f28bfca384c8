using Tovu.Core;

namespace Tovu.Tests.Shared;

/// <summary>
/// The one place that puts process-wide state back between tests: the static facades (log hook and levels, clock
/// and server offset, HTTP factory, storage, files), and in the projects that compile those parts the engine and
/// every module slot, the package system and the hotfix name lists.
/// </summary>
internal static partial class ProcessReset
{
    /// <summary>The modules, then the package system and the code step's lists where this project has them.</summary>
    public static void All()
    {
        ResetModules();
        Packages();
        Code();
    }

    /// <summary>Saves the static facades now; disposing the result puts them back.</summary>
    public static IDisposable SaveFacades() => new Facades();

    static partial void ResetModules();

    static partial void Packages();

    static partial void Code();

    private sealed class Facades : IDisposable
    {
        private const long FrozenMs = 1_000_000_000_000;

        private readonly long _serverOffsetMs = ReadServerOffset();
        private readonly bool[] _levels = Enum.GetValues<ELogLevel>().Select(Log.IsLogEnabled).ToArray();
        private readonly Action<ELogLevel, string, int> _log = Log.LogWithLevel;
        private readonly TimeProvider _time = TimeUtils.TimeProvider;
        private readonly Tovu.Core.IHttpClientFactory _http = HttpUtils.HttpClientFactory;
        private readonly IStorage _storage = StorageUtils.Storage;
        private readonly IFileOperator _files = FileUtils.FileOperator;
        private readonly KvStorage _kv = KvStrageUtils.KvStorage;

        public void Dispose()
        {
            Log.LogWithLevel = _log;
            foreach (var level in Enum.GetValues<ELogLevel>())
            {
                if (_levels[(int)level])
                {
                    Log.EnableLogLevel(level);
                }
                else
                {
                    Log.DisableLogLevel(level);
                }
            }

            // The server offset is only settable through a clock reading: set it against a frozen clock.
            TimeUtils.TimeProvider = new FrozenClock();
            TimeUtils.UpdateServerTime(FrozenMs + _serverOffsetMs);
            TimeUtils.TimeProvider = _time;
            HttpUtils.HttpClientFactory = _http;
            StorageUtils.Storage = _storage;
            FileUtils.FileOperator = _files;
            KvStrageUtils.KvStorage = _kv;
        }

        // Read against a frozen clock so that no time passes between the two readings.
        private static long ReadServerOffset()
        {
            var saved = TimeUtils.TimeProvider;
            TimeUtils.TimeProvider = new FrozenClock();
            var offset = TimeUtils.NowMs() - FrozenMs;
            TimeUtils.TimeProvider = saved;
            return offset;
        }

        private sealed class FrozenClock : TimeProvider
        {
            public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(FrozenMs);
        }
    }
}
