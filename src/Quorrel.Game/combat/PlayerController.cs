using System.Numerics;
using Quorrel.Core;
using Quorrel.Core.States;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;
using Quorrel.Engine.UI;

/// <summary>
/// The player's archer: steers sideways toward the ground under the finger, owns the health and
/// its bar and label, takes the enemies' arrows, freezes after a freezing hit, and when the health
/// runs out ends the fight and fails the level two seconds later.
/// </summary>
public class PlayerController : Behaviour
{
    private const float FreezeSeconds = 3f;

    /// <summary>Seconds of game time between the archer's fall and the result.</summary>
    private const float Interlude = 2f;

    private float _moveFactorX;
    private Vector3 startPosition;
    private Animator? playerAnimator;
    private bool isDeath;

    // Whether the lean of the last steering frame is still shown.
    private bool _leaning;

    /// <summary>True while a freezing hit holds the archer: no steering and no shots.</summary>
    public bool isFrozen;

    private float _playerHealth;

    /// <summary>Designer reference; nothing reads it.</summary>
    public SceneObject? enemy;

    /// <summary>The health bar (0 to 1).</summary>
    public Slider? playerHealthUIValue;

    /// <summary>The health number label.</summary>
    public Label? playerHealthUIValueText;

    /// <summary>The number of enemies in this level, copied into the upgrade manager at the fight's start.</summary>
    public int enemyCounter;

    /// <summary>Half-width of the lane: the archer's world x stays within −Clamp to +Clamp.</summary>
    public float Clamp;

    private bool _entered;

    /// <summary>0 after every release seen while steering.</summary>
    public float MoveFactorX => _moveFactorX;

    /// <summary>The full health, read live so an upgrade bought between levels counts at the next fight.</summary>
    private float playerHealth => UpgradeManager.Instance.playerHealth;

    protected override void OnCreate()
    {
        SetHealthLabel(playerHealth);
        GamePlayState.Instance.Gameplay_OnEntered += PlayerStart;
        GamePlayState.Instance.Gameplay_OnExecuted += PlayerUpdate;
    }

    protected override void OnDestroy()
    {
        GamePlayState.Instance.Gameplay_OnEntered -= PlayerStart;
        GamePlayState.Instance.Gameplay_OnExecuted -= PlayerUpdate;
    }

    /// <summary>
    /// A step routine: holds the freeze for <see cref="FreezeSeconds"/> whole seconds of game time, then releases
    /// the archer; its step number counts the seconds, so a second freeze runs its own countdown.
    /// </summary>
    private object? FrozenCountdown(int step)
    {
        if (FreezeSeconds - step > 0f)
            return Wait.Seconds(1f);
        EffectContainer.ShowThawed(Transform, playerAnimator!);
        isFrozen = false;
        return Wait.Done;
    }

    // A return from pause is no new fight: the health and the enemy count stay as they are.
    private void PlayerStart()
    {
        if (_entered)
            return;
        _entered = true;
        UpgradeManager.Instance.enemyCounter = enemyCounter;
        _playerHealth = playerHealth;
        SetHealthLabel(playerHealth);
        playerAnimator = GetComponent<Animator>();
        isDeath = false;
    }

    private void PlayerUpdate()
    {
        if (!isDeath && !isFrozen)
            PlayerMovement();
    }

    private void PlayerMovement()
    {
        var pointer = World.Pointer;
        if (!pointer.Held)
        {
            // A finger lifted now, or while this did not run (in a pause, or frozen): the archer stands straight.
            if (pointer.Released || _leaning)
                StandStraight();
            return;
        }
        // A press that went down on a control is the control's: the archer stays put until it ends.
        if (pointer.Pressed || pointer.PressStartedOverUI)
            return;

        var camera = Camera.Main ?? throw new InvalidOperationException("[PlayerController] The scene has no main camera to steer by.");
        if (!World.Physics.Raycast(camera.ScreenPointToRay(pointer.Position), 1000f, out var hit))
            return;
        startPosition = new Vector3(hit.Point.X, 0f, -13f);
        var gap = hit.Point.X - Transform.Position.X;
        // The steering line is written every held frame; its text is built only when someone reads debug lines.
        if (World.Logger.Wants(LogLevel.Debug))
            Log.Debug(NumberText.Of(startPosition.X - Transform.Position.X));
        Transform.Translate(new Vector3(gap * World.Time.DeltaTime * 5f, 0f, 0f));
        ClampToLane();

        if (gap > 0f)
        {
            playerAnimator!.SetBool("isLeft", false);
            playerAnimator.SetBool("isRight", true);
            _leaning = true;
        }
        else if (gap < 0f)
        {
            playerAnimator!.SetBool("isRight", false);
            playerAnimator.SetBool("isLeft", true);
            _leaning = true;
        }
    }

    private void StandStraight()
    {
        _moveFactorX = 0f;
        playerAnimator!.SetBool("isLeft", false);
        playerAnimator.SetBool("isRight", false);
        _leaning = false;
    }

    private void ClampToLane()
    {
        var position = Transform.Position;
        if (position.X < -Clamp)
            position.X = -Clamp;
        else if (position.X > Clamp)
            position.X = Clamp;
        else
            return;
        Transform.Position = position;
    }

    protected override void OnContact(Collider other)
    {
        // A fallen archer takes no more hits (the level fails once and pays once), and before its
        // first fight it has no health yet, so nothing that touches it in the menu can kill it.
        if (isDeath || !_entered)
            return;
        var arrow = ArrowManager.EnteringObject(other);
        var before = _playerHealth;
        TakeHit(arrow);
        if (_playerHealth < before)
            HitSignal.Raise(new HitReport(Transform, playerHealthUIValue, before - _playerHealth, arrow.Tag, OnArcher: true));

        playerHealthUIValue!.Value = _playerHealth / playerHealth;
        SetHealthLabel(_playerHealth);
        if (_playerHealth <= 0f)
            Die();
    }

    // Only arrows fired by an enemy hurt the archer; its own arrows, whatever their tag, fly on.
    private void TakeHit(SceneObject other)
    {
        var tag = other.Tag;
        if (tag is not (ArrowTags.Enemy or ArrowTags.Freeze or ArrowTags.Explosive or ArrowTags.Lightning))
            return;
        var shooter = ArrowManager.EnemyShooter(other);
        if (shooter == null)
            return;

        TemplatePool.Return(other);
        var damage = shooter.enemyDamage;
        switch (tag)
        {
            case ArrowTags.Enemy:
                playerAnimator!.Play("Hit2");
                _playerHealth -= damage;
                break;
            case ArrowTags.Freeze:
                EffectContainer.ShowFrozen(Transform, playerAnimator!);
                playerAnimator!.Play("Hit2");
                isFrozen = true;
                _playerHealth -= damage;
                StartRoutine(static (PlayerController player, int step) => player.FrozenCountdown(step));
                break;
            case ArrowTags.Explosive:
                EffectContainer.Play(Transform, 1);
                playerAnimator!.Play("Hit2");
                _playerHealth -= 2f * damage;
                break;
            default:
                EffectContainer.Play(Transform, 2);
                playerAnimator!.Play("Hit2");
                _playerHealth -= 2f * damage;
                break;
        }
    }

    private void Die()
    {
        _playerHealth = 0f;
        SetHealthLabel(0f);
        playerAnimator!.SetBool("isDeath", true);
        isDeath = true;
        PlayerShooting.OnGameOver?.Invoke();
        GameBrain.Instance.SetState(CutSceneState.Instance);
        StartRoutine(static (PlayerController player, int step) => player.FailAfterInterlude(step));
    }

    /// <summary>The interlude after the archer's fall, a step routine: waits, then the level is lost.</summary>
    private object? FailAfterInterlude(int step)
    {
        if (step == 0)
            return Wait.Seconds(Interlude);
        GameBrain.Instance.FailLevel();
        return Wait.Done;
    }

    private void SetHealthLabel(float value) => playerHealthUIValueText!.Text = NumberText.Of(value);
}
