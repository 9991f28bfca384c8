namespace GameHost;

/// <summary>The one HTTP connection pool every web request of the process uses.</summary>
internal static class SharedHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = System.Net.DecompressionMethods.All,
    })
    {
        // Each request carries its own timeout.
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
