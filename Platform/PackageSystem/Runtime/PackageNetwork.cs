using System.Text;

namespace PackageSystem;

/// <summary>
/// The network side of a package: the published version, manifests and bundle files from the host server with the
/// fallback, on the injected clock. Runs off the main thread; the package applies the results on it.
/// </summary>
internal sealed class PackageNetwork
{
    private const int MaxVersionBytes = 1024;

    public PackageNetwork(HttpClient http, TimeProvider time, string packageName, string hostServer, string fallbackServer, Func<StallWatch>? watch = null)
    {
        Http = http;
        Time = time;
        PackageName = packageName;
        Content = new ContentClient(http, time, packageName, hostServer, fallbackServer, watch);
    }

    public HttpClient Http { get; }

    public TimeProvider Time { get; }

    public string PackageName { get; }

    public ContentClient Content { get; }

    /// <summary>The published version; throws <see cref="HttpRequestException"/> with every server's reason.</summary>
    public async Task<VersionResult> RequestVersionAsync(bool appendTimeStamp, int timeoutSeconds)
    {
        var query = appendTimeStamp ? "t=" + Time.GetUtcNow().ToUnixTimeMilliseconds() : null;
        try
        {
            var bytes = await Content.GetAsync(PackageFiles.VersionFile(PackageName), query, timeoutSeconds, MaxVersionBytes, null, CancellationToken.None).ConfigureAwait(false);
            var version = Encoding.UTF8.GetString(bytes).Trim().TrimStart('\uFEFF');
            return PackageFiles.IsValidName(version)
                ? new VersionResult(true, version, string.Empty)
                : new VersionResult(false, string.Empty, $"the server's version '{Shorten(version)}' is not a valid version", EDownloadErrorKind.Integrity);
        }
        catch (HttpRequestException e)
        {
            return new VersionResult(false, string.Empty, e.Message, FailureKind.Of(e));
        }
    }

    /// <summary>
    /// The manifest of <paramref name="version"/>, from the host server, else the fallback: a transport error and a
    /// manifest that <paramref name="accept"/> refuses (checksum, names, the validator) both move on to the next server.
    /// </summary>
    public async Task<LoadedManifest> FetchManifestAsync(string version, int timeoutSeconds, Func<string, byte[], LoadedManifest> accept)
    {
        LoadedManifest? manifest = null;
        await Content.GetAsync(
            PackageFiles.ManifestFile(PackageName, version),
            null,
            timeoutSeconds,
            ManifestSerializer.MaxManifestSize,
            (server, received) => manifest = accept(server, received),
            CancellationToken.None).ConfigureAwait(false);
        return manifest!;
    }

    internal static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
