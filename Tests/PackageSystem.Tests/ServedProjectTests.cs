namespace PackageSystem.Tests;

/// <summary>
/// Tests against the sample project built as version "1" and served by a loopback content server, both made for
/// each test and removed after it.
/// </summary>
public abstract class ServedProjectTests : IAsyncLifetime
{
    /// <summary>The sample project's item table, a text asset.</summary>
    protected const string Items = SampleProject.Res + "Config/Items.bytes";

    /// <summary>The sample project.</summary>
    protected SampleProject Project { get; } = new();

    /// <summary>The content server holding the project's build output.</summary>
    protected ContentServer Server { get; set; } = null!;

    /// <summary>A data folder inside the project's temp folder, for hosts that start again on the same data.</summary>
    protected string Data => Path.Combine(Project.Root, "data");

    /// <inheritdoc />
    public async Task InitializeAsync()
    {
        Project.Build("1");
        Server = await ContentServer.StartAsync(Project.BuildOutput);
    }

    /// <inheritdoc />
    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Project.Dispose();
    }
}
