/*
 * Declares instance members only, so its list of static methods is empty.
 */
using GameHost;

namespace HotfixGame;

public sealed class PlayerComponent : Component
{
    public int Score { get; set; }
}
