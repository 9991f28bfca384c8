using Tovu.Tests.Shared;

namespace Tovu.Packaging.Tests;

/// <summary>The one pack of the repository that every test here reads.</summary>
public sealed class PackFeedFixture : IAsyncLifetime
{
    public PackFeed Feed { get; private set; } = null!;

    public async Task InitializeAsync() => Feed = await PackFeed.GetAsync();

    public Task DisposeAsync()
    {
        Feed?.Delete();
        return Task.CompletedTask;
    }
}

[CollectionDefinition(nameof(PackFeedCollection))]
public sealed class PackFeedCollection : ICollectionFixture<PackFeedFixture>;
