/*
 * Builds a complete game scene for UI tests and exposes its screens, buttons and labels. The
 * constructor prepares resources and settings, starts the game, and lets GameScene.Build call back
 * so that BuildScreens and the test's own designer step run during the build. BuildScreens creates
 * the objects first and then wires them into the upgrade manager and the UITemplate switcher.
 * Tests click buttons or call the switcher, advance with Step, and read ShownScreens and
 * StoredInt. Disposing ends the game and any resources made here.
 */
using System.Numerics;
using Quorrel.Core.UI;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Engine.UI;

namespace Quorrel.Game.Tests;

/// <summary>
/// The game scene with its screen set, built in code the way the designers lay it out: a canvas
/// with the five screens (inactive), the default layer, two level labels, the shop with its four
/// buttons and labels, the tutorial finger (under its parent, beside the hint text) inside the
/// tutorial object of "TapToPlay", and the screen switcher. Buttons are bound like designer
/// bindings. The shop's designer values: 0 coins, every price 100 rising by 50, health 100 (+10),
/// damage 20 (+5), countdown 3 (−0.5).
/// </summary>
internal sealed class ScreensScene : IDisposable
{
    private readonly TestResources _resources;
    /// <summary>
    /// True only if the constructor made the resources itself; resources passed in belong to the
    /// caller, who disposes them.
    /// </summary>
    private readonly bool _ownsResources;

    public ScreensScene(
        StoredSettings? store = null,
        string tutorialType = "TapToPlay",
        TestResources? resources = null,
        Action<ScreensScene>? designer = null)
    {
        _ownsResources = resources == null;
        _resources = resources ?? new TestResources().Levels(("Forest", "Name"), ("Desert", "Name"));
        // Written before the game starts, into the folder it reads from. This overwrites a "UI
        // Settings" file in resources passed in, so the tutorial kind is chosen through the
        // parameter. In this raw string single braces are literal and double ones insert a value.
        _resources.Json("UI Settings", $$"""
            { "$type": "Quorrel.Core.UISettings", "UITemplate": "Default", "TutorialType": "{{tutorialType}}", "templateObjects": [] }
            """);
        Game = new TestGame(store, _resources.Root);
        GameScene.Build(Game, scene =>
        {
            // Set first, because Upgrades and the designer callback reach the scene through this
            // property.
            Scene = scene;
            BuildScreens(scene);
            // Comes last, so a test can change anything BuildScreens has set while the build is
            // still open.
            designer?.Invoke(this);
        });
    }

    public TestGame Game { get; }

    public World World => Game.World;

    /// <summary>
    /// Filled during the build callback, as are the other properties marked null!; none may be read
    /// before the constructor has got that far.
    /// </summary>
    public GameScene Scene { get; private set; } = null!;

    public UpgradeManager Upgrades => Scene.Upgrades;

    public UITemplate Switcher { get; private set; } = null!;

    public SceneObject MainMenu { get; private set; } = null!;

    public SceneObject Gameplay { get; private set; } = null!;

    public SceneObject Pause { get; private set; } = null!;

    public SceneObject Success { get; private set; } = null!;

    public SceneObject Fail { get; private set; } = null!;

    public SceneObject Default { get; private set; } = null!;

    public Label[] LevelLabels { get; private set; } = [];

    public SceneObject TutorialObject { get; private set; } = null!;

    public SceneObject FingerParent { get; private set; } = null!;

    public Tutorial Finger { get; private set; } = null!;

    public SceneObject Hint { get; private set; } = null!;

    public Button StartButton { get; private set; } = null!;

    public Button DamageButton { get; private set; } = null!;

    public Button HealthButton { get; private set; } = null!;

    public Button AttackSpeedButton { get; private set; } = null!;

    public Button NextLevelButton { get; private set; } = null!;

    public Button RestartWithMenuButton { get; private set; } = null!;

    public Button RestartWithoutMenuButton { get; private set; } = null!;

    /// <summary>The pause screen's restart and menu buttons.</summary>
    public Button[] PauseExits { get; private set; } = [];

    /// <summary>The object placed beside the current attack-speed figure (its parent's second child).</summary>
    public SceneObject AttackSpeedArrow { get; private set; } = null!;

    public UpgradeTextClass Labels => Upgrades.upgradePanel;

    /// <summary>The screen roots, active or not.</summary>
    public SceneObject[] Screens => [MainMenu, Gameplay, Pause, Success, Fail];

    /// <summary>The screen roots that are active now.</summary>
    public string[] ShownScreens => Screens.Where(s => s.ActiveSelf).Select(s => s.Name).ToArray();

    /// <summary>
    /// A missing key gives int.MinValue, so a test can tell "never stored" from a stored 0.
    /// </summary>
    public int StoredInt(string key) => World.Settings.GetInt(key, int.MinValue);

    public void Step(int frames = 1) => Game.Step(frames);

    public void Dispose()
    {
        // The game is stopped before its resource files are removed.
        Game.Dispose();
        if (_ownsResources)
            _resources.Dispose();
    }

    private void BuildScreens(GameScene scene)
    {
        var world = scene.Director.World;
        var canvas = new SceneObject(world, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();

        // All start inactive, so a screen seen as shown was switched on by the code under test.
        // Default is made the same way but isn't in Screens and must be checked separately.
        MainMenu = Rect("MainMenu", canvas, active: false);
        Gameplay = Rect("Gameplay", canvas, active: false);
        Pause = Rect("Pause", canvas, active: false);
        Success = Rect("Success", canvas, active: false);
        Fail = Rect("Fail", canvas, active: false);
        Default = Rect("Default", canvas, active: false);
        // One label sits on the menu and one on the success screen, so tests can see that both are
        // written, even on a screen that is hidden.
        LevelLabels = [Label("LevelLabel", MainMenu), Label("LevelLabel", Success)];

        var upgrades = scene.Upgrades;
        // All three prices start equal and rise by the same step, so a purchase is told apart by
        // the figure it changes and not by its cost.
        upgrades.damageUpgradePrice = 100;
        upgrades.healthUpgradePrice = 100;
        upgrades.atackSpeedUpgradePrice = 100;
        upgrades.upgradeIncreaseAmount = 50;
        upgrades.playerHealth = 100f;
        upgrades.playerHealthIncreaseAmount = 10f;
        upgrades.playerDamage = 20f;
        upgrades.playerDamageIncreaseAmount = 5f;
        upgrades.countdownValue = 3f;
        upgrades.countdownValueIncreaseAmount = 0.5f;

        var shop = Rect("Shop", MainMenu);
        DamageButton = Button("DamageButton", shop, upgrades, nameof(UpgradeManager.IncreasePlayerDamage));
        // The only shop button moved away from its parent's origin, so its position differs from
        // the other two.
        DamageButton.Transform.LocalPosition = new Vector3(200f, -300f, 0f);
        HealthButton = Button("HealthButton", shop, upgrades, nameof(UpgradeManager.IncreasePlayerHealth));
        AttackSpeedButton = Button("AttackSpeedButton", shop, upgrades, nameof(UpgradeManager.IncreaseAttackSpeed));
        upgrades.damageUpgradeButton = DamageButton;
        upgrades.healthUpgradeButton = HealthButton;
        upgrades.attackSpeedUpgradeButton = AttackSpeedButton;

        var panel = upgrades.upgradePanel;
        panel.coin = Label("Coin", canvas);
        panel.damageCurrent = Label("DamageCurrent", shop);
        panel.damageNext = Label("DamageNext", shop);
        panel.damagePrice = Label("DamagePrice", shop);
        panel.healthCurrent = Label("HealthCurrent", shop);
        panel.healthNext = Label("HealthNext", shop);
        panel.healthPrice = Label("HealthPrice", shop);
        // The order of these three children matters: the arrow must stay second, between the
        // current and the next figure. A new child belongs after them.
        var speedRow = Rect("AttackSpeedRow", shop);
        // The text "designed" marks labels nobody has written yet, so a test can tell an untouched
        // label from one set to an empty text.
        panel.attackSpeedCurrent = Label("AttackSpeedCurrent", speedRow, "designed");
        AttackSpeedArrow = Rect("Arrow", speedRow);
        panel.attackSpeedNext = Label("AttackSpeedNext", speedRow, "designed");
        panel.attackSpeedPrice = Label("AttackSpeedPrice", shop, "designed");
        panel.attackSpeedMax = Label("AttackSpeedMax", shop);
        // Starts hidden, so a test can see when the label is switched on.
        panel.attackSpeedMax.SceneObject.SetActive(false);
        panel.winCoin = Label("WinCoin", Success);
        panel.loseCoin = Label("LoseCoin", Fail);

        var switcherObject = new SceneObject(world, "UITemplate");
        switcherObject.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        // Must exist before the buttons below, whose bindings hold it as their target.
        Switcher = switcherObject.AddComponent<UITemplate>();

        StartButton = Button("StartButton", MainMenu, Switcher, nameof(UITemplate.StartLevelButton));
        upgrades.startButton = StartButton;
        NextLevelButton = Button("NextLevelButton", Success, Switcher, nameof(UITemplate.NextLevelButton));
        // The two restart buttons call the same method; the bound argument alone decides whether
        // the level waits in the menu (true) or plays at once (false).
        RestartWithMenuButton = Button("RestartButton", Success, Switcher, nameof(UITemplate.RestartButton), argument: true);
        RestartWithoutMenuButton = Button("RetryButton", Fail, Switcher, nameof(UITemplate.RestartButton), argument: false);
        PauseExits =
        [
            Button("PauseRestartButton", Pause, Switcher, nameof(UITemplate.RestartButton), argument: false),
            Button("PauseMenuButton", Pause, Switcher, nameof(UITemplate.RestartButton), argument: true),
        ];

        // Inactive at first, so that its being active later shows the switcher chose it. The
        // finger and its parent are active themselves but stay hidden through this object.
        TutorialObject = Rect("TapToPlayTutorial", canvas, active: false);
        FingerParent = Rect("FingerParent", TutorialObject);
        var finger = Rect("Finger", FingerParent);
        // Image and animator are added before the Tutorial component, which exposes both as
        // fingerImage and fingerAnimator.
        finger.AddComponent<Image>();
        finger.AddComponent<Animator>();
        Finger = finger.AddComponent<Tutorial>();
        // Second child of the finger's parent, after the finger, and hidden until a lesson shows
        // it.
        Hint = Rect("Hint", FingerParent, active: false);
        Hint.AddComponent<Label>().Text = "Drag to aim, release to shoot";

        // Fields are found by name through reflection, so renaming one in UITemplate compiles but
        // makes every test using this scene fail with MissingFieldException. All of this happens
        // inside the build, before the switcher is created.
        Designer.Set(Switcher, "mainMenuParent", MainMenu);
        Designer.Set(Switcher, "gameplayParent", Gameplay);
        Designer.Set(Switcher, "pauseParent", Pause);
        Designer.Set(Switcher, "pauseExits", PauseExits.Select(b => b.SceneObject).ToList());
        Designer.Set(Switcher, "successParent", Success);
        Designer.Set(Switcher, "failParent", Fail);
        Designer.Set(Switcher, "defaultParent", Default);
        Designer.Set(Switcher, "levelTexts", LevelLabels.ToList());
        // The list has an entry for TapToPlay alone; a scene built with another tutorial type
        // finds no tutorial object, which one test relies on.
        Designer.Set(Switcher, "tutorialReferences", new List<TutorialReference>
        {
            new() { tutorialType = Quorrel.Core.Enum.Enum_Tutorials.TapToPlay, tutorialObject = TutorialObject },
        });
        Switcher.tutorialFinger = finger;
    }

    /// <summary>
    /// Parents the object without keeping its world pose, so it sits at its parent's origin, and
    /// sets the active flag afterwards.
    /// </summary>
    private static SceneObject Rect(string name, SceneObject parent, bool active = true)
    {
        var obj = new SceneObject(parent.World, name, rect: true);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        obj.SetActive(active);
        return obj;
    }

    /// <summary>
    /// Shares its name with the Label type: C# takes a call as this method and a type argument as
    /// the type. The same goes for Button.
    /// </summary>
    private static Label Label(string name, SceneObject parent, string text = "")
    {
        var label = Rect(name, parent).AddComponent<Label>();
        label.Text = text;
        return label;
    }

    private static Button Button(string name, SceneObject parent, Component target, string method, bool argument = false)
    {
        var obj = Rect(name, parent);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        // The click goes through a binding with object, component name and method name, as in a
        // content file, so Click also tests that lookup.
        button.OnClick.Add(Designer.Binding(target, method, argument));
        return button;
    }
}
