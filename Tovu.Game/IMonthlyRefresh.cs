namespace Tovu.Game;

/// <summary>A game module that resets part of its state every month.</summary>
public interface IMonthlyRefresh
{
    /// <summary>Called by the game code when a new month begins.</summary>
    void OnMonthlyRefresh();
}
