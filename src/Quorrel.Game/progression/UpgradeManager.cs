using Quorrel.Engine;
using Quorrel.Helpers;

// PLACEHOLDER owned by the upgrade shop: only the members the director and the fight use, so the
// game compiles. The upgrade shop replaces this whole file with the real purse and shop and keeps
// these fields.

/// <summary>Placeholder of the purse and upgrade shop (replaced by the real one).</summary>
public class UpgradeManager : Singleton<UpgradeManager>
{
    /// <summary>The player's full health at the start of a fight.</summary>
    public float playerHealth;

    /// <summary>The damage of one normal player arrow.</summary>
    public float playerDamage;

    /// <summary>The shot timer's length in seconds.</summary>
    public float countdownValue;

    /// <summary>Enemies still standing in the current fight.</summary>
    public int enemyCounter;

    /// <summary>The shot-timer image, filled by the player's shooting.</summary>
    public Image? timerSlider;

    /// <summary>Pays the win reward (placeholder: does nothing).</summary>
    public void EarnCoin()
    {
    }

    /// <summary>Pays the consolation reward (placeholder: does nothing).</summary>
    public void EarnCoinLose()
    {
    }
}
