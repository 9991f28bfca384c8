using System.Numerics;
using GameHost;

namespace MyGame;

/// <summary>A star that falls every frame; caught by the catcher it scores and plays the sound, then a new one starts at the top.</summary>
public sealed class FallingStar : Component
{
    private const float Top = -200, Bottom = 400;
    private readonly Random _random = new();

    protected override void OnStart() => Restart();

    protected override void OnUpdate()
    {
        var game = Object.Parent!.Get<GameEntry>()!;
        var layout = Object.Get<RectLayout>()!;
        layout.AnchoredPosition += new Vector2(0, game.Tables!.Speed * Host.Time.DeltaTime);
        if (layout.Rect.IntersectsWith(game.Catcher!.Rect))
        {
            game.Board!.Add(game.Tables.Points);
            Host.Audio.PlaySound(game.CatchSound);
            Restart();
        }
        else if (layout.AnchoredPosition.Y > Bottom)
        {
            Restart();
        }
    }

    private void Restart() => Object.Get<RectLayout>()!.AnchoredPosition = new Vector2(_random.Next(-540, 541), Top);
}
