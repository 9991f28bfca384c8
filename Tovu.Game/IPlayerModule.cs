namespace Tovu.Game;

/// <summary>A part of the player's state that loads itself when the player enters the game.</summary>
public interface IPlayerModule
{
    /// <summary>Prepares the module; completes when it is ready.</summary>
    Task Initialize();
}
