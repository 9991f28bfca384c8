using GameHost;
using Tovu.Client;

namespace MyGame;

/// <summary>Run when the launcher loads this assembly, before the entry template is instantiated.</summary>
public static class GameBoot
{
    /// <summary>Brings up the game's own module.</summary>
    [RunOnLoad]
    public static void Boot()
    {
        if (!Engine.Contains<ScoreManager>())
        {
            Engine.CreateModule<ScoreManager>();
        }

        Host.RequireCurrent().Console.Log("MyGame loaded");
    }
}
