using Tovu.Core;

namespace Tovu.Game;

/// <summary>The player currently in the game, as the game code shares it with its plug-ins.</summary>
public interface IPlayer
{
    /// <summary>Returns the current player; set by the game code.</summary>
    static Func<IPlayer?>? CurrentGetter { get; set; }

    /// <summary>The current player, or null when no getter is set or no player is in.</summary>
    static IPlayer? Current => CurrentGetter?.Invoke();

    /// <summary>Account of the player.</summary>
    string AccountId { get; }

    /// <summary>Game the account belongs to.</summary>
    int GameId { get; }

    /// <summary>Global id of the player's character.</summary>
    string Gbid { get; }

    /// <summary>Creation time of the character, Unix seconds.</summary>
    long CreateTime { get; }

    /// <summary>Day of play since creation, counted from 1 on the framework clock.</summary>
    int CreateDays => (int)(Math.Abs(TimeUtils.Now() - CreateTime) / TimeUtils.DaySeconds) + 1;

    /// <summary>The device the player plays on.</summary>
    DeviceInfo DeviceInfo { get; }

    /// <summary>The player module of class <typeparamref name="T"/>.</summary>
    T GetModule<T>() where T : IPlayerModule;

    /// <summary>Delivers a server notification.</summary>
    void Notify(int protoId, object notify);

    /// <summary>Logs an informational line for this player.</summary>
    void Info(string text);

    /// <summary>Logs a warning for this player.</summary>
    void Warning(string text);

    /// <summary>Logs an error for this player.</summary>
    void Error(string text);

    /// <summary>Logs a debug line for this player.</summary>
    void Debug(string text);
}
