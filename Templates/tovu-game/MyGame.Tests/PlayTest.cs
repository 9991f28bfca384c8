/*
 * Plays the real entry template on a headless host: the test creates the engine modules,
 * instantiates the template, waits for GameEntry to build its screen, then steps frames while
 * steering the mouse. Score, sounds played and stored best are compared at the end. Dispose tears
 * down the engine and the data folder.
 */
using System.Numerics;
using GameHost;
using Tovu.Client;
using Tovu.Client.Resource;
using Xunit;
using Xunit.Abstractions;

namespace MyGame.Tests;

/// <summary>The game played headless, frame by frame: clicks move the catcher under the star, and catches score.</summary>
public sealed class PlayTest(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// A fresh folder for each test instance, so the stored best score starts at 0 and can equal
    /// this play's score at the end.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mygame-test-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void Three_caught_stars_score_three_times_the_points_of_the_star_table()
    {
        var options = new HostOptions { ResourceRoots = [Path.Combine(AppContext.BaseDirectory, "GameRes")], PersistentDataPath = _data, LoadHookAssemblies = [] };
        using var host = Host.CreateHeadless(options);
        host.Start();
        _ = Engine.Initialize();
        Engine.CreateModule<EventManager>();
        // GameEntry needs this module: without it the start only logs its exception, Catcher stays
        // null and the wait below times out.
        Engine.CreateModule<ResourceManager>();
        var game = host.Instantiate(host.Resources.Load<Template>("Prefab/Entry")!).Get<GameEntry>()!;
        Assert.True(host.StepUntil(() => game.Catcher is not null, Patience), "the game did not start");

        var star = game.Object.Children.Single(c => c.Name == "Star").Get<RectLayout>()!;
        var device = host.Headless!;
        for (var caught = 1; caught <= 3; caught++)
        {
            // The player follows the star: a click above it every other frame, until it falls into the catcher.
            for (var frame = 0; game.Board!.Score < caught * game.Tables!.Points && frame < 3600; frame++)
            {
                var where = star.ScreenRect;
                device.SetMouse(new Vector2(where.X + where.Width / 2, where.Y), frame % 2 == 0);
                host.Step();
            }

            Assert.Equal(caught * game.Tables!.Points, game.Board!.Score);
        }

        Assert.Equal(3, device.Speaker.Played.Count);
        Assert.Equal(game.Board!.Score, ScoreBoard.Best);
        output.WriteLine($"score {game.Board.Score} (+{game.Tables!.Points} per star)");
    }

    public void Dispose()
    {
        Engine.Destroy();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, true);
        }
    }
}
