/*
 * Plays complete fights with nothing landed by hand: the finger presses, holds and releases, or
 * does nothing at all, and the enemies shoot by themselves. Both tests put a pause in the middle
 * of the fight, then wait out the interlude and check the final state and the single reported
 * outcome. The arena gets a fixed seed in both.
 */
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Platform;

namespace Quorrel.Game.Tests;

/// <summary>Whole fights on a small arena, driven only by the scripted finger.</summary>
public sealed class HeadlessFightTests : IDisposable
{
    private CombatArena _arena = null!;

    public void Dispose() => _arena.Dispose();

    private int Outcomes(ProgressionStatus status) => _arena.Game.Analytics.Events.Count(e => e.Status == status);

    /// <summary>
    /// Ends in the gameplay state whatever the state was before, so it may only be called while the
    /// fight is still on. Otherwise it would pull a decided fight back out of its interlude.
    /// </summary>
    private void Pause(int frames)
    {
        _arena.Scene.Director.SetState(PauseState.Instance);
        _arena.Step(frames);
        _arena.Scene.Director.SetState(GamePlayState.Instance);
    }

    [Fact]
    public void Aiming_and_releasing_at_each_enemy_wins_the_level()
    {
        _arena = new CombatArena(
            enemies:
            [
                new EnemySetup { X = -4f, Health = 40f, ShootingCountdown = 2f },
                new EnemySetup { X = 4f, Health = 40f, ShootingCountdown = 2f },
            ],
            countdownValue: 1f,
            seed: 7);
        _arena.StartFight();

        foreach (var enemy in _arena.Enemies)
        {
            // Each enemy gets at most 40 seconds of arena time. If it is still standing then, the
            // loop ends and the check of its label fails, instead of the test hanging.
            var end = _arena.Time + 40;
            while (enemy.enemyHealth > 0f && _arena.Time < end)
            {
                // Holding for 1.5 seconds gives the archer time to slide in front of the enemy,
                // and the release fires. With a countdown of 1 the next shot is possible after 1.2
                // seconds, which is the wait that follows.
                _arena.Input.Press(_arena.ScreenAt(enemy.Transform.Position.X));
                _arena.Run(1.5);
                _arena.Input.Release();
                _arena.Run(1.2);
            }
            Assert.Equal("0", enemy.enemyHealthUIValueText!.Text);
            // After the last fall the cut scene is already running, and a pause here would
            // overwrite it with gameplay.
            if (_arena.Scene.Upgrades.enemyCounter > 0)
                Pause(60);
        }

        Assert.Same(CutSceneState.Instance, _arena.CurrentState);
        _arena.Run(2.1);
        Assert.Same(LevelSuccessState.Instance, _arena.CurrentState);
        Assert.Equal(1, Outcomes(ProgressionStatus.Complete));
        Assert.Equal(0, Outcomes(ProgressionStatus.Fail));
        Assert.NotEqual("0", _arena.Player.playerHealthUIValueText!.Text);
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void An_archer_that_only_stands_there_is_shot_down_and_the_level_fails()
    {
        // At 25 damage a hit, four hits use up the archer's 100 health. The finger is not touched
        // in this test.
        _arena = new CombatArena(
            enemies:
            [
                new EnemySetup { X = 0f, Damage = 25f, Aim = 1, Reflecs = 100, ShootingCountdown = 1f },
                new EnemySetup { X = 0.5f, Damage = 25f, Aim = 1, Reflecs = 100, ShootingCountdown = 1f },
            ],
            seed: 3);
        _arena.StartFight();

        _arena.Run(1);
        Pause(60);
        _arena.RunUntil(() => _arena.CurrentState != GamePlayState.Instance);

        Assert.Same(CutSceneState.Instance, _arena.CurrentState);
        Assert.Equal("0", _arena.Player.playerHealthUIValueText!.Text);
        // Slightly more than the two-second interlude, so the failure state has been entered.
        _arena.Run(2.1);
        Assert.Same(LevelFailedState.Instance, _arena.CurrentState);
        Assert.Equal(1, Outcomes(ProgressionStatus.Fail));
        Assert.Equal(0, Outcomes(ProgressionStatus.Complete));
        _arena.Game.AssertNoErrors();
    }
}
