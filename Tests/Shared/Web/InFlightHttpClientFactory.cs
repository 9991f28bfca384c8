using Tovu.Core;

namespace Tovu.Tests.Shared;

/// <summary>
/// Wraps an HTTP client factory and counts the requests not yet answered, so a test can hold its fake clocks still
/// while real I/O is in flight (a timeout on a fake clock must never race a loaded machine).
/// </summary>
public sealed class InFlightHttpClientFactory : Tovu.Core.IHttpClientFactory
{
    private readonly Tovu.Core.IHttpClientFactory _inner;
    private int _inFlight;

    /// <summary>Counts the requests of clients made by <paramref name="inner"/>.</summary>
    public InFlightHttpClientFactory(Tovu.Core.IHttpClientFactory inner)
    {
        _inner = inner;
    }

    /// <summary>True while any request has started and not completed.</summary>
    public bool Busy => Volatile.Read(ref _inFlight) > 0;

    /// <inheritdoc />
    public IHttpClient CreateHttpClient() => new Client(this, _inner.CreateHttpClient());

    private Task<IHttpResult> Track(Func<Task<IHttpResult>> start)
    {
        Interlocked.Increment(ref _inFlight);
        Task<IHttpResult> task;
        try
        {
            task = start();
        }
        catch
        {
            Interlocked.Decrement(ref _inFlight);
            throw;
        }

        _ = task.ContinueWith(_ => Interlocked.Decrement(ref _inFlight), TaskScheduler.Default);
        return task;
    }

    private sealed class Client(InFlightHttpClientFactory owner, IHttpClient inner) : IHttpClient
    {
        public Task<IHttpResult> GetAsync(string url, IReadOnlyDictionary<string, string>? args = null, int timeout = 10) =>
            owner.Track(() => inner.GetAsync(url, args, timeout));

        public Task<IHttpResult> PostDataAsync(string url, string data, int timeout = 10) =>
            owner.Track(() => inner.PostDataAsync(url, data, timeout));

        public Task<IHttpResult> PostDataAsync(string url, byte[] data, int timeout = 10) =>
            owner.Track(() => inner.PostDataAsync(url, data, timeout));

        public Task<IHttpResult> PostDataAsync(string url, string data, string contentType, int timeout = 10) =>
            owner.Track(() => inner.PostDataAsync(url, data, contentType, timeout));

        public Task<IHttpResult> PostDataAsync(string url, byte[] data, string contentType, int timeout = 10) =>
            owner.Track(() => inner.PostDataAsync(url, data, contentType, timeout));

        public Task<IHttpResult> Request(HttpRequestMessage request, int timeout = 10) =>
            owner.Track(() => inner.Request(request, timeout));
    }
}
