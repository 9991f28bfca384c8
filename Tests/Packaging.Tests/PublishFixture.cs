using Tovu.Tests.Shared;

namespace Tovu.Packaging.Tests;

/// <summary>The launcher published once for each desktop target, with the command line the README gives.</summary>
public sealed class PublishFixture : IAsyncLifetime
{
    /// <summary>The targets published; only the one of this machine is run.</summary>
    public static readonly string[] RuntimeIdentifiers = ["linux-x64", "win-x64", "osx-arm64"];

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tovu-publish-" + Guid.NewGuid().ToString("N")[..12]);

    public string Folder(string runtimeIdentifier) => Path.Combine(Root, runtimeIdentifier);

    public async Task InitializeAsync()
    {
        var repository = PackFeed.FindRepositoryRoot();
        foreach (var rid in RuntimeIdentifiers)
        {
            // Own build and intermediate folders, so a publish never touches the ones other test runs build into.
            (await DotnetCli.RunAsync(repository,
            [
                "publish", Path.Combine(repository, "App", "App.csproj"), "-r", rid, "-o", Folder(rid), "--nologo",
                "--artifacts-path", Path.Combine(Root, "artifacts"),
            ])).EnsureSuccess();
        }
    }

    public Task DisposeAsync()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // The system clears its temporary folder in the end.
        }

        return Task.CompletedTask;
    }
}
