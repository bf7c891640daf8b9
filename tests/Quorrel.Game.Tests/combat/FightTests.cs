/*
 * Plays short fights on a CombatArena and checks what they decide: the state the director is in,
 * the health labels and bars, the tutorial, and the outcomes reported to analytics. A test builds
 * its arena, starts the fight, and lands arrows directly through Hit instead of waiting for aimed
 * shots. It then steps a few frames and reads the results. Outcomes counts analytics events, which
 * is how a result reported twice would show up. The pause test instead compares two Snapshot
 * strings and measures shot intervals in arena time.
 */
using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Platform;

namespace Quorrel.Game.Tests;

/// <summary>How a fight is decided: the last enemy's fall wins, the archer's fall loses, each after a two-second interlude.</summary>
public sealed class FightTests : IDisposable
{
    private CombatArena _arena = null!;

    public void Dispose() => _arena.Dispose();

    private int Outcomes(ProgressionStatus status) => _arena.Game.Analytics.Events.Count(e => e.Status == status);

    /// <summary>
    /// Creates the arrow just above the target, with the owner's object as its shooter. Nothing is
    /// decided inside this call: health changes only when later frames run, so the tests step two
    /// frames before they look.
    /// </summary>
    private void Hit(Component target, Template arrow, Component owner) =>
        _arena.ArrowAt(arrow, target.Transform.Position + Directions.Up, owner.SceneObject);

    [Fact]
    public void The_last_enemy_s_fall_ends_the_fight_clears_every_arrow_and_wins_two_seconds_later_once()
    {
        _arena = new CombatArena(enemies: [new EnemySetup { X = -5f, Health = 20f }, new EnemySetup { X = 5f, Health = 20f, ShootingCountdown = 0.6f }]);
        _arena.StartFight();
        _arena.RunUntil(() => _arena.EnemyArrow.Created.Count > 0);
        // With a countdown of 0.6 the second enemy shoots early, so one arrow from either side is
        // in the arena before anyone falls. Both are needed to show that the end of the fight
        // clears them all.
        var enemyArrow = _arena.EnemyArrow.Created[0];
        _arena.Tap(_arena.ScreenAt(0f));
        var playerArrow = Assert.Single(_arena.PlayerArrow.Created);

        // One fall out of two must leave the fight running: the counter goes from 2 to 1, the
        // state stays gameplay and the enemy arrow lives on.
        Hit(_arena.Enemies[0], _arena.PlayerArrow, _arena.Player);
        _arena.Step(2);
        Assert.Equal(1, _arena.Scene.Upgrades.enemyCounter);
        Assert.Same(GamePlayState.Instance, _arena.CurrentState);
        Assert.True(enemyArrow.IsAlive());

        Hit(_arena.Enemies[1], _arena.PlayerArrow, _arena.Player);
        _arena.Step(2);
        // Read after the two frames in which the enemy fell, so the two-second interlude may
        // already have begun by a frame or so. The range of 1.95 to 2.05 below leaves room for
        // that.
        var fellAt = _arena.Time;
        Assert.Equal(0, _arena.Scene.Upgrades.enemyCounter);
        Assert.Same(CutSceneState.Instance, _arena.CurrentState);
        Assert.False(enemyArrow.IsAlive());
        Assert.False(playerArrow.IsAlive());
        Assert.True(_arena.Enemies[1].GetComponent<Animator>()!.GetBool("isDeath"));

        _arena.RunUntil(() => _arena.CurrentState != CutSceneState.Instance);
        Assert.InRange(_arena.Time - fellAt, 1.95, 2.05);
        Assert.Same(LevelSuccessState.Instance, _arena.CurrentState);
        // Three more seconds on the success screen would bring out a second Complete event if the
        // win were reported again.
        _arena.Run(3);
        Assert.Equal(1, Outcomes(ProgressionStatus.Complete));
        Assert.Equal(0, Outcomes(ProgressionStatus.Fail));
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void The_archer_s_fall_shows_zero_ends_the_fight_and_fails_two_seconds_later_once_even_when_two_arrows_land_together()
    {
        // The label reads 40 after one hit of 60, so the archer starts with 100 health.
        _arena = new CombatArena(enemies: [new EnemySetup { X = -5f, Damage = 60f }]);
        _arena.StartFight();
        var enemy = _arena.Enemies[0];

        Hit(_arena.Player, _arena.EnemyArrow, enemy);
        _arena.Step(2);
        Assert.Equal("40", _arena.Player.playerHealthUIValueText!.Text);

        // Both arrows land in the same two frames, each strong enough to kill. The first takes 40
        // down to -20, and the second must change nothing: the bar stays at -20 / 100 = -0.2,
        // where a counted second hit would give -0.8. The label stops at 0 while the bar keeps the
        // negative value.
        Hit(_arena.Player, _arena.EnemyArrow, enemy);
        Hit(_arena.Player, _arena.EnemyArrow, enemy);
        _arena.Step(2);
        var fellAt = _arena.Time;
        Assert.Equal("0", _arena.Player.playerHealthUIValueText!.Text);
        Assert.Equal(-0.2f, _arena.Player.playerHealthUIValue!.Value, 5);
        Assert.True(_arena.PlayerAnimator.GetBool("isDeath"));
        Assert.Same(CutSceneState.Instance, _arena.CurrentState);

        _arena.RunUntil(() => _arena.CurrentState != CutSceneState.Instance);
        Assert.InRange(_arena.Time - fellAt, 1.95, 2.05);
        Assert.Same(LevelFailedState.Instance, _arena.CurrentState);
        // An arrow that reaches the fallen archer on the failure screen must not report a second
        // Fail.
        Hit(_arena.Player, _arena.EnemyArrow, enemy);
        _arena.Run(3);
        Assert.Equal(1, Outcomes(ProgressionStatus.Fail));
        Assert.Equal(0, Outcomes(ProgressionStatus.Complete));
        _arena.Game.AssertNoErrors();
    }

    /// <summary>
    /// Only stage 1 moves on, to stage 2, and hides the finger and text. Stages 0 and 3 must come
    /// through a win unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(0, 0, false)]
    [InlineData(3, 3, false)]
    public void Winning_during_the_shooting_lesson_hides_the_finger_and_stores_the_shop_lesson_at_once(int stage, int after, bool hidden)
    {
        _arena = new CombatArena(enemies: [new EnemySetup { Health = 20f }], tutorialState: stage);
        _arena.StartFight();
        var tutorial = _arena.Tutorial;
        // Whether the finger image starts enabled depends on the stage, so it is noted before the
        // win. Stage 1 must end with it off, the other stages with whatever they had.
        var imageWasOn = tutorial.fingerImage!.Enabled;

        Hit(_arena.Enemies[0], _arena.PlayerArrow, _arena.Player);
        _arena.Step(2);

        Assert.Same(CutSceneState.Instance, _arena.CurrentState);
        Assert.Equal(after, tutorial.tutorialState);
        Assert.Equal(after, _arena.World.Settings.GetInt("tutorialState"));
        Assert.Equal(hidden, tutorial.fingerAnimator!.GetBool("isTapIdle"));
        Assert.Equal(!hidden && imageWasOn, tutorial.fingerImage.Enabled);
        Assert.Equal(!hidden, tutorial.text!.ActiveSelf);
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void Pausing_and_resuming_mid_fight_changes_nothing_but_time()
    {
        _arena = new CombatArena(
            enemies: [new EnemySetup { X = -5f, Health = 20f }, new EnemySetup { X = 4f, Health = 50f, ShootingCountdown = 1f }],
            withSpawner: false);
        _arena.StartFight();
        // These hits move the values away from their starting ones, so the snapshot has something
        // to lose: the first enemy falls, while the second enemy and the archer are only wounded.
        Hit(_arena.Enemies[0], _arena.PlayerArrow, _arena.Player);
        Hit(_arena.Enemies[1], _arena.PlayerArrow, _arena.Player);
        Hit(_arena.Player, _arena.EnemyArrow, _arena.Enemies[1]);
        _arena.Step(2);
        _arena.Tap(_arena.ScreenAt(0f));
        var shotAt = _arena.Time;
        var shooter = _arena.Enemies[1];
        var shots = new List<double>();
        // Notes the arena time when the enemy's arrow list has grown past the shots noted so far.
        // It adds at most one time per call, so it has to run inside every wait condition or a
        // shot would be timed late.
        void Watch()
        {
            if (shooter.myArrows.Count > shots.Count)
                shots.Add(_arena.Time);
        }
        _arena.RunUntil(() =>
        {
            Watch();
            return shots.Count == 1;
        });
        _arena.Run(0.5); // mid-way between two shots of the enemy and through the archer's shot timer
        var before = Snapshot();

        var pausedAt = _arena.Time;
        // The 120 paused frames must not advance the arena's clock. The single frame after the
        // resume is all that the limit of 0.05 has to cover.
        _arena.Scene.Director.SetState(PauseState.Instance);
        _arena.Step(120);
        _arena.Scene.Director.SetState(GamePlayState.Instance);
        _arena.Step();

        Assert.Equal(before, Snapshot());
        Assert.True(_arena.Time - pausedAt < 0.05);
        _arena.RunUntil(() =>
        {
            Watch();
            return _arena.PlayerAnimator.GetBool("isShootable");
        });
        // Both intervals are in arena time and span the pause, so a timer that ran on or started
        // over during it would fall outside these ranges.
        Assert.InRange(_arena.Time - shotAt, 3.2, 3.25 + 0.05);
        _arena.RunUntil(() =>
        {
            Watch();
            return shots.Count >= 2;
        });
        Assert.InRange(shots[1] - shots[0], 1.0, 1.25 + 0.05);
        Assert.Equal(_arena.Enemies[0].Transform.Position, new Vector3(-5f, 0f, CombatArena.EnemyZ));
        _arena.Game.AssertNoErrors();
    }

    /// <summary>What a fight shows: health labels and bars, the enemy count, positions, the shot timer.</summary>
    private string Snapshot()
    {
        // Floats are written without rounding, so even a tiny drift across the pause makes the two
        // strings differ.
        var parts = new List<string>
        {
            _arena.Player.playerHealthUIValueText!.Text,
            _arena.Player.playerHealthUIValue!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _arena.Scene.Upgrades.enemyCounter.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _arena.Timer.FillAmount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _arena.PlayerAnimator.GetBool("isShootable").ToString(),
        };
        foreach (var enemy in _arena.Enemies)
        {
            parts.Add(enemy.enemyHealthUIValueText!.Text);
            parts.Add(enemy.enemyHealthUIValue!.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            parts.Add(enemy.enemyHealthUIValue.SceneObject.ActiveSelf.ToString());
            parts.Add(enemy.Transform.Position.ToString());
        }
        return string.Join(" | ", parts);
    }
}
