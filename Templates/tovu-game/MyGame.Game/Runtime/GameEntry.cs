using System.Globalization;
using System.Numerics;
using GameHost;
using Tovu.Client;
using Tovu.Client.Resource;
using Tovu.Core;
using Tovu.Main;

namespace MyGame;

/// <summary>
/// The entry template's component: reads the welcome text and the level table out of the packages, builds the
/// screen and dismisses the launch screen. From here on the game is yours.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>The level table, once loaded.</summary>
    public LevelTable Levels { get; } = new();

    /// <inheritdoc />
    protected override void OnStart() => _ = StartAsync();

    private async Task StartAsync()
    {
        try
        {
            var resources = ResourceManager.Instance ?? throw new InvalidOperationException("ResourceManager is not created");
            var welcome = (await resources.LoadAssetAsync<TextAsset>("Config/Welcome"))?.Text.Trim() ?? "?";
            if (!await Levels.LoadAsync("Config/Levels", new PackageConfigLoader(), new CsvGameConfigParser()))
            {
                throw new InvalidDataException("The level table Config/Levels did not load");
            }

            var first = Levels.GetConfig(1) ?? throw new InvalidDataException("The level table has no level 1");
            Label(welcome, new Vector2(0, -120), 48);
            Label(string.Format(CultureInfo.InvariantCulture, "{0}: {1} points a click", first.Name, first.Points), new Vector2(0, 0), 30);
            EventManager.Instance?.SendMessage(new DestroyUILaunchEvent());
            Host.Console.Log($"MyGame started: {welcome} ({Levels.GetAllConfig().Count} levels)");
        }
        catch (Exception e)
        {
            // Nobody awaits the start: the fault must reach the console rather than vanish with the task.
            Host.Console.LogException(e);
        }
    }

    private void Label(string value, Vector2 position, float size)
    {
        var node = new SceneObject("Label", Object);
        var layout = node.Add<RectLayout>();
        layout.AnchoredPosition = position;
        layout.SizeDelta = new Vector2(1200, size * 1.6f);
        var text = node.Add<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = ColorRgba.White;
        text.Alignment = ETextAlign.Center;
        text.RaycastTarget = false;
    }
}
