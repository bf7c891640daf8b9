using Quorrel.Core.States;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Engine.Tweening;
using Quorrel.Engine.UI;


/// <summary>
/// The tutorial finger: shows the lesson of the current stage. The stage is advanced where each
/// lesson is fulfilled (the start button, the last enemy's fall, the shop check), which write it
/// under <see cref="KEY_TUTORIALSTATE"/>; this component reads it once, when it starts.
/// Stages: 0 press the battle button, 1 swerve and release, 2 buy the damage upgrade, 3 or more done.
/// </summary>
public class Tutorial : Behaviour
{
    /// <summary>The stored-settings key of the stage.</summary>
    public const string KEY_TUTORIALSTATE = "tutorialState";

    private readonly Action _onFingerArrived;

    /// <summary>The finger picture, on this object.</summary>
    public Image? fingerImage;

    /// <summary>The finger's animator, on this object; its triggers pick the finger animation.</summary>
    public Animator? fingerAnimator;

    /// <summary>The stage; 0 on a fresh install.</summary>
    public int tutorialState;

    /// <summary>The hint text: the second child of this object's parent.</summary>
    public SceneObject? text;

    public Tutorial() => _onFingerArrived = TapOnTarget;

    protected override void OnCreate()
    {
        MainMenuState.Instance.MainMenu_OnEntered += OnMainMenu;
        GamePlayState.Instance.Gameplay_OnEntered += OnGameplay;
    }

    protected override void OnDestroy()
    {
        MainMenuState.Instance.MainMenu_OnEntered -= OnMainMenu;
        GamePlayState.Instance.Gameplay_OnEntered -= OnGameplay;
    }

    protected override void OnStart()
    {
        tutorialState = World.Settings.GetInt(KEY_TUTORIALSTATE, 0);
        fingerImage = GetComponent<Image>()
            ?? throw new NullReferenceException($"[Tutorial] The finger '{Name}' has no Image.");
        fingerAnimator = GetComponent<Animator>()
            ?? throw new NullReferenceException($"[Tutorial] The finger '{Name}' has no Animator.");
        var parent = Transform.Parent;
        if (parent == null || parent.ChildCount < 2)
            throw new NullReferenceException($"[Tutorial] The finger '{Name}' needs a parent whose second child is the hint text.");
        text = parent.GetChild(1).SceneObject;
        fingerImage.Enabled = false;
        // The game opens on the menu, where the way to the shooting lesson is the battle button.
        if (tutorialState == 1)
            PointAtBattle();
        else
            TutorialStateController();
    }

    /// <summary>Shows the finger for the current stage; a negative stage shows nothing.</summary>
    public void TutorialStateController()
    {
        switch (tutorialState)
        {
            case 2:
                BuyUpgrades();
                break;
            case 1:
                SwerveAndRelease();
                break;
            case 0:
                BattleButton();
                break;
            case >= 3:
                TutorialCompleted();
                break;
        }
    }

    /// <summary>Moves on to the next stage and stores it; what the finger shows is left to the caller.</summary>
    internal void AdvanceStage()
    {
        tutorialState++;
        World.Settings.SetInt(KEY_TUTORIALSTATE, tutorialState);
    }

    /// <summary>Stage 0: the finger taps the battle button.</summary>
    public void BattleButton()
    {
        fingerImage!.Enabled = true;
        fingerAnimator!.SetTrigger("isTapTapTap");
    }

    /// <summary>Stage 1: the finger swerves, with the hint text.</summary>
    public void SwerveAndRelease()
    {
        fingerImage!.Enabled = true;
        fingerAnimator!.SetTrigger("isSwerve");
        text!.SetActive(true);
    }

    /// <summary>
    /// Stage 2: the other shop buttons and the start button are locked (the shop check unlocks the
    /// start button when the lesson is done), and the finger glides to the damage button and taps it.
    /// </summary>
    public void BuyUpgrades()
    {
        fingerImage!.Enabled = true;
        text!.SetActive(false);
        var upgrades = UpgradeManager.Instance;
        upgrades.attackSpeedUpgradeButton?.Interactable = false;
        upgrades.healthUpgradeButton?.Interactable = false;
        upgrades.startButton?.Interactable = false;
        fingerAnimator!.SetTrigger("isTapIdle");
        var target = upgrades.damageUpgradeButton
            ?? throw new NullReferenceException("[Tutorial] UpgradeManager.damageUpgradeButton is not set, so the finger has nowhere to go.");
        // The button's world position, taken into the frame of the finger holder's parent: should
        // the screen layout move both (the canvas placed or resized), the finger still lands on it.
        var holder = Transform.Parent!;
        var position = target.Transform.Position;
        var local = holder.Parent == null ? position : holder.Parent.InverseTransformPoint(position);
        holder.TweenLocalMove(local, 1f).OnComplete(_onFingerArrived);
    }

    /// <summary>Stage 3 and later: the finger goes away for good.</summary>
    public void TutorialCompleted() => SceneObject.SetActive(false);

    private void TapOnTarget() => fingerAnimator!.SetTrigger("isTapTapTap");

    // The shooting lesson belongs to the fight: back on the menu (a restart, the fail or pause screen's
    // menu) the finger points at the battle button again, and the next fight shows the lesson again.
    private void OnMainMenu()
    {
        if (tutorialState == 1 && fingerImage != null)
            PointAtBattle();
    }

    /// <summary>Stage 1 on the menu: the battle button's finger, without the fight's hint.</summary>
    private void PointAtBattle()
    {
        BattleButton();
        text!.SetActive(false);
    }

    private void OnGameplay()
    {
        if (tutorialState == 1 && fingerImage != null && !text!.ActiveSelf)
            SwerveAndRelease();
    }
}
