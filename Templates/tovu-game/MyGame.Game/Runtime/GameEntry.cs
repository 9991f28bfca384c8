using System.Numerics;
using GameHost;
using Tovu.Client;
using Tovu.Client.Resource;
using Tovu.Core;
using Tovu.Main;

namespace MyGame;

/// <summary>
/// The entry template's component, where the launcher hands over: loads the tables, sprites and sound from the packages,
/// builds the screen (title, score, catcher, star) and dismisses the launch screen. From here on the game is yours.
/// </summary>
public sealed class GameEntry : Component
{
    // What the game's components share, once the screen is built.
    public GameTables? Tables { get; private set; }
    public ScoreBoard? Board { get; private set; }
    public RectLayout? Catcher { get; private set; }
    public AudioClip? CatchSound { get; private set; }

    protected override void OnStart() => _ = StartAsync();

    private async Task StartAsync()
    {
        try
        {
            var resources = ResourceManager.Instance ?? throw new InvalidOperationException("ResourceManager is not created");
            Tables = await GameTables.LoadAsync(resources);
            CatchSound = await resources.LoadAssetAsync<AudioClip>("Audio/Catch");
            KvStrageUtils.KvStorage = new KvStorage(Path.Combine(Host.Application.PersistentDataPath, "mygame.kv"));
            await KvStrageUtils.Init();

            Label("Title", -310, 30).Value = Tables.Text("Title");
            Board = Label("Score", -260, 26).Object.Add<ScoreBoard>();
            Catcher = Place("Catcher", new Vector2(0, 300), new Vector2(160, 40));
            Catcher.Object.Add<Image>().Sprite = await resources.LoadAssetAsync<Sprite>("Art/Catcher");
            Catcher.Object.Add<PlayerMover>();
            var star = Place("Star", new Vector2(0, -200), new Vector2(56, 56)).Object;
            star.Add<Image>().Sprite = await resources.LoadAssetAsync<Sprite>("Art/Star");
            star.Add<FallingStar>();

            EventManager.Instance?.SendMessage(new DestroyUILaunchEvent());
            Host.Console.Log($"MyGame started: {Tables.Text("Title")} (+{Tables.Points} per star)");
        }
        catch (Exception e)
        {
            // Nobody awaits the start: the fault must reach the console rather than vanish with the task.
            Host.Console.LogException(e);
        }
    }

    private RectLayout Place(string name, Vector2 position, Vector2 size)
    {
        var layout = new SceneObject(name, Object).Add<RectLayout>();
        (layout.AnchoredPosition, layout.SizeDelta) = (position, size);
        return layout;
    }

    private Text Label(string name, float y, float size)
    {
        var text = Place(name, new Vector2(0, y), new Vector2(1240, size * 1.6f)).Object.Add<Text>();
        (text.FontSize, text.Alignment) = (size, ETextAlign.Center);
        return text;
    }
}
