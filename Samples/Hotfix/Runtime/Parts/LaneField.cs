using System.Numerics;
using GameHost;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// The lanes and what falls in them. During a play the wave director decides what appears where; things fall at
/// their speed; one that reaches the catcher in its lane is caught (<see cref="CaughtEvent"/>, then its points and
/// damage go to the <see cref="ScoreManager"/>), one that passes it is gone. A new wave is
/// <see cref="WaveStartedEvent"/>.
/// </summary>
public sealed class LaneField : StarGamePart
{
    private const float LaneTop = -300;
    private const float LaneHeight = 600;

    private readonly List<Falling> _falling = [];
    private readonly List<WaveDirector.Spawn> _spawns = [];
    private readonly List<RectLayout> _lanes = [];
#pragma warning disable IDE0044 // Bound by the entry template.
    private Catcher _catcher = null!;
#pragma warning restore IDE0044
    private WaveDirector? _director;
    private int _seed;
    private bool _playing;

    /// <summary>The canvas x of a lane's centre.</summary>
    public float LaneX(int lane) => (lane - ((Settings.Lanes - 1) / 2f)) * Settings.LaneWidth;

    /// <summary>The lane under a point of the screen, or -1.</summary>
    public int LaneAt(Vector2 screen) => _lanes.FindIndex(l => l.ScreenRect.Contains(screen.X, screen.Y));

    /// <inheritdoc />
    protected override void Build()
    {
        for (var i = 0; i < Settings.Lanes; i++)
        {
            var lane = Box("Lane" + i, new Vector2(LaneX(i), LaneTop + (LaneHeight / 2)),
                new Vector2(Settings.LaneWidth - 12, LaneHeight), GameSettings.Color(Settings.Lane));
            // Behind everything the entry template puts on the screen.
            lane.SetSiblingIndex(i);
            _lanes.Add(lane.Get<RectLayout>()!);
        }

        Listen<GameReadyEvent>(ready => _seed = ready.Seed);
        Listen<PlayStartedEvent>(_ => StartPlay());
        Listen<GameOverEvent>(_ =>
        {
            _playing = false;
            ClearFalling();
        });
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!_playing || _director == null)
        {
            return;
        }

        var delta = Host.Time.DeltaTime;
        _spawns.Clear();
        if (_director.Update(delta, _spawns))
        {
            Host.Console.Log("Wave " + _director.WaveNumber + ": " + _director.Wave!.Name);
            Send(new WaveStartedEvent { Number = _director.WaveNumber, Name = _director.Wave.Name });
        }

        foreach (var spawn in _spawns)
        {
            Spawn(spawn);
        }

        for (var i = _falling.Count - 1; i >= 0; i--)
        {
            var thing = _falling[i];
            var y = thing.Layout.AnchoredPosition.Y + (thing.Speed * delta);
            thing.Layout.AnchoredPosition = new Vector2(thing.Layout.AnchoredPosition.X, y);
            var caught = thing.Lane == _catcher.Lane && y >= Catcher.PlayerY - 36 && y <= Catcher.PlayerY + 20;
            if (caught || y > LaneTop + LaneHeight + 20)
            {
                _falling.RemoveAt(i);
                thing.Layout.Object.Destroy();
                if (caught)
                {
                    Send(new CaughtEvent { Enemy = thing.Enemy });
                    ScoreManager.Instance?.Catch(thing.Enemy.Points, thing.Enemy.Damage);
                }
            }

            // The last life may have gone with that catch.
            if (!_playing)
            {
                return;
            }
        }
    }

    private void StartPlay()
    {
        ClearFalling();
        _director = new WaveDirector(Game.Content.Waves.GetAllConfig(), Game.Content.Enemies, Settings.Lanes, _seed);
        _playing = true;
        Host.Console.Log("Play started, seed " + _seed);
    }

    private void Spawn(WaveDirector.Spawn spawn)
    {
        var thing = Box("Falling", new Vector2(LaneX(spawn.Lane), LaneTop), new Vector2(72, 72), ColorRgba.White);
        thing.Get<Image>()!.Sprite = Game.Content.Sprite(spawn.Enemy.Sprite);
        // Behind the catcher and the panels: right after the lanes.
        thing.SetSiblingIndex(_lanes.Count);
        _falling.Add(new Falling(thing.Get<RectLayout>()!, spawn.Enemy, spawn.Lane, spawn.Speed));
    }

    private void ClearFalling()
    {
        foreach (var thing in _falling)
        {
            thing.Layout.Object.Destroy();
        }

        _falling.Clear();
    }

    private SceneObject Box(string name, Vector2 position, Vector2 size, ColorRgba color)
    {
        var box = new SceneObject(name, Object);
        var layout = box.Add<RectLayout>();
        layout.AnchoredPosition = position;
        layout.SizeDelta = size;
        var image = box.Add<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return box;
    }

    private sealed record Falling(RectLayout Layout, EnemyConfig Enemy, int Lane, float Speed);
}
