using System.Numerics;
using GameHost;

namespace Tovu.Samples.Hotfix;

/// <summary>Moves its object back and forth across its parent, bouncing at the edges.</summary>
public sealed class StarMover : Component
{
    private float _direction = 1;

    /// <summary>Speed in canvas units per second of game time.</summary>
    public float Speed { get; set; } = 300;

    /// <summary>Half the distance travelled on either side of the centre.</summary>
    public float Range { get; set; } = 480;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var layout = Object.Get<RectLayout>();
        if (layout is null)
        {
            return;
        }
        var x = layout.AnchoredPosition.X + (_direction * Speed * Host.Time.DeltaTime);
        if (Math.Abs(x) > Range)
        {
            x = Math.Clamp(x, -Range, Range);
            _direction = -_direction;
        }
        layout.AnchoredPosition = new Vector2(x, layout.AnchoredPosition.Y);
    }
}
