using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.UI;

/// <summary>
/// Turns a released finger into the archer's arrow: a normal arrow when the shot timer allows,
/// or the special arrow of a balloon the player popped. Owns the game's one game-over signal.
/// Works only inside the gameplay state's hooks.
/// </summary>
public class PlayerShooting : Behaviour
{
    private static readonly Vector3 _muzzle = new(0f, 1.5f, 1f);

    private bool isShootable;
    private Animator? playerAnimator;
    private SceneObject? baloon;
    private bool isBaloonDestroyed;
    private bool isGameOver;

    /// <summary>The normal arrow template (tag "Player Arrow").</summary>
    public Template? arrow;

    /// <summary>The balloon spawner's object; its first child is the balloon watched.</summary>
    public SceneObject? baloonSpawner;

    /// <summary>This player's arrows in the air, in firing order; an arrow takes itself off when it goes.</summary>
    public List<SceneObject> myArrows = new(ArrowManager.ListCapacity);

    /// <summary>
    /// Raised once a fight is decided, by the character whose fall decides it, before the switch
    /// to the cut scene. Listeners stop their work and remove the arrows they fired. Each world
    /// keeps its own list, so a game over in one world never reaches another.
    /// </summary>
    public static Action? OnGameOver
    {
        get => World.Current is { } world ? _gameOverListeners.Get(world) : null;
        set => _gameOverListeners.Set(World.RequireCurrent(), value);
    }

    private static readonly WorldLocal<Action> _gameOverListeners = new();

    private PlayerController? _player;
    private bool _entered;

    // The shot timer's seconds left, and whether it has shown empty.
    private float _countdown;
    private bool _countdownEnded;

    /// <summary>Releases meant as shots that found the shot timer running, so fired nothing; the timer ring signs each one.</summary>
    public int RefusedShots { get; private set; }

    /// <summary>Whether a normal shot may be fired now: the fight has begun and the shot timer is not running.</summary>
    public bool IsShootable => isShootable;

    /// <summary>
    /// The special arrow that the next release fires, or null: the arrow of the balloon the player's arrow
    /// popped, as seen by the last balloon watch.
    /// </summary>
    public Template? LoadedSpecialArrow =>
        !isBaloonDestroyed && Baloon.Of(baloon) is { isPlayerSpecialAttack: true } grant ? grant.specialArrow : null;

    /// <summary>The shot timer's length in seconds, read live from the upgrade manager.</summary>
    public float countdownValue => UpgradeManager.Instance.countdownValue;

    private Image timerSlider => UpgradeManager.Instance.timerSlider
        ?? throw new InvalidOperationException("[PlayerShooting] UpgradeManager.timerSlider is not set.");

    protected override void OnCreate()
    {
        GamePlayState.Instance.Gameplay_OnEntered += PlayerStart;
        GamePlayState.Instance.Gameplay_OnExecuted += PlayerUpdate;
        OnGameOver += SetDisable;
    }

    protected override void OnDestroy()
    {
        GamePlayState.Instance.Gameplay_OnEntered -= PlayerStart;
        GamePlayState.Instance.Gameplay_OnExecuted -= PlayerUpdate;
        OnGameOver -= SetDisable;
    }

    /// <summary>Game over: removes every arrow still flying and ignores input from now on.</summary>
    public void SetDisable()
    {
        for (var i = 0; i < myArrows.Count; i++)
            TemplatePool.Return(myArrows[i]);
        isGameOver = true;
    }

    /// <summary>
    /// The shot timer, a step routine: drains the timer image a second at a time from <see cref="_countdown"/>,
    /// shows it empty, and a moment later allows the next normal shot. One runs at a time: its first step
    /// takes the shot away.
    /// </summary>
    private object? StartCountdown(int step)
    {
        if (_countdownEnded)
        {
            isShootable = true;
            // The parameter follows the flag, so the archer's animator sees the shot ready again.
            playerAnimator!.SetBool("isShootable", true);
            return Wait.Done;
        }
        if (step > 0)
            _countdown -= 1f;
        timerSlider.FillAmount = _countdown / countdownValue;
        if (_countdown > 0f)
        {
            isShootable = false;
            playerAnimator!.SetBool("isShootable", false);
            return Wait.Seconds(1f);
        }
        PlayTimerAnimation(timerSlider);
        _countdownEnded = true;
        return Wait.Seconds(0.2f);
    }

    // A return from pause is no new fight: the timer state stays as it was.
    private void PlayerStart()
    {
        if (_entered)
            return;
        _entered = true;
        isShootable = true;
        playerAnimator = GetComponent<Animator>();
        _player = GetComponent<PlayerController>();
        playerAnimator!.SetBool("isShootable", isShootable);
    }

    private void PlayerUpdate()
    {
        if (isGameOver)
            return;
        var pointer = World.Pointer;
        if (pointer.Released)
        {
            // Released over a control, or ending a press that began on one: no shot.
            if (pointer.IsOverUI || pointer.PressStartedOverUI)
                return;
            ShootingController();
        }
        WatchBaloon();
    }

    private void WatchBaloon() => BaloonSpawner.Watch(baloonSpawner!, ref baloon, out isBaloonDestroyed);

    private void ShootingController()
    {
        var frozen = _player!.isFrozen;
        var grant = Baloon.Of(baloon);
        if (!isBaloonDestroyed && grant != null && grant.isPlayerSpecialAttack && !frozen)
        {
            Fire(grant.specialArrow!);
            grant.isPlayerSpecialAttack = false;
            TemplatePool.Return(grant.SceneObject);
            return;
        }
        if (!isShootable)
            RefusedShots++;
        if (frozen || !isShootable)
            return;
        Fire(arrow!);
        _countdown = countdownValue;
        _countdownEnded = false;
        StartRoutine(static (PlayerShooting shooter, int step) => shooter.StartCountdown(step));
    }

    private void Fire(Template template) =>
        ArrowManager.Fire(template, Transform.Position + _muzzle, Transform.Rotation, SceneObject, myArrows);

    private void PlayTimerAnimation(Image timer)
    {
        var animator = timer.Transform.Parent?.SceneObject.GetComponent<Animator>();
        if (animator != null)
            animator.Play("Timer");
        else
            Log.Warning("[PlayerShooting] The timer image's parent has no Animator to play \"Timer\".");
    }
}
