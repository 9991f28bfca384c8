using GameHost;
using Tovu.Client;

namespace Tovu.Samples.Hotfix;

/// <summary>Run when the hotfix loader loads this assembly, before the entry template is instantiated.</summary>
public static class SampleGameBoot
{
    /// <summary>Brings up the game's own module.</summary>
    [RunOnLoad]
    public static void Boot()
    {
        if (!Engine.Contains<ScoreManager>())
        {
            Engine.CreateModule<ScoreManager>();
        }
        Host.RequireCurrent().Console.Log("Sample game loaded");
    }
}
