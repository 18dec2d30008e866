using Cannonfall.Engine.Core;

namespace Cannonfall.RewardChest;

/// <summary>
/// The reward chest panel. This is the part the game flow already calls when it opens the panel; the chest
/// board, the keys and the reward table come with the reward chest.
/// </summary>
public sealed class RandomRewardPanelManager : Component
{
    /// <summary>
    /// Rebuilds the board of nine chests from the saved state: every chest closed, the key counter and the
    /// labels read again from the preferences store. Called each time the panel opens. Until the board is
    /// built there is nothing to rebuild and this does nothing.
    /// </summary>
    public void InititalizeAgain()
    {
    }
}
