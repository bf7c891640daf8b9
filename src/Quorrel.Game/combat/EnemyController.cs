using System.Collections;
using System.Numerics;
using Quorrel.Core;
using Quorrel.Core.States;
using Quorrel.Core.UI;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

/// <summary>
/// An enemy: wanders sideways between random targets, fires on its shot timer and early when the
/// archer is within its reach, takes the player's arrows, freezes, and falls. The last enemy's fall
/// ends the fight and completes the level two seconds later. Firing sets the animator trigger
/// "isShootable"; the shooting clip releases the arrow through <see cref="ArrowInstantiate"/>.
/// </summary>
public class EnemyController : Behaviour
{
    /// <summary>The kinds of enemy; each draws its special arrows from its own list of the balloon.</summary>
    public enum EnemyTypes
    {
        EnemyArcher = 0,
        Scorpion = 1,
        BossScorpion = 2,
        Worm = 3,
        BossWorm = 4,
    }

    private const float ShotTick = 0.1f;
    private const float FreezeSeconds = 3f;
    private static readonly Vector3 _normalMuzzle = new(0f, 1.5f, -2f);
    private static readonly Vector3 _specialMuzzle = new(0f, 1.5f, -3f);

    /// <summary>Seconds of game time between the deciding fall and the result.</summary>
    private const float Interlude = 2f;

    private float _enemyHealth;
    private float randomNumber;
    private float _currentShootingCountdown;
    private bool isRandom;
    private bool isShootable;
    private bool isDeath;
    private bool isFrozen;
    private bool isGameOver;
    private Vector3 pos;
    private Animator? enemyAnimator;
    private SceneObject? baloon;
    private bool isBaloonDestroyed;

    /// <summary>The balloon spawner's object; its first child is the balloon watched.</summary>
    public SceneObject? baloonSpawner;

    /// <summary>The player's archer; only its world x is read.</summary>
    public SceneObject? player;

    /// <summary>The normal arrow template (tag "Enemy Arrow").</summary>
    public Template? arrow;

    /// <summary>The starting health; from the fight's start on, the current health.</summary>
    public float enemyHealth;

    /// <summary>Damage of one of this enemy's arrows to the archer.</summary>
    public float enemyDamage;

    /// <summary>Distance moved along x per physics step while walking.</summary>
    public float enemySpeed;

    /// <summary>Seconds between timed shots.</summary>
    public float shootingCountdown;

    /// <summary>The health bar (0 to 1).</summary>
    public Slider? enemyHealthUIValue;

    /// <summary>The health number label.</summary>
    public Label? enemyHealthUIValueText;

    /// <summary>Reflex, 1 to 100: the chance of an early shot at the archer within reach.</summary>
    public int enemyReflecs;

    /// <summary>Aim, 1 to 100: the reach of early shots shrinks as it grows.</summary>
    public int enemyAim;

    /// <summary>Shortest wander interval in seconds.</summary>
    public float moveDurationMin;

    /// <summary>Longest wander interval in seconds.</summary>
    public float moveDurationMax;

    /// <summary>Staying value at a reached target, 1 to 100.</summary>
    public float stopFactor = 40f;

    public EnemyTypes enemyType;

    /// <summary>This enemy's arrows in the air, in creation order; an arrow takes itself off when it goes.</summary>
    public List<SceneObject> myArrows = new(ArrowManager.ListCapacity);

    private RoutineHandle _randomCountdown;
    private RoutineHandle _enemyShootingCounter;

    private bool _entered;

    // Game times at which the running wander and shot timers wake next, so that a return from
    // pause resumes them where they stood.
    private double _wanderDue;
    private double _shotDue;

    protected override void OnCreate()
    {
        if (enemyAim < 1)
            Log.Warning($"[EnemyController] enemyAim of '{Name}' is {enemyAim}; it must be from 1 to 100, so 1 is used.");
        SetHealthLabel(enemyHealth);
        GamePlayState.Instance.Gameplay_OnEntered += EnemyStart;
        GamePlayState.Instance.Gameplay_OnExited += EnemyExit;
        GamePlayState.Instance.Gameplay_OnFixedExecuted += EnemyFixedUpdate;
        PlayerShooting.OnGameOver += EnemySetDisable;
    }

    protected override void OnDestroy()
    {
        GamePlayState.Instance.Gameplay_OnEntered -= EnemyStart;
        GamePlayState.Instance.Gameplay_OnExited -= EnemyExit;
        GamePlayState.Instance.Gameplay_OnFixedExecuted -= EnemyFixedUpdate;
        PlayerShooting.OnGameOver -= EnemySetDisable;
    }

    /// <summary>Game over: removes every arrow still flying and stops all work of this enemy.</summary>
    public void EnemySetDisable()
    {
        for (var i = 0; i < myArrows.Count; i++)
            TemplatePool.Return(myArrows[i]);
        isGameOver = true;
    }

    /// <summary>Releases one arrow; called by the shooting clip at its moment of release.</summary>
    public void ArrowInstantiate()
    {
        if (isGameOver)
            return;
        var grant = Baloon.Of(baloon);
        if (grant != null && grant.isEnemySpecialAttack)
        {
            ArrowManager.Fire(grant.specialArrow!, Transform.Position + _specialMuzzle, Transform.Rotation, SceneObject, myArrows);
            TemplatePool.Return(baloon);
            return;
        }
        ArrowManager.Fire(arrow!, Transform.Position + _normalMuzzle, Transform.Rotation, SceneObject, myArrows);
    }

    /// <summary>The wander timer: asks for a new target, then waits a random interval; endless.</summary>
    public IEnumerator WaitAndMove() => Wander(0f);

    /// <summary>The shot timer: counts down in tenths of a second and marks a shot due at zero; endless.</summary>
    public IEnumerator EnemyShootingCounter()
    {
        _currentShootingCountdown = shootingCountdown;
        yield return ShotTicks(ShotTick);
    }

    /// <summary>
    /// A step routine: holds the freeze for <see cref="FreezeSeconds"/> whole seconds of game time, then releases
    /// the enemy; its step number counts the seconds, so a second freeze runs its own countdown.
    /// </summary>
    private object? FrozenCountdown(int step)
    {
        if (FreezeSeconds - step > 0f)
            return Wait.Seconds(1f);
        EffectContainer.ShowThawed(Transform, enemyAnimator!);
        isFrozen = false;
        return Wait.Done;
    }

    private IEnumerator Wander(float firstWait)
    {
        if (firstWait > 0f)
        {
            _wanderDue = World.Time.Time + firstWait;
            yield return Wait.Seconds(firstWait);
        }
        while (true)
        {
            isRandom = true;
            var wait = Rng.Range(moveDurationMin, moveDurationMax);
            _wanderDue = World.Time.Time + wait;
            yield return Wait.Seconds(wait);
        }
    }

    private IEnumerator ShotTicks(float firstWait)
    {
        var wait = firstWait;
        while (true)
        {
            _shotDue = World.Time.Time + wait;
            yield return Wait.Seconds(wait);
            wait = ShotTick;
            _currentShootingCountdown -= ShotTick;
            if (_currentShootingCountdown <= 0f)
            {
                isShootable = true;
                _currentShootingCountdown = shootingCountdown;
            }
        }
    }

    // The first entry starts the fight; a return from pause only resumes the timers that leaving stopped.
    private void EnemyStart()
    {
        if (_entered)
        {
            if (!isDeath)
                ResumeTimers();
            return;
        }
        _entered = true;
        _enemyHealth = enemyHealth;
        SetHealthLabel(enemyHealth);
        isDeath = false;
        isRandom = true;
        isGameOver = false;
        pos = Transform.Position;
        enemyAnimator = GetComponent<Animator>();
        _randomCountdown = StartRoutine(WaitAndMove());
        _enemyShootingCounter = StartRoutine(EnemyShootingCounter());
    }

    private void ResumeTimers()
    {
        var now = World.Time.Time;
        _randomCountdown = StartRoutine(Wander((float)Math.Max(_wanderDue - now, 0.0)));
        _enemyShootingCounter = StartRoutine(ShotTicks((float)Math.Max(_shotDue - now, 0.0)));
    }

    private void EnemyExit()
    {
        StopRoutine(_randomCountdown);
        StopRoutine(_enemyShootingCounter);
    }

    // Steps before the first entry have no recorded position to write back, so they do nothing.
    private void EnemyFixedUpdate()
    {
        if (!_entered || isGameOver)
            return;
        WatchBaloon();
        if (isDeath || isFrozen)
            return;
        Transform.Position = pos;
        EnemyMovement();
        EnemyShooting();
    }

    private void WatchBaloon() => BaloonSpawner.Watch(baloonSpawner!, ref baloon, out isBaloonDestroyed);

    private void EnemyMovement()
    {
        if (isRandom)
        {
            randomNumber = Rng.Range(-10, 10);
            isRandom = false;
            return;
        }
        if (float.Abs(pos.X - randomNumber) < 0.3f)
        {
            if (stopFactor < Rng.Range(0, 100))
                isRandom = true;
            enemyAnimator!.SetBool("isRight", false);
            enemyAnimator.SetBool("isLeft", false);
            return;
        }
        if (pos.X < randomNumber)
        {
            pos.X += enemySpeed;
            enemyAnimator!.SetBool("isLeft", false);
            enemyAnimator.SetBool("isRight", true);
        }
        else
        {
            pos.X -= enemySpeed;
            enemyAnimator!.SetBool("isRight", false);
            enemyAnimator.SetBool("isLeft", true);
        }
    }

    private void EnemyShooting()
    {
        if (_currentShootingCountdown < shootingCountdown - 0.5f)
        {
            var dx = float.Abs(player!.Transform.Position.X - Transform.Position.X);
            var reach = Rng.Range(0.5f, 1f) * (100 / Math.Max(enemyAim, 1));
            if (dx < reach && Rng.Range(1, 100) < enemyReflecs)
            {
                isShootable = true;
                _currentShootingCountdown = shootingCountdown;
                enemyAnimator!.SetTrigger("isShootable");
            }
        }

        var grant = isBaloonDestroyed ? null : Baloon.Of(baloon);
        if (grant != null && grant.isEnemySpecialAttack)
        {
            // While the enemy side holds a grant, every enemy draws its bow each step and the player's claim is void.
            enemyAnimator!.SetTrigger("isShootable");
            grant.isPlayerSpecialAttack = false;
        }
        else if (isShootable)
        {
            enemyAnimator!.SetTrigger("isShootable");
            isShootable = false;
        }
    }

    protected override void OnContact(Collider other)
    {
        // A fallen enemy lets arrows pass, and so does one whose fight has not begun: a stray arrow
        // from before a rebuild must not weaken it before its health is even recorded.
        if (enemyHealth <= 0f || !_entered)
            return;
        var arrow = ArrowManager.EnteringObject(other);
        var before = enemyHealth;
        TakeHit(arrow);
        if (enemyHealth < before)
            HitSignal.Raise(new HitReport(Transform, enemyHealthUIValue, before - enemyHealth, arrow.Tag, OnArcher: false));

        enemyHealthUIValue!.Value = enemyHealth / _enemyHealth;
        SetHealthLabel(enemyHealth);
        if (enemyHealth <= 0f)
            Fall();
    }

    private void TakeHit(SceneObject other)
    {
        switch (other.Tag)
        {
            case ArrowTags.Player:
                TemplatePool.Return(other);
                enemyHealth -= UpgradeManager.Instance.playerDamage;
                enemyAnimator!.SetTrigger("isHit");
                break;
            case ArrowTags.Freeze when IsPlayerSide(other):
                TemplatePool.Return(other);
                EffectContainer.ShowFrozen(Transform, enemyAnimator!);
                enemyAnimator!.SetTrigger("isHit");
                isFrozen = true;
                enemyHealth -= UpgradeManager.Instance.playerDamage;
                StartRoutine(static (EnemyController enemy, int step) => enemy.FrozenCountdown(step));
                break;
            case ArrowTags.Explosive when IsPlayerSide(other):
                TemplatePool.Return(other);
                EffectContainer.Play(Transform, 1);
                enemyAnimator!.SetTrigger("isHit");
                enemyHealth -= 2f * UpgradeManager.Instance.playerDamage;
                break;
            case ArrowTags.Lightning when IsPlayerSide(other):
                TemplatePool.Return(other);
                EffectContainer.Play(Transform, 2);
                enemyAnimator!.SetTrigger("isHit");
                enemyHealth -= 2f * UpgradeManager.Instance.playerDamage;
                break;
        }
    }

    // Special arrows of the enemy side pass through enemies untouched.
    private static bool IsPlayerSide(SceneObject arrowObject) =>
        arrowObject.GetComponent<ArrowManager>() is { isEnemy: false };

    private void Fall()
    {
        isDeath = true;
        enemyHealth = 0f;
        enemyAnimator!.SetBool("isDeath", true);
        SetHealthLabel(0f);
        var upgrades = UpgradeManager.Instance;
        upgrades.enemyCounter -= 1;
        enemyHealthUIValue!.SceneObject.SetActive(false);
        if (upgrades.enemyCounter > 0)
            return;

        PlayerShooting.OnGameOver?.Invoke();
        GameBrain.Instance.SetState(CutSceneState.Instance);
        StartRoutine(static (EnemyController enemy, int step) => enemy.SucceedAfterInterlude(step));
        AdvanceTutorial();
    }

    /// <summary>The interlude after the last enemy's fall, a step routine: waits, then the level is won.</summary>
    private object? SucceedAfterInterlude(int step)
    {
        if (step == 0)
            return Wait.Seconds(Interlude);
        GameBrain.Instance.SuccessLevel();
        return Wait.Done;
    }

    // Winning the first fight ends the shooting lesson: the finger hides and the shop lesson is stored as next.
    private void AdvanceTutorial()
    {
        var tutorial = UITemplate.Instance.tutorialFinger!.GetComponent<Tutorial>()!;
        if (tutorial.tutorialState != 1)
            return;
        tutorial.fingerAnimator!.SetTrigger("isTapIdle");
        tutorial.fingerImage!.Enabled = false;
        tutorial.text!.SetActive(false);
        tutorial.AdvanceStage();
    }

    private void SetHealthLabel(float value) => enemyHealthUIValueText!.Text = NumberText.Of(value);
}
