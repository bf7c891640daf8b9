/*
 * Runs enemies in a combat arena and checks how they walk, stop, shoot, freeze and fall silent at
 * game over. Most tests call Fight, which builds the arena and starts the fight, then advance time
 * and read the enemy's position, its animator flags and the list of arrows created from its
 * template. Long default durations in the setup keep other behaviour out, so a test shortens only
 * the timers it watches. Random choices are checked by ranges rather than exact values.
 */
using System.Numerics;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;

namespace Quorrel.Game.Tests;

/// <summary>Enemies wander between random targets, fire on their shot timers and early at an archer within reach.</summary>
public sealed class EnemyTests : IDisposable
{
    /// <summary>
    /// A test must build its arena first, through Fight or directly, because the helpers and
    /// Dispose read this field.
    /// </summary>
    private CombatArena _arena = null!;

    public void Dispose() => _arena.Dispose();

    // Without a balloon spawner, so that no special arrow comes between the shots watched here.
    private CombatArena Fight(params EnemySetup[] enemies)
    {
        _arena = new CombatArena(enemies: enemies, withSpawner: false);
        _arena.StartFight();
        return _arena;
    }

    private EnemyController Enemy => _arena.Enemies[0];

    private float EnemyX => Enemy.Transform.Position.X;

    /// <summary>
    /// Counts launches, not living arrows: an arrow taken again from its pool is listed again.
    /// </summary>
    private int EnemyShots => _arena.EnemyArrow.Created.Count;

    /// <summary>
    /// The enemy is set up at -4 but moved to 3 by hand, so a physics step that wrote back another
    /// position would show. The level is started directly to control the length of the first frame.
    /// </summary>
    [Fact]
    public void Physics_steps_before_the_first_entry_leave_the_enemy_where_it_stands()
    {
        _arena = new CombatArena(enemies: [new EnemySetup { X = -4f, Speed = 0f }]);
        Enemy.Transform.Position = new Vector3(3f, 0f, CombatArena.EnemyZ);

        _arena.Scene.Level.StartLevel();
        _arena.Game.Step(1, 0.05); // two physics steps come before the entry in this frame
        _arena.Step(10);

        Assert.Equal(new Vector3(3f, 0f, CombatArena.EnemyZ), Enemy.Transform.Position);
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void An_enemy_walks_its_speed_per_step_to_a_whole_target_stops_inside_the_window_and_turns_at_each_wander_tick()
    {
        var arena = Fight(new EnemySetup { X = 0f, Speed = 0.5f, MoveDurationMin = 1f, MoveDurationMax = 1f, StopFactor = 100f });
        var animator = Enemy.GetComponent<Animator>()!;
        var stops = new List<float>();
        var last = EnemyX;
        var (right, left) = (false, false);
        var walking = false;
        var end = arena.Time + 6;
        while (arena.Time < end)
        {
            arena.Game.Step(1, 0.02); // one physics step per frame
            // The scene shows a step's move one step later, so the move seen now goes with the flags of the last step.
            var step = EnemyX - last;
            last = EnemyX;
            // Both flags still hold the values read in the previous pass, which is what pairs them
            // with this move.
            if (step != 0f)
            {
                Assert.Equal(0.5f, float.Abs(step), 5);
                Assert.Equal(step > 0f, right);
                Assert.Equal(step < 0f, left);
                walking = true;
            }
            else if (walking && !right && !left)
            {
                // Clearing the walking mark lists a stop once, however many frames the enemy then
                // stands.
                stops.Add(EnemyX);
                walking = false;
            }
            (right, left) = (animator.GetBool("isRight"), animator.GetBool("isLeft"));
        }
        Assert.True(stops.Count >= 2, $"stopped at {string.Join(", ", stops)}");
        foreach (var x in stops)
        {
            Assert.InRange(x, -10f, 9f);
            // From 0 in steps of 0.5 the enemy can stand at 2, 2.5 or 3; a stop at 2.5 is 0.5 from
            // the nearest whole number and would fail.
            Assert.True(float.Abs(x - float.Round(x)) < 0.3f);
        }
    }

    /// <summary>
    /// The wander tick stays at its default of 1000 seconds, so a move within the three seconds can
    /// come only from the stop factor.
    /// </summary>
    [Theory]
    [InlineData(100f, false)]
    [InlineData(0f, true)]
    public void The_stop_factor_decides_whether_an_enemy_leaves_a_reached_target_before_its_wander_tick(float stopFactor, bool leaves)
    {
        var arena = Fight(new EnemySetup { X = 0f, Speed = 0.5f, StopFactor = stopFactor });
        var animator = Enemy.GetComponent<Animator>()!;
        arena.RunUntil(() => EnemyX != 0f);
        arena.RunUntil(() => !animator.GetBool("isRight") && !animator.GetBool("isLeft"));
        var reached = EnemyX;

        arena.Run(3);

        Assert.Equal(leaves, EnemyX != reached);
    }

    [Fact]
    public void The_shot_timer_fires_through_the_shooting_clip_about_every_countdown()
    {
        var arena = Fight(new EnemySetup { X = 2f, ShootingCountdown = 1f });
        var times = new List<double>();
        var launch = Vector3.Zero;
        arena.RunUntil(() =>
        {
            // The position is taken as soon as a new arrow is seen, before it flies far; later
            // arrows overwrite it, so the third one's is compared.
            if (EnemyShots > times.Count)
            {
                times.Add(arena.Time);
                launch = arena.EnemyArrow.Created[^1].Transform.Position;
            }
            return times.Count == 3;
        });

        var first = arena.EnemyArrow.Created[0];
        Assert.Equal(Enemy.Transform.Position + new Vector3(0f, 1.5f, -2f), launch, new Vector3Comparer(1e-4f));
        Assert.Equal(Enemy.Transform.Rotation, first.Transform.Rotation);
        Assert.Equal(Enemy.SceneObject, first.GetComponent<ArrowManager>()!.myCharacter);
        Assert.Equal(arena.EnemyArrow.Created, Enemy.myArrows);
        Assert.InRange(times[0], 1.0, 1.35);
        Assert.InRange(times[1] - times[0], 1.0, 1.25);
        Assert.InRange(times[2] - times[1], 1.0, 1.25);
        arena.Game.AssertNoErrors();
    }

    /// <summary>
    /// At 3 an aim of 100 draws no shot but an aim of 1 does, so a larger aim narrows the reach. At
    /// 0 the reflex value decides: 100 fires, 1 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 100, 100, true)]
    [InlineData(0f, 100, 1, false)]
    [InlineData(3f, 100, 100, false)]
    [InlineData(3f, 1, 100, true)]
    [InlineData(9f, 2, 100, true)]
    public void An_archer_within_reach_draws_an_early_shot_by_the_reflex_roll_after_half_a_second(float x, int aim, int reflecs, bool early)
    {
        var arena = Fight(new EnemySetup { X = x, Aim = aim, Reflecs = reflecs });
        arena.Run(0.45);
        Assert.Equal(0, EnemyShots);

        // This ends at 0.8 seconds, past the half second, while the 1000 second countdown cannot
        // have fired.
        arena.Run(0.35);

        Assert.Equal(early ? 1 : 0, EnemyShots);
    }

    /// <summary>
    /// The one second countdown runs out during the freeze. A shot within 0.2 seconds of the thaw
    /// shows that it was held back, not lost or counted anew.
    /// </summary>
    [Fact]
    public void A_frozen_enemy_stands_still_and_fires_the_shot_that_fell_due_once_the_freeze_ends()
    {
        var arena = Fight(new EnemySetup { X = 0f, Speed = 0.5f, MoveDurationMin = 0.5f, MoveDurationMax = 0.5f, StopFactor = 0f, ShootingCountdown = 1f, Reflecs = 1 });
        arena.Run(0.3);
        arena.ArrowAt(arena.PlayerSpecials["Freeze Arrow"], Enemy.Transform.Position + Directions.Up, arena.Player.SceneObject);
        arena.Step(2);
        Assert.True(Enemy.GetComponent<Animator>()!.GetBool("isFrozen"));
        var x = EnemyX;

        arena.Run(2.9);
        Assert.Equal(x, EnemyX);
        Assert.Equal(0, EnemyShots);

        arena.RunUntil(() => !Enemy.GetComponent<Animator>()!.GetBool("isFrozen"));
        arena.Run(0.2);
        Assert.Equal(1, EnemyShots);
        Assert.Equal("30", Enemy.enemyHealthUIValueText!.Text);
    }

    [Fact]
    public void After_game_over_an_enemy_neither_moves_nor_creates_arrows()
    {
        var arena = Fight(new EnemySetup { X = 0f, Speed = 0.5f, MoveDurationMin = 0.5f, MoveDurationMax = 0.5f, StopFactor = 0f, ShootingCountdown = 0.6f });
        arena.RunUntil(() => EnemyShots == 1);
        var flying = arena.EnemyArrow.Created[0];

        PlayerShooting.OnGameOver?.Invoke();
        arena.Step();
        var x = EnemyX;
        // Asks for an arrow directly, without waiting for the timer, so the refusal must come from
        // the enemy itself. The 0.6 second countdown would also have run out several times in the
        // next three seconds.
        Enemy.ArrowInstantiate();
        arena.Run(3);

        Assert.False(flying.IsAlive());
        Assert.Equal(x, EnemyX);
        Assert.Equal(1, EnemyShots);
    }
}

/// <summary>Compares vectors component by component within a tolerance.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Closeness within a tolerance is not transitive, so a hash made from the values could differ
    /// for two vectors that count as equal; a constant cannot.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
