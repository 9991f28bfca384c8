/*
 * Instantiates the entry prefab from JSON in the test output directory and inspects its
 * StarGamePart components for missing scene references and for their order. Each test gets its own
 * headless host over a uniquely named temporary directory. Dispose shuts the host down before
 * deleting that directory.
 */
using GameHost;

namespace Tovu.Samples.Hotfix.Tests;

/// <summary>The entry template as the launcher instantiates it, on a headless host without the framework's modules.</summary>
public sealed class EntryTemplateTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tovu-entry-template-" + Guid.NewGuid().ToString("N"));
    private readonly Host _host;

    public EntryTemplateTests()
    {
        _host = Host.CreateHeadless(new HostOptions { PersistentDataPath = _data, LoadHookAssemblies = [], ConsoleOutput = null });
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    private SceneObject Instantiate()
    {
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Entry.template.json"));
        return Template.Parse("Prefab/Entry", json, _host.Resources).Instantiate(_host);
    }

    [Fact]
    public void Every_part_of_the_game_gets_every_scene_reference_it_needs()
    {
        var parts = Instantiate().GetAll<StarGamePart>();

        // Assert.All passes on an empty list, so without this check a template that had lost its
        // parts would pass.
        Assert.NotEmpty(parts);
        Assert.All(parts, part => Assert.True(part.UnwiredFields().Count == 0, part.GetType().Name + " lacks " + string.Join(", ", part.UnwiredFields())));
    }

    [Fact]
    public void The_catcher_comes_before_the_lanes_so_a_key_counts_in_the_frame_it_is_pressed()
    {
        var parts = Instantiate().GetAll<StarGamePart>();

        // FindIndex returns -1 for a missing part, which falls below the lower bound. With the
        // lanes at index 3, the catcher may sit at 0 to 2.
        Assert.InRange(parts.FindIndex(p => p is Catcher), 0, parts.FindIndex(p => p is LaneField) - 1);
    }
}
