using Quorrel.Engine.UI;


/// <summary>
/// The labels the upgrade manager writes: for each upgrade the value now, the value after one more
/// purchase and the price; the attack-speed maximum; the purse; the last win and loss payouts.
/// A label left unset is simply not written.
/// </summary>
public class UpgradeTextClass
{
    public Label? damageCurrent;
    public Label? damageNext;
    public Label? damagePrice;
    public Label? healthCurrent;
    public Label? healthNext;
    public Label? healthPrice;
    public Label? attackSpeedCurrent;
    public Label? attackSpeedNext;
    public Label? attackSpeedPrice;
    public Label? attackSpeedMax;
    public Label? coin;
    public Label? winCoin;
    public Label? loseCoin;
}
