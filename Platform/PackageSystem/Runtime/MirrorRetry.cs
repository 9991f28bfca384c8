using System.Collections.Concurrent;

namespace PackageSystem;

/// <summary>
/// Which servers a download asks for a file, and how often: every try asks the host server and then the fallback (a
/// fault on one is mended in the same try), further tries follow after <see cref="PackageManagerOptions.RetryDelay"/>,
/// and a server that stalled is not asked again in the same download. A cancelled download or a full disk ends a file
/// at once. Shared by the download's workers.
/// </summary>
/// <param name="servers">The host server and the fallback.</param>
/// <param name="retryCount">Further tries of a failed file.</param>
/// <param name="options">The pause between tries and its clock.</param>
/// <param name="cancel">Stops the download.</param>
internal sealed class MirrorRetry(IReadOnlyList<string> servers, int retryCount, PackageManagerOptions options, CancellationToken cancel)
{
    private readonly IReadOnlyList<string> _servers = servers;
    private readonly int _retryCount = retryCount;
    private readonly PackageManagerOptions _options = options;
    private readonly CancellationToken _cancel = cancel;
    private readonly ConcurrentDictionary<string, bool> _stalled = new(StringComparer.Ordinal);

    /// <summary>
    /// Tries <paramref name="file"/> until <paramref name="attempt"/> succeeds with a server or the tries run out;
    /// <paramref name="arrived"/> follows an attempt that put the file in the cache itself (true). Gives the last error,
    /// or null when the file was fetched.
    /// </summary>
    public async Task<DownloadError?> RunAsync<TState>(BundleInfo file, TState state, Func<TState, string, Task<bool>> attempt, Action<TState> arrived)
    {
        DownloadError? last = null;
        for (var round = 0; round <= _retryCount; round++)
        {
            if (AllStalled())
            {
                return last ?? new DownloadError(file.FileName, _servers[^1], EDownloadErrorKind.Stalled, "every server stalled earlier in this download");
            }

            if (round > 0 && _options.RetryDelay > TimeSpan.Zero)
            {
                try
                {
                    await Task.Delay(_options.RetryDelay, _options.TimeProvider, _cancel).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return new DownloadError(file.FileName, string.Empty, EDownloadErrorKind.Cancelled, "the download was cancelled");
                }
            }

            foreach (var server in _servers)
            {
                if (_stalled.ContainsKey(server))
                {
                    continue;
                }

                try
                {
                    if (await attempt(state, server).ConfigureAwait(false))
                    {
                        arrived(state);
                    }

                    return null;
                }
                catch (DownloadException e)
                {
                    last = new DownloadError(file.FileName, server, e.Kind, e.Message);
                    if (e.Kind is EDownloadErrorKind.Cancelled or EDownloadErrorKind.DiskFull)
                    {
                        return last;
                    }

                    if (e.Kind == EDownloadErrorKind.Stalled)
                    {
                        _stalled[server] = true;
                    }
                }
                catch (HttpRequestException e)
                {
                    // The address itself is unusable.
                    last = new DownloadError(file.FileName, server, EDownloadErrorKind.Network, e.Message);
                }
            }
        }

        return last;
    }

    private bool AllStalled()
    {
        foreach (var server in _servers)
        {
            if (!_stalled.ContainsKey(server))
            {
                return false;
            }
        }

        return true;
    }
}
