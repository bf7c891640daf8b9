using System.Globalization;
using Quorrel.Core.Enum;
using Quorrel.Core.Level;
using Quorrel.Core.States;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.UI;
using Quorrel.Helpers;

namespace Quorrel.Core.UI;

/// <summary>
/// The screen set of the game scene. Shows the screen of each state when the state is entered,
/// keeps the level labels in step with every level build, and turns the screens' buttons into
/// state switches and level operations. Other code reaches the tutorial finger through
/// <see cref="tutorialFinger"/>.
/// </summary>
public class UITemplate : Singleton<UITemplate>
{
    [DesignerField]
    private readonly SceneObject? mainMenuParent = null;

    [DesignerField]
    private readonly SceneObject? gameplayParent = null;

    [DesignerField]
    private readonly SceneObject? failParent = null;

    [DesignerField]
    private readonly SceneObject? successParent = null;

    [DesignerField]
    private readonly SceneObject? pauseParent = null;

    /// <summary>A layer shown from creation on; the switcher never hides it.</summary>
    [DesignerField]
    private readonly SceneObject? defaultParent = null;

    /// <summary>
    /// The pause screen's ways out of the fight (restart, menu). A fight paused after it was decided
    /// waits for its result, so they are hidden then: only resume leads on.
    /// </summary>
    public List<SceneObject> pauseExits = [];

    /// <summary>Shown on the pause screen in their place while a decided fight waits for its result.</summary>
    public SceneObject? pauseDecidedNote;

    /// <summary>The victory screen's main button, which Escape presses there.</summary>
    public Button? successMainButton;

    /// <summary>The defeat screen's main button, which Escape presses there.</summary>
    public Button? failMainButton;

    /// <summary>Every label that shows the level's name.</summary>
    [DesignerField]
    private readonly List<Label> levelTexts = [];

    /// <summary>One tutorial object per tutorial kind; the kind chosen in "UI Settings" is shown.</summary>
    [DesignerField]
    private readonly List<TutorialReference> tutorialReferences = [];

    private SceneObject? _lastLoadedUI;

    // The state the pause button left (a fight in play, or one waiting for its result); resume goes back to it.
    private State? _pausedFrom;

    // The level manager subscribed to; at scene teardown it may be gone before this component.
    private LevelBrain? _levelBrain;

    /// <summary>The object that carries the tutorial finger's <see cref="Tutorial"/>.</summary>
    public SceneObject? tutorialFinger;

    protected override void OnCreate()
    {
        _levelBrain = LevelBrain.Instance;
        _levelBrain.OnLevelInitialized += SetLevelTexts;
        MainMenuState.Instance.MainMenu_OnEntered += OnMainMenu;
        GamePlayState.Instance.Gameplay_OnEntered += OnGameplay;
        GamePlayState.Instance.Gameplay_OnExecuted += PauseWhenLeft;
        CutSceneState.Instance.CutScene_OnExecuted += PauseWhenLeft;
        PauseState.Instance.Pause_OnEntered += OnPause;
        LevelSuccessState.Instance.LevelSuccess_OnEntered += OnSuccess;
        LevelFailedState.Instance.LevelFailed_OnEntered += OnFail;

        ConfiguredTutorial().tutorialObject!.SetActive(true);
        Required(defaultParent, nameof(defaultParent)).SetActive(true);
    }

    protected override void OnStart() => SetLevelTexts();

    protected override void OnDestroy()
    {
        _levelBrain?.OnLevelInitialized -= SetLevelTexts;
        MainMenuState.Instance.MainMenu_OnEntered -= OnMainMenu;
        GamePlayState.Instance.Gameplay_OnEntered -= OnGameplay;
        GamePlayState.Instance.Gameplay_OnExecuted -= PauseWhenLeft;
        CutSceneState.Instance.CutScene_OnExecuted -= PauseWhenLeft;
        PauseState.Instance.Pause_OnEntered -= OnPause;
        LevelSuccessState.Instance.LevelSuccess_OnEntered -= OnSuccess;
        LevelFailedState.Instance.LevelFailed_OnEntered -= OnFail;
    }

    /// <summary>
    /// Pauses a fight, in play or in the interlude after it was decided. The interlude's result waits on
    /// game time, which stands still in the pause: it comes when the rest of the interlude has run after resume.
    /// </summary>
    public void PauseButton()
    {
        var states = GameBrain.Instance._stateBrain;
        var current = states._currentState;
        if (current != GamePlayState.Instance && current != CutSceneState.Instance)
            return;
        _pausedFrom = current;
        states.SetState(PauseState.Instance);
    }

    /// <summary>Back to the paused fight; the gameplay screen shows at once, not only when the state is entered.</summary>
    public void ResumeButton()
    {
        GameBrain.Instance._stateBrain.SetState(_pausedFrom ?? GamePlayState.Instance);
        _pausedFrom = null;
        ChangeUI(Required(gameplayParent, nameof(gameplayParent)));
    }

    /// <summary>Starts the level, hides the ranking board and, on a fresh tutorial, moves it to the swerve lesson.</summary>
    public void StartLevelButton()
    {
        LevelBrain.Instance.StartLevel();
        Required(GameBrain.Instance.rankingUI, "GameBrain.rankingUI").SetActive(false);
        var tutorial = FingerTutorial();
        if (tutorial.tutorialState > 0)
            return;
        tutorial.AdvanceStage();
        tutorial.TutorialStateController();
    }

    /// <summary>Builds the next level and returns to the menu, where the shop lesson shows when it is due.</summary>
    public void NextLevelButton()
    {
        LevelBrain.Instance.LoadNextLevel();
        GameBrain.Instance._stateBrain.SetState(MainMenuState.Instance);
        var tutorial = FingerTutorial();
        if (tutorial.tutorialState == 2)
            tutorial.TutorialStateController();
    }

    /// <summary>Rebuilds the level; with <paramref name="useUI"/> it waits in the menu, otherwise it starts at once.</summary>
    public void RestartButton(bool useUI)
    {
        _pausedFrom = null;
        if (useUI)
        {
            GameBrain.Instance._stateBrain.SetState(MainMenuState.Instance);
            LevelBrain.Instance.LoadSameLevel(true, false);
        }
        else
        {
            LevelBrain.Instance.LoadSameLevel(true, true);
        }
    }

    /// <summary>
    /// Presses the main button of the victory or defeat screen while that screen is up, as a tap on it
    /// would (nothing while it cannot be tapped); elsewhere nothing happens.
    /// </summary>
    public void PressMainButton()
    {
        var state = GameBrain.Instance._stateBrain._currentState;
        var button = state == LevelSuccessState.Instance ? successMainButton
            : state == LevelFailedState.Instance ? failMainButton
            : null;
        if (button.IsAlive())
            button!.Click();
    }

    /// <summary>Bound to an audio toggle: turns the sound on or off, as the settings window does.</summary>
    public void ToggleAudio(bool isEnable) => PlayerOptions.Instance?.SoundOn = isEnable;

    private void OnMainMenu() => ChangeUI(Required(mainMenuParent, nameof(mainMenuParent)));

    private void OnGameplay() => ChangeUI(Required(gameplayParent, nameof(gameplayParent)));

    private void OnPause()
    {
        var decided = _pausedFrom == CutSceneState.Instance;
        for (var i = 0; i < pauseExits.Count; i++)
            pauseExits[i]?.SetActive(!decided);
        pauseDecidedNote?.SetActive(decided);
        ChangeUI(Required(pauseParent, nameof(pauseParent)));
    }

    /// <summary>A fight pauses in the frame the game goes to the background (window hidden, minimised or left).</summary>
    private void PauseWhenLeft()
    {
        if (World.Focus.WentToBackground)
            PauseButton();
    }

    private void OnSuccess() => ChangeUI(Required(successParent, nameof(successParent)));

    private void OnFail() => ChangeUI(Required(failParent, nameof(failParent)));

    /// <summary>
    /// Hides the screen shown last and shows <paramref name="newUI"/>; other layers stay as they are.
    /// The screen already shown is not hidden first, so its contents see no disable and enable.
    /// </summary>
    private void ChangeUI(SceneObject newUI)
    {
        if (_lastLoadedUI.IsAlive() && _lastLoadedUI != newUI)
            _lastLoadedUI!.SetActive(false);
        _lastLoadedUI = newUI;
        newUI.SetActive(true);
    }

    /// <summary>Writes the current level's name, in the form its name type asks for, on every level label.</summary>
    private void SetLevelTexts()
    {
        var level = LevelBrain.Instance.currentLevel
            ?? throw new NullReferenceException("[UITemplate] The level manager has no current level to name.");
        var text = level.levelNameType switch
        {
            Enum_LevelType.Id => "Level " + PrefsBrain.Instance.LevelNumber.ToString(CultureInfo.InvariantCulture),
            Enum_LevelType.Bonus => level.levelName,
            Enum_LevelType.Name => "Level " + level.levelName,
            _ => throw new ArgumentOutOfRangeException(nameof(level.levelNameType), level.levelNameType, "[UITemplate] Unknown level name type."),
        };
        for (var i = 0; i < levelTexts.Count; i++)
            levelTexts[i].Text = text;
    }

    private TutorialReference ConfiguredTutorial()
    {
        var settings = GlobalSettingsHolder.UISettings
            ?? throw new NullReferenceException("[UITemplate] The asset \"UI Settings\" was not found, so no tutorial kind is chosen.");
        var kind = settings.TutorialType;
        for (var i = 0; i < tutorialReferences.Count; i++)
        {
            if (tutorialReferences[i].tutorialType == kind)
                return tutorialReferences[i].tutorialObject.IsAlive()
                    ? tutorialReferences[i]
                    : throw new NullReferenceException($"[UITemplate] The tutorial reference for {kind} has no tutorial object.");
        }
        throw new NullReferenceException($"[UITemplate] No tutorial reference for the tutorial type {kind}.");
    }

    private Tutorial FingerTutorial()
    {
        var finger = Required(tutorialFinger, nameof(tutorialFinger));
        return finger.GetComponent<Tutorial>()
            ?? throw new NullReferenceException($"[UITemplate] The tutorial finger '{finger.Name}' has no Tutorial component.");
    }

    private static SceneObject Required(SceneObject? obj, string field) =>
        obj.IsAlive() ? obj! : throw new NullReferenceException($"[UITemplate] {field} is not set.");
}
