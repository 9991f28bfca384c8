namespace Tovu.Game;

/// <summary>A game module that resets part of its state every day.</summary>
public interface IDailyRefresh
{
    /// <summary>Called by the game code when a new day begins.</summary>
    void OnDailyRefresh();
}
