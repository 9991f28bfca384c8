using System.Numerics;
using GameHost;

namespace Tovu.Samples.Hotfix;

/// <summary>
/// The player's catcher: during a play it moves one lane for each left or right key, or to the lane clicked. It
/// stands before <see cref="LaneField"/> in the entry template, so a move counts in the frame its key was pressed.
/// </summary>
public sealed class Catcher : StarGamePart
{
    /// <summary>The catcher's height on the canvas (y grows down from the centre).</summary>
    public const float PlayerY = 250;

#pragma warning disable IDE0044 // Bound by the entry template.
    private RectLayout _player = null!;
    private LaneField _lanes = null!;
#pragma warning restore IDE0044
    private bool _playing;

    /// <summary>The lane the catcher is in, from 0.</summary>
    public int Lane { get; private set; }

    /// <inheritdoc />
    protected override void Build()
    {
        _player.Object.Get<Image>()!.Sprite = Game.Content.Sprite("player");
        MoveTo(Settings.Lanes / 2);
        Listen<PlayStartedEvent>(_ =>
        {
            _playing = true;
            MoveTo(Settings.Lanes / 2);
        });
        Listen<GameOverEvent>(_ => _playing = false);
    }

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        if (!_playing)
        {
            return;
        }

        var input = Host.Input;
        var lane = Lane;
        if (input.WasKeyPressed(EKey.Left))
        {
            lane--;
        }

        if (input.WasKeyPressed(EKey.Right))
        {
            lane++;
        }

        if (input.WasMousePressed && _lanes.LaneAt(input.MousePosition) is var hit and >= 0)
        {
            lane = hit;
        }

        lane = Math.Clamp(lane, 0, Settings.Lanes - 1);
        if (lane != Lane)
        {
            MoveTo(lane);
        }
    }

    private void MoveTo(int lane)
    {
        Lane = lane;
        _player.AnchoredPosition = new Vector2(_lanes.LaneX(lane), PlayerY);
    }
}
