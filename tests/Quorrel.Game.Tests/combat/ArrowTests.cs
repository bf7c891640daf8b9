/*
 * Checks how arrows move, expire and leave their shooter's list. The constructor starts the fight
 * before a test runs and Dispose tears the arena down after it. Tests either create an arrow
 * straight from a template, to watch its path, or let the player or the enemy shoot, to watch the
 * shooter's myArrows as well. Time passes only through the arena's and the game's stepping calls,
 * so lifetimes are measured in game time.
 */
using System.Numerics;
using Quorrel.Core.States;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Game.Tests;

/// <summary>Arrows fly straight at their template's speed in every state but pause, and expire after seven seconds.</summary>
public sealed class ArrowTests : IDisposable
{
    /// <summary>
    /// Without a spawner no balloon can get in an arrow's way or turn a shot into a special one.
    /// </summary>
    private readonly CombatArena _arena = new(enemies: [new EnemySetup { X = 6f }], withSpawner: false);

    public ArrowTests() => _arena.StartFight();

    public void Dispose() => _arena.Dispose();

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    [InlineData(0.05f)]
    public void An_arrow_flies_sixty_times_its_speed_setting_per_second_along_its_own_forward_axis_at_any_physics_rate(float physicsStep)
    {
        _arena.World.Time.PhysicsStep = physicsStep;
        _arena.Game.Step(1, physicsStep); // from here on, every frame holds exactly one physics step
        var yaw = Quaternion.CreateFromYawPitchRoll(float.Pi / 2f, 0f, 0f); // forward is world +x
        // At a height of 20 the arrow passes far above the characters, whose volumes are 3 high,
        // so nothing stops it.
        var arrow = SceneObject.Create(_arena.PlayerArrow, new Vector3(0f, 20f, 0f), yaw);

        // The number of steps follows the rate: 0.02 gives 50 steps, 0.01 gives 100 and 0.05 gives
        // 20.
        _arena.Game.Step((int)float.Round(1f / physicsStep), physicsStep); // one second, one physics step per frame

        // The templates set a speed of 0.5, so one second covers 0.5 * 60 = 30 units along x.
        Assert.Equal(new Vector3(30f, 20f, 0f), arrow.Transform.Position, new Vector3Comparer(1e-3f));
    }

    [Theory]
    [InlineData("player")]
    [InlineData("enemy")]
    public void An_arrow_that_reaches_nothing_leaves_its_shooter_s_list_and_the_scene_seven_seconds_after_its_first_step(string shooter)
    {
        List<SceneObject> list;
        if (shooter == "player")
        {
            // The tap is at x = -6 while the enemy stands at x = 6, which keeps the two apart.
            _arena.Tap(_arena.ScreenAt(-6f));
            list = _arena.Shooting.myArrows;
        }
        else
        {
            _arena.Enemies[0].ArrowInstantiate();
            list = _arena.Enemies[0].myArrows;
        }
        var arrow = Assert.Single(list);
        var launchedAt = _arena.Time;

        _arena.Run(6.9);
        Assert.True(arrow.IsAlive());
        _arena.RunUntil(() => !arrow.IsAlive());

        // The upper bound leaves room for the whole frames in which launch and expiry are noticed.
        Assert.InRange(_arena.Time - launchedAt, 7.0, 7.1);
        Assert.Empty(list);
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void An_expired_arrow_is_taken_again_for_the_next_shot_and_lives_its_seven_seconds_anew()
    {
        var enemy = _arena.Enemies[0];
        enemy.ArrowInstantiate();
        var first = Assert.Single(enemy.myArrows);
        _arena.RunUntil(() => !first.IsAlive());
        // The launch point is 1.5 above the enemy's feet and 2 in front of it; enemies face
        // towards negative z.
        var start = enemy.Transform.Position + new Vector3(0f, 1.5f, -2f);

        enemy.ArrowInstantiate();
        var again = Assert.Single(enemy.myArrows);
        var launchedAt = _arena.Time;

        Assert.Same(first, again);
        Assert.True(again.IsAlive());
        Assert.Equal(start, again.Transform.Position, new Vector3Comparer(1e-3f));
        // The owner has to be set again on reuse, or the arrow could not find the list it must
        // leave.
        Assert.Same(enemy.SceneObject, again.GetComponent<ArrowManager>()!.myCharacter);
        _arena.RunUntil(() => !again.IsAlive());
        Assert.InRange(_arena.Time - launchedAt, 7.0, 7.1);
        Assert.Empty(enemy.myArrows);
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void An_arrow_destroyed_early_leaves_its_shooter_s_list_at_once()
    {
        var enemy = _arena.Enemies[0];
        enemy.ArrowInstantiate();
        var arrow = Assert.Single(enemy.myArrows);
        SceneObject.Destroy(arrow); // as a hit does
        _arena.Step();
        Assert.Empty(enemy.myArrows);

        enemy.ArrowInstantiate();
        _arena.Step();

        // The list holds just the newest arrow, so the destroyed one left no entry behind.
        Assert.Same(_arena.EnemyArrow.Created[^1], Assert.Single(enemy.myArrows));
        Assert.True(enemy.myArrows[0].IsAlive());
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void An_arrow_whose_shooter_is_gone_is_simply_destroyed_at_expiry()
    {
        _arena.Enemies[0].ArrowInstantiate();
        // Taken from the template's record, as the shooter and its list are about to go.
        var arrow = _arena.EnemyArrow.Created[0];
        SceneObject.Destroy(_arena.Enemies[0].SceneObject);

        _arena.Run(7.1);

        Assert.False(arrow.IsAlive());
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void Arrows_fly_on_in_the_cut_scene_and_stand_still_while_the_game_is_paused()
    {
        var arrow = SceneObject.Create(_arena.PlayerArrow, new Vector3(0f, 20f, 0f), Quaternion.Identity);
        _arena.Scene.Director.SetState(CutSceneState.Instance);
        // Lets the new state take effect before the first position is read.
        _arena.Step(2);
        var z = arrow.Transform.Position.Z;
        _arena.Step(10);
        Assert.True(arrow.Transform.Position.Z > z);

        _arena.Scene.Director.SetState(PauseState.Instance);
        _arena.Step();
        z = arrow.Transform.Position.Z;
        _arena.Step(60);
        // The comparison is exact: a paused arrow may not drift at all in sixty frames.
        Assert.Equal(z, arrow.Transform.Position.Z);
        Assert.True(arrow.IsAlive());
    }
}
