/*
 * Follows a balloon through its life: it appears under the spawner, an arrow pops it, it grants a
 * special arrow to the shooter's side, and it goes once the grant is used, which lets the next one
 * come. Each test calls Fight first, as that creates the arena the other helpers and Dispose rely
 * on. WaitForBalloon then steps until the spawner has a child, and Pop places an arrow on the
 * balloon. The collision is handled by later frames, so the tests step after Pop before they look
 * at the result.
 */
using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;

namespace Quorrel.Game.Tests;

/// <summary>One balloon at a time; a normal arrow pops it and grants its side a special arrow for the next shot.</summary>
public sealed class BalloonTests : IDisposable
{
    private CombatArena _arena = null!;

    public void Dispose() => _arena.Dispose();

    /// <summary>
    /// With no enemies passed, the params array is empty and one enemy at x = 6 is used. A special
    /// list of size 1 leaves a single possible grant, which makes the draw predictable.
    /// </summary>
    private CombatArena Fight(int seed = 1, int specialListSize = 1, params EnemySetup[] enemies)
    {
        _arena = new CombatArena(enemies: enemies.Length == 0 ? [new EnemySetup { X = 6f }] : enemies, seed: seed, specialListSize: specialListSize);
        _arena.StartFight();
        return _arena;
    }

    private Transform SpawnerTransform => _arena.Spawner!.Transform;

    /// <summary>
    /// A balloon counts as present when the spawner has a child. RunUntil fails the test if none
    /// turns up within its 30 seconds of game time.
    /// </summary>
    private Baloon WaitForBalloon()
    {
        _arena.RunUntil(() => SpawnerTransform.ChildCount > 0);
        return SpawnerTransform.GetChild(0).SceneObject.GetComponent<Baloon>()!;
    }

    /// <summary>
    /// The arrow is created inside the balloon's trigger volume, so no flight or aim is involved.
    /// The owner tells which side, and for an enemy which type, made the hit.
    /// </summary>
    private void Pop(Baloon balloon, Template arrow, Component owner) =>
        _arena.ArrowAt(arrow, balloon.Transform.Position, owner.SceneObject);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_balloon_appears_two_to_four_whole_seconds_after_the_fight_finds_the_spawner_empty_and_stays_alone(int seed)
    {
        var arena = Fight(seed);
        var start = arena.Time;
        var balloon = WaitForBalloon();

        var delay = arena.Time - start;
        Assert.Contains(Math.Round(delay), new double[] { 2, 3, 4 });
        // The delay may miss a whole second by 0.05, which covers the frames in which start and
        // appearance are noticed.
        Assert.InRange(delay - Math.Round(delay), -0.05, 0.05);
        var position = balloon.Transform.Position;
        Assert.Equal(3.7f, position.Y);
        Assert.Equal(0f, position.Z);
        Assert.InRange(position.X, -10f, 9f);
        Assert.Equal(float.Round(position.X), position.X);
        Assert.Equal(arena.Balloon.LocalRotation, balloon.Transform.Rotation);

        // Ten seconds is more than twice the longest delay of four, so a second balloon would have
        // had time to appear.
        arena.Run(10);
        Assert.Equal(1, SpawnerTransform.ChildCount);
        Assert.Single(arena.Balloon.Created);
    }

    [Fact]
    public void A_popped_balloon_stays_hidden_until_its_grant_is_used_and_then_the_next_one_follows()
    {
        var arena = Fight();
        var balloon = WaitForBalloon();
        Pop(balloon, arena.PlayerArrow, arena.Player);
        arena.Step(2);
        Assert.True(balloon.isPlayerSpecialAttack);
        Assert.Contains("player hit the baloon", arena.Game.Log.Messages(LogLevel.Debug));

        // Six seconds again exceeds the longest delay: while the grant is unused, the hidden
        // balloon keeps its place under the spawner.
        arena.Run(6);
        Assert.Single(arena.Balloon.Created);

        // Releasing the tap fires the player's shot, which spends the grant and removes the
        // balloon.
        arena.Tap(arena.ScreenAt(0f));
        Assert.False(balloon.IsAlive());
        var usedAt = arena.Time;
        WaitForBalloon();
        Assert.InRange(arena.Time - usedAt, 2.0, 4.1);
        Assert.Equal(2, arena.Balloon.Created.Count);
    }

    [Fact]
    public void The_next_balloon_is_the_used_one_taken_again_whole_and_it_pops_and_grants_again()
    {
        var arena = Fight();
        var balloon = WaitForBalloon();
        Pop(balloon, arena.PlayerArrow, arena.Player);
        arena.Step(2);
        arena.Tap(arena.ScreenAt(0f));

        var next = WaitForBalloon();

        Assert.Same(balloon, next);
        Assert.Equal([next.SceneObject, next.SceneObject], arena.Balloon.Created); // two uses, one object built
        // Popping changed the claim and hid the balloon, so reuse has to undo each of these or the
        // object would come back spent and invisible.
        Assert.False(next.isPlayerSpecialAttack);
        Assert.True(next.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(next.GetComponent<SphereCollider>()!.Enabled);
        Pop(next, arena.PlayerArrow, arena.Player);
        arena.Step(2);
        Assert.True(next.isPlayerSpecialAttack);
        Assert.False(next.GetComponent<MeshRenderer>()!.Enabled);
        arena.Game.AssertNoErrors();
    }

    [Theory]
    [InlineData(EnemyController.EnemyTypes.EnemyArcher)]
    [InlineData(EnemyController.EnemyTypes.Scorpion)]
    [InlineData(EnemyController.EnemyTypes.BossScorpion)]
    [InlineData(EnemyController.EnemyTypes.Worm)]
    [InlineData(EnemyController.EnemyTypes.BossWorm)]
    public void An_enemy_s_pop_draws_from_the_list_of_its_own_type(EnemyController.EnemyTypes type)
    {
        var arena = Fight(enemies: new EnemySetup { X = 6f, Type = type });
        var balloon = WaitForBalloon();
        var lists = new Dictionary<EnemyController.EnemyTypes, List<Template>>
        {
            [EnemyController.EnemyTypes.EnemyArcher] = balloon.enemyArrowTypes,
            [EnemyController.EnemyTypes.Scorpion] = balloon.scorpionArrowTypes,
            [EnemyController.EnemyTypes.BossScorpion] = balloon.bossScorpionArrowTypes,
            [EnemyController.EnemyTypes.Worm] = balloon.wormArrowTypes,
            [EnemyController.EnemyTypes.BossWorm] = balloon.bossWormArrowTypes,
        };
        // Each list is cut down to a single template named after its enemy type, so the name of
        // the granted arrow shows which list was drawn from.
        foreach (var (kind, list) in lists)
        {
            list.Clear();
            // The template adds no parts, as only its name is looked at and the arrow is not fired
            // here.
            list.Add(new CombatTemplate(kind.ToString(), "Freeze Arrow", _ => { }));
        }

        Pop(balloon, arena.EnemyArrow, arena.Enemies[0]);
        arena.Step(2);

        Assert.True(balloon.isEnemySpecialAttack);
        Assert.Equal(type.ToString(), balloon.specialArrow!.Name);
        Assert.Contains("enemy hit the baloon", arena.Game.Log.Messages(LogLevel.Debug));
    }

    [Fact]
    public void Every_entry_of_the_list_can_be_granted()
    {
        var arena = Fight(specialListSize: 3);
        var granted = new HashSet<string>();
        // Thirty draws for three entries: with even odds, the chance that one of them never comes
        // up is about 3 * (2/3)^30, or 0.002 percent.
        for (var i = 0; i < 30; i++)
        {
            // Placed at z = 30, behind the enemies' row at 15 and away from the fight. As a child
            // of the spawner it also fills the spawner's place, so no balloon of its own joins in.
            var balloon = SceneObject.Create(arena.Balloon, new Vector3(0f, 3.7f, 30f), Quaternion.Identity, SpawnerTransform).GetComponent<Baloon>()!;
            Pop(balloon, arena.PlayerArrow, arena.Player);
            arena.Step(2);
            granted.Add(balloon.specialArrow!.Name);
            // The spent balloon is removed and a frame stepped, so that the next round starts with
            // an empty spawner.
            SceneObject.Destroy(balloon.SceneObject);
            arena.Step();
        }
        Assert.Equal(3, granted.Count);
    }

    [Fact]
    public void An_empty_list_grants_nothing_warns_with_its_name_and_frees_the_spawner()
    {
        var arena = Fight();
        var balloon = WaitForBalloon();
        // Clears this balloon's own copy; the arena's PlayerSpecialList stays filled.
        balloon.playerArrowTypes.Clear();

        Pop(balloon, arena.PlayerArrow, arena.Player);
        arena.Step(2);

        Assert.False(balloon.isPlayerSpecialAttack);
        Assert.False(balloon.IsAlive());
        Assert.Contains(arena.Game.Log.Messages(LogLevel.Warning), m => m.Contains("playerArrowTypes", StringComparison.Ordinal));
        // Returns only if the ungranted balloon gave up its place, since a spawner that still
        // counted as taken would bring no successor.
        WaitForBalloon();
        Assert.Equal(2, arena.Balloon.Created.Count);
    }

    [Fact]
    public void An_enemy_grant_makes_every_enemy_draw_and_the_releases_of_that_frame_all_fire_special_arrows()
    {
        var arena = Fight(enemies: [new EnemySetup { X = -6f }, new EnemySetup { X = 6f }]);
        var balloon = WaitForBalloon();
        var special = arena.EnemySpecials["Freeze Arrow"];
        balloon.isPlayerSpecialAttack = true; // a stale claim of the player's, voided by the enemy grant

        Pop(balloon, arena.EnemyArrow, arena.Enemies[0]);
        arena.RunUntil(() => special.Created.Count > 0, 2);
        // One more frame, so that a release just behind the first is counted too.
        arena.Step();

        Assert.Equal(2, special.Created.Count);
        Assert.False(balloon.IsAlive());
        Assert.False(balloon.isPlayerSpecialAttack);
        for (var i = 0; i < 2; i++)
        {
            var enemy = arena.Enemies[i];
            // Single fails both when an enemy has no special arrow and when it has two, so this
            // proves one for each shooter.
            var arrow = special.Created.Single(a => a.GetComponent<ArrowManager>()!.myCharacter == enemy.SceneObject);
            Assert.Contains(arrow, enemy.myArrows);
            Assert.Equal(enemy.Transform.Position.X, arrow.Transform.Position.X, 3);
        }

        // Releases after the spent balloon is gone are normal arrows again.
        arena.Enemies[0].ArrowInstantiate();
        // The count is read without a step because ArrowInstantiate creates its arrow at once.
        // Still two means this one came from the normal template.
        Assert.Equal(2, special.Created.Count);
        arena.Game.AssertNoErrors();
    }
}
