namespace Tovu.Game;

/// <summary>A game module that resets part of its state every week.</summary>
public interface IWeeklyRefresh
{
    /// <summary>Called by the game code when a new week begins.</summary>
    void OnWeeklyRefresh();
}
