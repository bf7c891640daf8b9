using System.Globalization;
using Quorrel.Core;
using Quorrel.Core.States;
using Quorrel.Core.UI;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Engine.UI;
using Quorrel.Helpers;

/// <summary>
/// The purse, the upgrade shop and the player's combat numbers. Every value starts as the designer
/// set it on the scene object and is kept in the stored settings from the first run on: a stored
/// value wins over the designer's at creation when it lies in its range (no coins below 0, no price
/// below the designer's, health and damage from the designer's up to what every affordable purchase
/// adds, the countdown from the designer's down to 1), and is reset to the designer's with a warning
/// otherwise. Sums saturate at the integer range. Wins and losses pay coins (saved at once); on the
/// main menu the coins buy health, damage and attack speed, each at a price that rises by
/// <see cref="upgradeIncreaseAmount"/> per purchase.
/// </summary>
public class UpgradeManager : Singleton<UpgradeManager>
{
    private const string KEY_COIN = "coin";
    private const string KEY_WINCOIN = "_coin";
    private const string KEY_DAMAGEUPGRADEPRICE = "damageUpgradePrice";
    private const string KEY_HEALTHUPGRADEPRICE = "healthUpgradePrice";
    private const string KEY_ATACKSPEEDUPGRADEPRICE = "atackSpeedUpgradePrice";
    private const string KEY_PLAYERHEALTH = "playerHealth";
    private const string KEY_PLAYERDAMAGE = "playerDamage";
    private const string KEY_COUNTDOWNVALUE = "countdownValue";

    /// <summary>The labels this class writes.</summary>
    public UpgradeTextClass upgradePanel = new();

    public int damageUpgradePrice;
    public int healthUpgradePrice;

    /// <summary>Health added by one health upgrade.</summary>
    public float playerHealthIncreaseAmount;

    /// <summary>Damage added by one damage upgrade.</summary>
    public float playerDamageIncreaseAmount;

    /// <summary>Added to an upgrade's price each time it is bought; one value for all three.</summary>
    public int upgradeIncreaseAmount;

    /// <summary>The player's coins.</summary>
    public int coin;

    /// <summary>The running win reward: the sum of the win bonuses drawn so far.</summary>
    public int _coin;

    /// <summary>The coins the last decided fight paid (a win's reward or a loss's consolation); 0 before one.</summary>
    public int LastPayout { get; internal set; }

    /// <summary>The player's full health at the start of a fight.</summary>
    public float playerHealth;

    /// <summary>The damage of one normal player arrow.</summary>
    public float playerDamage;

    /// <summary>The shot timer's length in seconds; smaller is faster, 1 is the maximum attack speed.</summary>
    public float countdownValue;

    /// <summary>Seconds taken off <see cref="countdownValue"/> by one attack-speed upgrade.</summary>
    public float countdownValueIncreaseAmount;

    public int atackSpeedUpgradePrice;

    /// <summary>Enemies still standing in the current fight.</summary>
    public int enemyCounter;

    /// <summary>The shot-timer image, filled by the player's shooting.</summary>
    public Image? timerSlider;

    public Button? damageUpgradeButton;
    public Button? healthUpgradeButton;
    public Button? attackSpeedUpgradeButton;

    /// <summary>The main menu's start button; locked during the tutorial's shop lesson.</summary>
    public Button? startButton;

    private Tutorial? _tutorial;

    protected override void OnCreate()
    {
        MainMenuState.Instance.MainMenu_OnExecuted += CheckIsUpgradable;

        coin = LoadInt(KEY_COIN, coin, 0);
        Show(upgradePanel.coin, Int(coin));
        _coin = LoadInt(KEY_WINCOIN, _coin, 0);
        var healthPurchases = MostPurchases(healthUpgradePrice);
        var damagePurchases = MostPurchases(damageUpgradePrice);
        damageUpgradePrice = LoadInt(KEY_DAMAGEUPGRADEPRICE, damageUpgradePrice, damageUpgradePrice);
        Show(upgradePanel.damagePrice, Int(damageUpgradePrice));
        healthUpgradePrice = LoadInt(KEY_HEALTHUPGRADEPRICE, healthUpgradePrice, healthUpgradePrice);
        Show(upgradePanel.healthPrice, Int(healthUpgradePrice));
        atackSpeedUpgradePrice = LoadInt(KEY_ATACKSPEEDUPGRADEPRICE, atackSpeedUpgradePrice, atackSpeedUpgradePrice);
        Show(upgradePanel.attackSpeedPrice, Int(atackSpeedUpgradePrice));
        playerHealth = LoadUpgrade(KEY_PLAYERHEALTH, playerHealth, playerHealthIncreaseAmount, healthPurchases);
        ShowHealth();
        playerDamage = LoadUpgrade(KEY_PLAYERDAMAGE, playerDamage, playerDamageIncreaseAmount, damagePurchases);
        ShowDamage();

        var settings = World.Settings;
        if (!settings.HasKey(KEY_COUNTDOWNVALUE))
        {
            settings.SetFloat(KEY_COUNTDOWNVALUE, countdownValue);
            ShowAttackSpeed();
            return;
        }
        // Upgrades only shorten the countdown, from the designer's value down to 1.
        countdownValue = SavedValue.Float(settings, nameof(UpgradeManager), KEY_COUNTDOWNVALUE, countdownValue,
            Math.Min(1f, countdownValue), Math.Max(1f, countdownValue));
        if (countdownValue == 1f)
            ShowMaxAttackSpeed();
        // Between the maximum and one more step the designer's attack-speed labels stay as they are.
        else if (countdownValue > countdownValueIncreaseAmount + 1f)
            ShowAttackSpeed();
    }

    protected override void OnDestroy() => MainMenuState.Instance.MainMenu_OnExecuted -= CheckIsUpgradable;

    /// <summary>Buys one health upgrade when the purse covers its price.</summary>
    public void IncreasePlayerHealth()
    {
        if (coin < healthUpgradePrice)
            return;
        Spend(healthUpgradePrice);
        playerHealth += playerHealthIncreaseAmount;
        World.Settings.SetFloat(KEY_PLAYERHEALTH, playerHealth);
        healthUpgradePrice = Saturating(healthUpgradePrice, upgradeIncreaseAmount);
        World.Settings.SetInt(KEY_HEALTHUPGRADEPRICE, healthUpgradePrice);
        ShowHealth();
    }

    /// <summary>Buys one damage upgrade when the purse covers its price.</summary>
    public void IncreasePlayerDamage()
    {
        if (coin < damageUpgradePrice)
            return;
        Spend(damageUpgradePrice);
        playerDamage += playerDamageIncreaseAmount;
        World.Settings.SetFloat(KEY_PLAYERDAMAGE, playerDamage);
        damageUpgradePrice = Saturating(damageUpgradePrice, upgradeIncreaseAmount);
        World.Settings.SetInt(KEY_DAMAGEUPGRADEPRICE, damageUpgradePrice);
        ShowDamage();
    }

    /// <summary>
    /// Buys one attack-speed upgrade when the purse covers its price. The purchase whose countdown
    /// would reach one step above 1 or less sets it straight to 1, the maximum, free of charge.
    /// </summary>
    public void IncreaseAttackSpeed()
    {
        if (coin < atackSpeedUpgradePrice)
            return;
        var step = countdownValueIncreaseAmount;
        if (countdownValue - step <= step + 1f)
        {
            ShowMaxAttackSpeed();
            countdownValue = 1f;
            World.Settings.SetFloat(KEY_COUNTDOWNVALUE, 1f);
            return;
        }
        Spend(atackSpeedUpgradePrice);
        countdownValue -= step;
        World.Settings.SetFloat(KEY_COUNTDOWNVALUE, countdownValue);
        atackSpeedUpgradePrice = Saturating(atackSpeedUpgradePrice, upgradeIncreaseAmount);
        World.Settings.SetInt(KEY_ATACKSPEEDUPGRADEPRICE, atackSpeedUpgradePrice);
        ShowAttackSpeed();
    }

    /// <summary>The win reward: a new bonus of 500 to 1499 joins the running reward, which is paid in full.</summary>
    public void EarnCoin()
    {
        _coin = Saturating(_coin, Rng.Range(500, 1500));
        coin = Saturating(coin, _coin);
        LastPayout = _coin;
        SavePurse();
        Show(upgradePanel.coin, Int(coin));
        Show(upgradePanel.winCoin, "+" + Int(_coin));
    }

    /// <summary>The consolation: a draw from a fifth of the running reward plus 50 up to the reward plus 99.</summary>
    public void EarnCoinLose()
    {
        var payout = Rng.Range(_coin / 5 + 50, Saturating(_coin, 100));
        coin = Saturating(coin, payout);
        LastPayout = payout;
        SavePurse();
        Show(upgradePanel.coin, Int(coin));
        Show(upgradePanel.loseCoin, "+" + Int(payout));
    }

    /// <summary>
    /// Shots per second for a countdown of <paramref name="countdown"/> seconds: 1 / countdown in
    /// single precision, rounded to three decimals with ties to the even digit (16 gives 0.062).
    /// </summary>
    internal static string AttackSpeedText(float countdown) =>
        Math.Round((double)(1f / countdown), 3, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Every main-menu frame: each upgrade button is usable exactly while the purse covers its price.
    /// During the tutorial's shop lesson (stage 2) only the damage button unlocks; once the purse no
    /// longer covers the damage price the lesson is over and the start button unlocks.
    /// Touches only the buttons' flags, so it allocates nothing.
    /// </summary>
    private void CheckIsUpgradable()
    {
        var tutorial = FingerTutorial();
        var shopLesson = tutorial != null && tutorial.tutorialState == 2;

        if (coin < healthUpgradePrice)
            healthUpgradeButton?.Interactable = false;
        else if (!shopLesson)
            healthUpgradeButton?.Interactable = true;

        if (coin < atackSpeedUpgradePrice)
            attackSpeedUpgradeButton?.Interactable = false;
        else if (!shopLesson)
            attackSpeedUpgradeButton?.Interactable = true;

        if (coin >= damageUpgradePrice)
        {
            damageUpgradeButton?.Interactable = true;
            return;
        }
        damageUpgradeButton?.Interactable = false;
        if (!shopLesson)
            return;
        startButton?.Interactable = true;
        tutorial!.AdvanceStage();
        tutorial.TutorialStateController();
    }

    /// <summary>The tutorial on the screen set's finger, or null in a scene without one.</summary>
    private Tutorial? FingerTutorial()
    {
        if (_tutorial.IsAlive())
            return _tutorial;
        var screens = UITemplate.Instance;
        _tutorial = screens != null && screens.tutorialFinger.IsAlive() ? screens.tutorialFinger!.GetComponent<Tutorial>() : null;
        return _tutorial;
    }

    private void Spend(int price)
    {
        coin = Saturating(coin, -price);
        World.Settings.SetInt(KEY_COIN, coin);
        Show(upgradePanel.coin, Int(coin));
    }

    private void SavePurse()
    {
        World.Settings.SetInt(KEY_COIN, coin);
        World.Settings.SetInt(KEY_WINCOIN, _coin);
    }

    private void ShowHealth()
    {
        Show(upgradePanel.healthCurrent, NumberText.Of(playerHealth));
        Show(upgradePanel.healthNext, NumberText.Of(playerHealth + playerHealthIncreaseAmount));
        Show(upgradePanel.healthPrice, Int(healthUpgradePrice));
    }

    private void ShowDamage()
    {
        Show(upgradePanel.damageCurrent, NumberText.Of(playerDamage));
        Show(upgradePanel.damageNext, NumberText.Of(playerDamage + playerDamageIncreaseAmount));
        Show(upgradePanel.damagePrice, Int(damageUpgradePrice));
    }

    private void ShowAttackSpeed()
    {
        Show(upgradePanel.attackSpeedCurrent, AttackSpeedText(countdownValue));
        Show(upgradePanel.attackSpeedNext, AttackSpeedText(countdownValue - countdownValueIncreaseAmount));
        Show(upgradePanel.attackSpeedPrice, Int(atackSpeedUpgradePrice));
    }

    /// <summary>Hides the attack-speed figures, their price and the object beside them, and shows "MAX".</summary>
    private void ShowMaxAttackSpeed()
    {
        var current = upgradePanel.attackSpeedCurrent;
        if (current != null)
        {
            current.SceneObject.SetActive(false);
            var row = current.Transform.Parent;
            if (row != null && row.ChildCount > 1)
                row.GetChild(1).SceneObject.SetActive(false);
        }
        upgradePanel.attackSpeedNext?.SceneObject.SetActive(false);
        upgradePanel.attackSpeedPrice?.SceneObject.SetActive(false);
        var max = upgradePanel.attackSpeedMax;
        if (max == null)
            return;
        max.SceneObject.SetActive(true);
        max.Text = "MAX";
    }

    /// <summary>A stored count: not below <paramref name="min"/> (coins not below 0, prices not below the designer's).</summary>
    private int LoadInt(string key, int firstRun, int min) =>
        SavedValue.Int(World.Settings, nameof(UpgradeManager), key, firstRun, min, int.MaxValue);

    /// <summary>A stored upgrade value: from the designer's value up to what <paramref name="purchases"/> steps add.</summary>
    private float LoadUpgrade(string key, float firstRun, float step, int purchases)
    {
        var most = firstRun + step * (float)purchases;
        return SavedValue.Float(World.Settings, nameof(UpgradeManager), key, firstRun, Math.Min(firstRun, most), Math.Max(firstRun, most));
    }

    /// <summary>The most purchases of an upgrade whose first price is <paramref name="firstPrice"/> before its price stops at the integer limit.</summary>
    private int MostPurchases(int firstPrice) =>
        upgradeIncreaseAmount > 0 ? (int.MaxValue - Math.Max(0, firstPrice)) / upgradeIncreaseAmount + 1 : int.MaxValue;

    private static void Show(Label? label, string text) => label?.Text = text;

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    // Purse and prices have no upper limit; a sum past the integer range stays at its end instead of wrapping.
    private static int Saturating(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
