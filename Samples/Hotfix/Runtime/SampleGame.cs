/*
 * Runs a small clicker screen in which the score line is written only at the end of the build and
 * in answer to ScoreChangedEvent. OnStart begins an asynchronous build that loads the settings and
 * version texts, creates the scene objects, subscribes to the event bus and shows the current
 * score. Clicks hand points to ScoreManager and never touch the score line themselves. The objects
 * must exist before the listener is added, and DestroyUILaunchEvent goes out after both, so the
 * launch screen does not give way to a half-built one.
 */
using System.Globalization;
using System.Numerics;
using GameHost;
using Tovu.Client;
using Tovu.Client.Resource;
using Tovu.Main;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// The entry template's game: a star moves across the screen; clicking it (or the button) scores. The texts come from
/// a package asset, the score from <see cref="ScoreManager"/> through the event bus. Once the screen is built the
/// launch screen is dismissed.
/// </summary>
public sealed class SampleGame : Component
{
    /// <summary>
    /// One delegate instance serves both AddListener and RemoveListener, so OnDestroy removes
    /// exactly what BuildAsync registered.
    /// </summary>
    private readonly Action<IEventMessage> _onScore;
    /// <summary>
    /// Null until Build has run, which is why ShowScore tests it.
    /// </summary>
    private Text? _scoreText;
    private SampleSettings _settings = new();

    /// <summary>A game waiting for its start.</summary>
    public SampleGame() => _onScore = OnScore;

    /// <summary>The star the player clicks.</summary>
    public Button? Star { get; private set; }

    /// <summary>The button that scores a point.</summary>
    public Button? ClickButton { get; private set; }

    /// <summary>The score line.</summary>
    public Text? ScoreText => _scoreText;

    /// <summary>Completes when the screen is built.</summary>
    public Task? Started { get; private set; }

    /// <inheritdoc />
    protected override void OnStart() => Started = StartAsync();

    /// <inheritdoc />
    protected override void OnDestroy() => EventManager.Instance?.RemoveListener<ScoreChangedEvent>(_onScore);

    private async Task StartAsync()
    {
        try
        {
            await BuildAsync();
        }
        catch (Exception e)
        {
            // Nobody awaits the start: the fault must reach the console rather than vanish with the task.
            Host.Console.LogException(e);
            // Rethrowing leaves the Started task faulted, so code that does await it sees the
            // failure too.
            throw;
        }
    }

    private async Task BuildAsync()
    {
        var resources = ResourceManager.Instance ?? throw new InvalidOperationException("ResourceManager is not created");
        var asset = await resources.LoadAssetAsync<TextAsset>(SampleSettings.AssetPath);
        // A missing asset passes null text and yields the default settings; malformed JSON throws
        // and ends the start through the catch in StartAsync.
        _settings = SampleSettings.Parse(asset?.Text);
        var version = await resources.LoadAssetAsync<TextAsset>(SampleSettings.VersionAssetPath);
        Build(version?.Text.Trim() ?? "?");
        var bus = EventManager.Instance ?? throw new InvalidOperationException("EventManager is not created");
        bus.AddListener<ScoreChangedEvent>(_onScore);
        // Scores announced before the listener existed were not heard, so the present value is
        // fetched once; without a manager it is 0.
        ShowScore(ScoreManager.Instance?.Score ?? 0);
        bus.SendMessage(new DestroyUILaunchEvent());
        Host.Console.Log("SampleGame started: " + _settings.Title);
    }

    private void Build(string contentVersion)
    {
        var versionText = Label("Version", "Content " + contentVersion, new Vector2(0, -330), 22, new ColorRgba(200, 230, 210));
        // Alignment works inside the label's own 1200-unit box, not the whole screen.
        versionText.Alignment = ETextAlign.Right;
        Label("Title", _settings.Title, new Vector2(0, -250), 56, new ColorRgba(255, 236, 160));
        Label("Hint", _settings.Hint, new Vector2(0, -180), 28, ColorRgba.White);
        _scoreText = Label("Score", "", new Vector2(0, 200), 40, ColorRgba.White);

        var star = Box("Star", new Vector2(0, -10), new Vector2(120, 120), new ColorRgba(255, 200, 40));
        star.Add<StarMover>().Speed = _settings.Speed;
        Star = star.Add<Button>();
        Star.AddClickListener(() => Score(3));

        var button = Box("ClickButton", new Vector2(0, 290), new Vector2(260, 70), new ColorRgba(66, 133, 244));
        ClickButton = button.Add<Button>();
        ClickButton.AddClickListener(() => Score(1));
        var label = Label("Label", _settings.Button, Vector2.Zero, 30, ColorRgba.White, button);
        // Label made this box 1200 by 48 (30 * 1.6); it is cut to the button's size so the text
        // centres on the button.
        label.Object.Get<RectLayout>()!.SizeDelta = new Vector2(260, 70);
    }

    private void Score(int points)
    {
        if (ScoreManager.Instance is { } score)
        {
            score.Add(points);
        }
    }

    /// <summary>
    /// The cast holds because the delegate is registered for ScoreChangedEvent alone.
    /// </summary>
    private void OnScore(IEventMessage message) => ShowScore(((ScoreChangedEvent)message).Score);

    private void ShowScore(int score)
    {
        if (_scoreText is not null)
        {
            // The format comes from the settings: "Score: {0}" with 7 gives "Score: 7", and a
            // malformed one throws FormatException.
            _scoreText.Value = string.Format(CultureInfo.InvariantCulture, _settings.ScoreFormat, score);
        }
    }

    private SceneObject Box(string name, Vector2 position, Vector2 size, ColorRgba color)
    {
        var box = new SceneObject(name, Object);
        var layout = box.Add<RectLayout>();
        layout.AnchoredPosition = position;
        layout.SizeDelta = size;
        box.Add<Image>().Color = color;
        return box;
    }

    private Text Label(string name, string value, Vector2 position, float size, ColorRgba color, SceneObject? parent = null)
    {
        var node = new SceneObject(name, parent ?? Object);
        var layout = node.Add<RectLayout>();
        layout.AnchoredPosition = position;
        layout.SizeDelta = new Vector2(1200, size * 1.6f);
        var text = node.Add<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = ETextAlign.Center;
        text.Wrap = false;
        // Text takes no pointer hits, so a caption does not block the button beneath it.
        text.RaycastTarget = false;
        return text;
    }
}
