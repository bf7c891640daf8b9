using Quorrel.Core.Level;
using Quorrel.Core.Pool;
using Quorrel.Core.Sounds;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;
using Quorrel.Helpers;
using Quorrel.Platform;

namespace Quorrel.Core;

/// <summary>
/// The director: owns the state machine, boots the framework's services when it is created,
/// enters the main menu on its first frame, forwards the frame, physics-step and late calls to
/// the current state, and carries out a level's success and failure.
/// </summary>
public class GameBrain : Singleton<GameBrain>
{
    /// <summary>Built with the director, before any component's creation callback, so hooks exist for every subscriber.</summary>
    public StateBrain _stateBrain = new();

    /// <summary>The ranking board's root, inactive until a win.</summary>
    public SceneObject? rankingUI;

    /// <summary>Start-up: the contact layers, sound player, object pool, level manager, then the social and analytics services. A failing step ends the sequence.</summary>
    protected override void OnCreate()
    {
        ContactLayers.Apply(World.Physics);
        SoundBrain.Instance.InitializeBrain();
        PoolBrain.Instance.InitializeBrain();
        LevelBrain.Instance.InitializeBrain();
        var services = PlatformServices.For(World);
        services.Social.Initialize(null, null, null);
        services.Analytics.Initialize();
    }

    /// <summary>The first frame: the main menu (entered later this same frame) and a progression start event.</summary>
    protected override void OnStart()
    {
        _stateBrain.SetState(MainMenuState.Instance);
        SendProgression(ProgressionStatus.Start);
    }

    protected override void OnPhysicsStep() => _stateBrain.FixedUpdateState();

    protected override void OnFrame() => _stateBrain.UpdateState();

    protected override void OnLateFrame() => _stateBrain.LateUpdateState();

    /// <summary>
    /// Leaves the current state: the states outlive this scene, so a state left entered here
    /// would not be entered again by the next game scene.
    /// </summary>
    protected override void OnDestroy() => _stateBrain.ExitState();

    /// <summary>
    /// A session that ends while a decided fight waits for its result (in its interlude, or paused
    /// there) settles it now, as its interlude would have: a win is kept and paid, a loss paid its
    /// consolation. The store is written after this, so a closed or stopped game loses neither.
    /// </summary>
    protected override void OnQuit()
    {
        var current = _stateBrain._currentState;
        var decided = current == CutSceneState.Instance
            || (current == PauseState.Instance && _stateBrain._previousState == CutSceneState.Instance);
        if (!decided)
            return;
        if (UpgradeManager.Instance.enemyCounter <= 0)
            SuccessLevel();
        else
            FailLevel();
    }

    public void SetState(State newState) => _stateBrain.SetState(newState);

    /// <summary>
    /// A won level: success state, ranking board, win coins, progression complete event. The level is
    /// noted as won with the coins, in the same frame, so a session that ends on the victory screen
    /// (closed, stopped or killed) starts the next one on the next level, with those coins paid once.
    /// </summary>
    public void SuccessLevel()
    {
        _stateBrain.SetState(LevelSuccessState.Instance);
        rankingUI!.SetActive(true);
        UpgradeManager.Instance.EarnCoin();
        LevelBrain.Instance.MarkLevelWon();
        SendProgression(ProgressionStatus.Complete);
    }

    /// <summary>A lost level: failed state, consolation coins, progression fail event.</summary>
    public void FailLevel()
    {
        _stateBrain.SetState(LevelFailedState.Instance);
        UpgradeManager.Instance.EarnCoinLose();
        SendProgression(ProgressionStatus.Fail);
    }

    /// <summary>"Level_" followed by the level's text form (its name and class), or "Level_" alone without a level.</summary>
    public static string ProgressionName(LevelData? level) => "Level_" + level?.ToString();

    /// <summary>Reports <paramref name="status"/> for <paramref name="level"/> to the analytics service of <paramref name="world"/>.</summary>
    internal static void SendProgression(World world, ProgressionStatus status, LevelData? level) =>
        PlatformServices.For(world).Analytics.ProgressionEvent(status, ProgressionName(level));

    private void SendProgression(ProgressionStatus status) => SendProgression(World, status, LevelBrain.Instance.currentLevel);
}
