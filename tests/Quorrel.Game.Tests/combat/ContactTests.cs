/*
 * Puts arrows straight onto the archer, an enemy or a balloon and checks health, effects, animator
 * state and whether the arrow survives. ContactTests starts the fight in its constructor; its
 * table feeds one theory, and two facts follow a freeze and a fallen enemy over time. The two
 * classes after it leave the fight unstarted, let an arrow reach its receiver, and only then call
 * StartFight to read the health. A contact shows only after the arena has been stepped.
 */
using System.Numerics;
using Quorrel.Engine.Animation;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Physics;
using Quorrel.Engine.Rendering;

namespace Quorrel.Game.Tests;

/// <summary>How the archer, an enemy and a balloon react to each arrow tag that enters their volume.</summary>
public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// Enemy 0 carries the numbers the table counts on: its 10 damage takes the archer from 100 to
    /// 90, and its 50 health falls to 30 under the player's 20. A change here needs a change in the
    /// rows.
    /// </summary>
    private readonly CombatArena _arena = new(enemies: [new EnemySetup { X = -5f, Damage = 10f, Health = 50f }, new EnemySetup { X = 5f }]);

    /// <summary>
    /// xUnit builds a new instance for each row and fact, so no damage or freeze carries over from
    /// one to the next.
    /// </summary>
    public ContactTests() => _arena.StartFight();

    public void Dispose() => _arena.Dispose();

    // Receiver; arrow tag; side that fired it; what the receiver shows afterwards (health label, or the
    // balloon's grant); effects emitting; animator reaction; frozen; arrow destroyed.
    // The archer has 100 health and is hit for 10 by enemy 0; enemy 0 has 50 and the player deals 20.
    public static TheoryData<string, string, string, string, string, string, bool, bool> Contacts => new()
    {
        { "archer", "Player Arrow", "player", "100", "", "", false, false },
        { "archer", "Enemy Arrow", "enemy", "90", "", "Hit2", false, true },
        { "archer", "Freeze Arrow", "enemy", "90", "0,3", "Hit2", true, true },
        { "archer", "Explosive Arrow", "enemy", "80", "1", "Hit2", false, true },
        { "archer", "Lightning Arrow", "enemy", "80", "2", "Hit2", false, true },
        { "archer", "Freeze Arrow", "player", "100", "", "", false, false },
        { "archer", "Lightning Arrow", "player", "100", "", "", false, false },
        { "archer", "Untagged", "enemy", "100", "", "", false, false },
        { "enemy", "Player Arrow", "player", "30", "", "isHit", false, true },
        { "enemy", "Enemy Arrow", "enemy", "50", "", "", false, false },
        { "enemy", "Freeze Arrow", "player", "30", "0,3", "isHit", true, true },
        { "enemy", "Explosive Arrow", "player", "10", "1", "isHit", false, true },
        { "enemy", "Lightning Arrow", "player", "10", "2", "isHit", false, true },
        { "enemy", "Freeze Arrow", "enemy", "50", "", "", false, false },
        { "enemy", "Explosive Arrow", "enemy", "50", "", "", false, false },
        { "enemy", "Lightning Arrow", "enemy", "50", "", "", false, false },
        { "enemy", "Untagged", "player", "50", "", "", false, false },
        { "balloon", "Player Arrow", "player", "player", "0,1", "", false, true },
        { "balloon", "Enemy Arrow", "enemy", "enemy", "0,1", "", false, true },
        { "balloon", "Freeze Arrow", "player", "none", "", "", false, false },
        { "balloon", "Explosive Arrow", "enemy", "none", "", "", false, false },
        { "balloon", "Lightning Arrow", "player", "none", "", "", false, false },
    };

    /// <summary>
    /// For an enemy's Freeze Arrow on the archer, the row wants label 90, bar 0.9, effects 0 and 3
    /// emitting, state Hit2, both frozen flags set and the arrow gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Contacts))]
    public void Each_receiver_reacts_to_each_tag(
        string receiver, string tag, string side, string shows, string effects, string reaction, bool frozen, bool destroyed)
    {
        var enemy = _arena.Enemies[0];
        var owner = side == "player" ? _arena.Player.SceneObject : enemy.SceneObject;
        // Only rows that name a balloon create one; the two characters already stand in the arena.
        // The last arm takes whatever other name a row gives, so a new receiver needs its own arm.
        Component target = receiver switch
        {
            "archer" => _arena.Player,
            "enemy" => enemy,
            _ => SceneObject.Create(_arena.Balloon, new Vector3(0f, 3.7f, 0f), Quaternion.Identity, _arena.Spawner!.Transform).GetComponent<Baloon>()!,
        };
        var arrow = _arena.ArrowAt(Template(tag, side), target.Transform.Position + new Vector3(0f, 1.5f, 0f), owner);

        _arena.Step(2);

        Assert.Equal(destroyed, !arrow.IsAlive());
        Assert.Equal(effects, CombatArena.Emitting(target, receiver == "balloon" ? 2 : 4));
        switch (target)
        {
            case PlayerController player:
                Assert.Equal(shows, player.playerHealthUIValueText!.Text);
                // The bar holds a fraction of full health, so label 80 must go with 0.8. Invariant
                // parsing keeps the result independent of the machine's culture.
                Assert.Equal(float.Parse(shows, System.Globalization.CultureInfo.InvariantCulture) / 100f, player.playerHealthUIValue!.Value);
                Assert.Equal(reaction == "Hit2" ? "Hit2" : "Idle", _arena.PlayerAnimator.CurrentState);
                Assert.Equal(frozen, player.isFrozen);
                Assert.Equal(frozen, _arena.PlayerAnimator.GetBool("isFrozen"));
                break;
            case EnemyController hit:
                var animator = hit.GetComponent<Animator>()!;
                Assert.Equal(shows, hit.enemyHealthUIValueText!.Text);
                Assert.Equal(float.Parse(shows, System.Globalization.CultureInfo.InvariantCulture) / 50f, hit.enemyHealthUIValue!.Value);
                Assert.Equal(reaction == "isHit", animator.GetBool("isHit"));
                Assert.Equal(frozen, animator.GetBool("isFrozen"));
                break;
            case Baloon balloon:
                // For a balloon this column names the side that gains the special attack. With
                // "none" both flags stay false and the balloon stays visible and solid to arrows;
                // a grant to either side turns off its renderer and collider.
                Assert.Equal(shows == "player", balloon.isPlayerSpecialAttack);
                Assert.Equal(shows == "enemy", balloon.isEnemySpecialAttack);
                Assert.Equal(shows == "none", balloon.GetComponent<MeshRenderer>()!.Enabled);
                Assert.Equal(shows == "none", balloon.GetComponent<SphereCollider>()!.Enabled);
                break;
        }
        _arena.Game.AssertNoErrors();
    }

    /// <summary>
    /// Plain arrows are chosen by tag alone, while special tags are looked up in the set of the
    /// side that fires.
    /// </summary>
    private Template Template(string tag, string side) => tag switch
    {
        "Player Arrow" => _arena.PlayerArrow,
        "Enemy Arrow" => _arena.EnemyArrow,
        "Untagged" => new CombatTemplate("Stick", "Untagged", o =>
        {
            // The stick gets an arrow manager, a trigger and a body, so that its tag is what sets
            // it apart from the arrows that do cause a reaction.
            o.AddComponent<ArrowManager>();
            o.AddComponent<SphereCollider>().IsTrigger = true;
            o.AddComponent<Body>();
        }),
        _ => side == "player" ? _arena.PlayerSpecials[tag] : _arena.EnemySpecials[tag],
    };

    /// <summary>
    /// The second arrow comes 1.5 seconds into the freeze. If it restarted the three seconds, the
    /// thaw would come at about 4.5 instead of between 3.0 and 3.1.
    /// </summary>
    [Fact]
    public void A_freeze_lasts_three_seconds_and_a_second_freezing_hit_does_not_lengthen_it()
    {
        var start = _arena.Time;
        _arena.ArrowAt(_arena.EnemySpecials["Freeze Arrow"], _arena.Player.Transform.Position + Directions.Up, _arena.Enemies[0].SceneObject);
        _arena.RunUntil(() => _arena.Player.isFrozen);
        var frozenAt = _arena.Time;
        _arena.Run(1.5);
        _arena.ArrowAt(_arena.EnemySpecials["Freeze Arrow"], _arena.Player.Transform.Position + Directions.Up, _arena.Enemies[0].SceneObject);
        _arena.Run(1.3);
        // About 2.8 seconds have passed since the freeze began, so the first one must still hold.
        Assert.True(_arena.Player.isFrozen);
        Assert.True(CombatArena.Effect(_arena.Player, 3).IsEmitting);

        _arena.RunUntil(() => !_arena.Player.isFrozen);
        Assert.InRange(_arena.Time - frozenAt, 3.0, 3.1);
        Assert.False(CombatArena.Effect(_arena.Player, 3).IsEmitting);
        Assert.False(_arena.PlayerAnimator.GetBool("isFrozen"));
        // Two hits of 10 leave 80, which proves that the second arrow landed and hurt.
        Assert.Equal("80", _arena.Player.playerHealthUIValueText!.Text);
        Assert.True(frozenAt - start < 0.1);
    }

    [Fact]
    public void A_fallen_enemy_lets_arrows_pass()
    {
        var enemy = _arena.Enemies[0];
        // Health goes from 50 to 30, 10 and then 0: the last hit of 20 exceeds what is left, and
        // the label stops at zero. The steps let one arrow land before the next is placed.
        for (var i = 0; i < 3; i++)
        {
            _arena.ArrowAt(_arena.PlayerArrow, enemy.Transform.Position + Directions.Up, _arena.Player.SceneObject);
            _arena.Step(2);
        }
        Assert.Equal("0", enemy.enemyHealthUIValueText!.Text);
        Assert.False(enemy.enemyHealthUIValue!.SceneObject.ActiveSelf);
        Assert.Equal(1, _arena.Scene.Upgrades.enemyCounter);

        // A fourth arrow at the same spot must survive, and the counter must stay at 1, so the
        // fall is not counted twice.
        var passing = _arena.ArrowAt(_arena.PlayerArrow, enemy.Transform.Position + Directions.Up, _arena.Player.SceneObject);
        _arena.Step(2);
        Assert.True(passing.IsAlive());
        Assert.Equal(1, _arena.Scene.Upgrades.enemyCounter);
    }
}

/// <summary>Contacts that reach the archer while the menu is up, before it has ever fought.</summary>
public sealed class CombatContactBeforeFightTests
{
    /// <summary>
    /// During a fight this arrow would cost 10 health and be destroyed.
    /// </summary>
    [Fact]
    public void Before_its_first_fight_the_archer_ignores_whatever_touches_it()
    {
        using var arena = new CombatArena(enemies: [new EnemySetup { X = -5f, Damage = 10f }]);
        arena.Step(2);
        var arrow = arena.ArrowAt(arena.EnemyArrow, arena.Player.Transform.Position + Directions.Up, arena.Enemies[0].SceneObject);
        arena.Step(3);

        Assert.True(arrow.IsAlive()); // no row ran: the arrow flies on
        Assert.False(arena.PlayerAnimator.GetBool("isDeath"));
        arena.Game.AssertNoErrors();

        arena.StartFight();
        Assert.Equal("100", arena.Player.playerHealthUIValueText!.Text); // the first fight starts at full health
    }
}

/// <summary>Arrows that reach an enemy while the menu is up, before its fight has begun.</summary>
public sealed class CombatEnemyContactBeforeFightTests
{
    /// <summary>
    /// A player arrow costs 20 during a fight, so a contact that counted here could leave 30. Label
    /// and bar are read after StartFight and must show 50 and a full 1.
    /// </summary>
    [Fact]
    public void Before_its_fight_an_enemy_lets_arrows_pass_and_keeps_its_full_health()
    {
        using var arena = new CombatArena(enemies: [new EnemySetup { X = -5f, Health = 50f }]);
        arena.Step(2);
        var enemy = arena.Enemies[0];
        var arrow = arena.ArrowAt(arena.PlayerArrow, enemy.Transform.Position + Directions.Up, arena.Player.SceneObject);
        arena.Step(3);

        Assert.True(arrow.IsAlive());
        arena.Game.AssertNoErrors();
        arena.StartFight();
        Assert.Equal("50", enemy.enemyHealthUIValueText!.Text);
        Assert.Equal(1f, enemy.enemyHealthUIValue!.Value);
    }
}
