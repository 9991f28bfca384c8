using System.Numerics;
using GameHost;

namespace MyGame;

/// <summary>Moves the catcher: an arrow key steps its goal, a click puts the goal there; every frame it glides towards it.</summary>
public sealed class PlayerMover : Component
{
    private const float Step = 160, Speed = 900, Reach = 560;
    private float _goal;

    protected override void OnUpdate()
    {
        var input = Host.Input;
        _goal += (input.WasKeyPressed(EKey.Right) ? Step : 0) - (input.WasKeyPressed(EKey.Left) ? Step : 0);
        if (input.WasMousePressed)
        {
            // From window pixels to the canvas, whose x runs from minus half its width to plus half.
            var canvas = Object.Parent!.Get<RectLayout>()!;
            _goal = ((input.MousePosition.X - canvas.ScreenRect.X) / canvas.ScreenRect.Width - 0.5f) * canvas.Rect.Width;
        }

        _goal = Math.Clamp(_goal, -Reach, Reach);
        var layout = Object.Get<RectLayout>()!;
        var x = layout.AnchoredPosition.X;
        var move = Math.Clamp(_goal - x, -Speed * Host.Time.DeltaTime, Speed * Host.Time.DeltaTime);
        layout.AnchoredPosition = new Vector2(x + move, layout.AnchoredPosition.Y);
    }
}
