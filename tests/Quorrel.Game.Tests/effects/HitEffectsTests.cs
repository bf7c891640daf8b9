/*
 * Lands arrows in a small combat arena and checks what the damage numbers, the ghost bars and the
 * camera shake show for them. The constructor builds the arena, adds the three effect components
 * and only then starts the fight. Each test then sends arrows through Hit or ArrowAt, steps the
 * world and reads the state of those components. Tests that need other settings add a
 * PlayerOptions object to the world before the hits it should affect. xUnit makes a new instance
 * for each case, so no arena is shared between cases.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.UI;

namespace Quorrel.Game.Tests;

/// <summary>What a hit shows: a damage number in the arrow's colour, a screen shake on heavy hits and hits on the archer, a draining ghost on the bar.</summary>
public sealed class HitEffectsTests : IDisposable
{
    /// <summary>
    /// The enemy's 100 health gives round bar values: a hit of 20 leaves 0.8 and a further 40
    /// leaves 0.4. The player's 1000 lets the archer survive the long run of 10-point hits in the
    /// label reuse test.
    /// </summary>
    private readonly CombatArena _arena = new(enemies: [new EnemySetup { X = -5f, Damage = 10f, Health = 100f }], playerHealth: 1000f);
    private readonly DamageNumbers _numbers;
    private readonly GhostBars _ghosts;
    private readonly CameraShake _shake;

    public HitEffectsTests()
    {
        // Numbers and ghosts live on one object of their own, so the reuse tests can count labels
        // and images beneath it without meeting those of other screens.
        var effects = new SceneObject(_arena.World, "Hit Effects", rect: true);
        effects.AddComponent<Canvas>().SortOrder = -1;
        _numbers = effects.AddComponent<DamageNumbers>();
        _ghosts = effects.AddComponent<GhostBars>();
        // The shake sits on the camera's own object, whose position the tests compare before and
        // after a hit.
        _shake = _arena.Camera.SceneObject.AddComponent<CameraShake>();
        _arena.StartFight();
    }

    public void Dispose() => _arena.Dispose();

    private EnemyController Enemy => _arena.Enemies[0];

    /// <summary>
    /// Lands one arrow on the target and steps the world twice, so the hit and its effects can be
    /// read on return. The shooting side follows from the target: an EnemyController is shot by the
    /// player, anything else by the enemy. The two plain tags have their own templates; other tags
    /// are looked up among the specials of the shooting side, so "Freeze Arrow" comes from
    /// PlayerSpecials against the enemy and from EnemySpecials against the archer.
    /// </summary>
    private void Hit(Component target, string tag)
    {
        var playerSide = target is EnemyController;
        var template = tag switch
        {
            "Player Arrow" => _arena.PlayerArrow,
            "Enemy Arrow" => _arena.EnemyArrow,
            _ => playerSide ? _arena.PlayerSpecials[tag] : _arena.EnemySpecials[tag],
        };
        // The owner has to be on the opposite side: an enemy arrow owned by the enemy takes no
        // health from it, and then no number would appear.
        var owner = playerSide ? _arena.Player.SceneObject : Enemy.SceneObject;
        _arena.ArrowAt(template, target.Transform.Position + new Vector3(0f, 1.5f, 0f), owner);
        _arena.Step(2);
    }

    // Who is hit; the arrow; the number shown and its colour; whether the screen shakes.
    // The archer takes 10 from the enemy (twice that from explosive and lightning arrows); the enemy takes 20 (40).
    public static TheoryData<string, string, string, string, bool> Hits => new()
    {
        { "archer", "Enemy Arrow", "10", "#FF5A4A", true },
        { "archer", "Freeze Arrow", "10", "#7FD8FF", true },
        { "archer", "Explosive Arrow", "20", "#FF9A3C", true },
        { "archer", "Lightning Arrow", "20", "#FFE45C", true },
        { "enemy", "Player Arrow", "20", "#FFFFFF", false },
        { "enemy", "Freeze Arrow", "20", "#7FD8FF", false },
        { "enemy", "Explosive Arrow", "40", "#FF9A3C", true },
        { "enemy", "Lightning Arrow", "40", "#FFE45C", true },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Each_hit_shows_its_damage_in_the_arrows_colour_and_heavy_ones_shake(string who, string tag, string text, string color, bool shakes)
    {
        // Taken before the hit, as the shake may already have moved the camera when Hit returns.
        var rest = _arena.Camera.Transform.Position;
        Hit(who == "archer" ? _arena.Player : Enemy, tag);

        Assert.Equal(1, _numbers.LiveCount);
        // The reference is kept so that the same label can be checked again after its lifetime,
        // when it must be inactive rather than merely uncounted.
        var number = _numbers.Newest!;
        Assert.Equal(text, number.Text);
        Assert.Equal(Color.FromHex(color), number.Color);
        Assert.True(number.IsActiveAndEnabled);
        // The flag and the camera's real displacement are checked separately, so a shake that is
        // reported but moves nothing would fail.
        Assert.Equal(shakes, _shake.IsShaking);
        Assert.Equal(shakes, _arena.Camera.Transform.Position != rest);

        // Gone after its lifetime; the camera back where it stood, to the last bit.
        _arena.Run(1.0);
        Assert.Equal(0, _numbers.LiveCount);
        Assert.False(number.IsActiveAndEnabled);
        Assert.False(_shake.IsShaking);
        Assert.Equal(rest, _arena.Camera.Transform.Position);
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void A_contact_that_takes_no_health_shows_nothing()
    {
        // The enemy's own arrow touches the enemy, so there is a contact but no loss of health.
        // ArrowAt is called directly because Hit would pick the player as owner.
        _arena.ArrowAt(_arena.EnemyArrow, Enemy.Transform.Position + new Vector3(0f, 1.5f, 0f), Enemy.SceneObject);
        _arena.Step(2);

        Assert.Equal(0, _numbers.LiveCount);
        Assert.Null(_numbers.Newest);
        Assert.False(_shake.IsShaking);
    }

    /// <summary>
    /// Both hits are ones that shake the screen under default options, as the table of hits shows,
    /// so the still camera can only come from the option. Two numbers are live because the first is
    /// only a few steps old when the second appears.
    /// </summary>
    [Fact]
    public void With_effects_turned_off_the_numbers_still_show_but_the_screen_stands_still()
    {
        new SceneObject(_arena.World, "PlayerOptions").AddComponent<PlayerOptions>().EffectsOn = false;
        var rest = _arena.Camera.Transform.Position;

        Hit(Enemy, "Explosive Arrow");
        Hit(_arena.Player, "Lightning Arrow");

        Assert.Equal(2, _numbers.LiveCount);
        Assert.False(_shake.IsShaking);
        Assert.Equal(rest, _arena.Camera.Transform.Position);
    }

    // In the colour-blind-safe palette: who is hit, the arrow, the colour of the number.
    public static TheoryData<string, string, string> SafeHits => new()
    {
        { "archer", "Enemy Arrow", "#E69F00" },
        { "archer", "Explosive Arrow", "#D55E00" },
        { "enemy", "Player Arrow", "#FFFFFF" },
        { "enemy", "Freeze Arrow", "#56B4E9" },
        { "enemy", "Lightning Arrow", "#F0E442" },
    };

    [Theory]
    [MemberData(nameof(SafeHits))]
    public void In_the_colour_blind_palette_each_hit_shows_its_safe_colour(string who, string tag, string color)
    {
        // The option is set before the hit, so the number already takes its colour from the safe
        // palette when it is shown.
        new SceneObject(_arena.World, "PlayerOptions").AddComponent<PlayerOptions>().ColorBlind = true;

        Hit(who == "archer" ? _arena.Player : Enemy, tag);

        Assert.Equal(Color.FromHex(color), _numbers.Newest!.Color);
    }

    /// <summary>
    /// Measures the same explosive hit twice in one arena, first lively as the baseline and then
    /// calm. The enemy survives both: 100 - 40 - 40 leaves 20.
    /// </summary>
    [Fact]
    public void With_calm_motion_numbers_neither_pop_nor_fly_far_and_the_screen_stands_still()
    {
        var rest = _arena.Camera.Transform.Position;
        Hit(Enemy, "Explosive Arrow");
        var lively = Flight();
        new SceneObject(_arena.World, "PlayerOptions").AddComponent<PlayerOptions>().ReducedMotion = true;
        // Lets the first number and its shake end, so that the second flight is measured alone and
        // the camera is back at rest.
        _arena.Run(1.0);

        Hit(Enemy, "Explosive Arrow");
        var calm = Flight();

        Assert.Contains(lively.Scales, scale => scale != 1f);
        Assert.All(calm.Scales, scale => Assert.Equal(1f, scale));
        Assert.True(calm.Rise < lively.Rise * 0.5f, $"a calm number rose {calm.Rise}, a lively one {lively.Rise}");
        Assert.False(_shake.IsShaking);
        Assert.Equal(rest, _arena.Camera.Transform.Position);
    }

    // The newest number's scales and how far it rose over its flight.
    private (List<float> Scales, float Rise) Flight()
    {
        // The label's parent is measured, since it carries the scale and height of the flight. The
        // first sample is taken before any further step, so it shows the state Hit left behind.
        var number = _numbers.Newest!.Transform.Parent!;
        var start = number.Position.Y;
        var scales = new List<float>();
        var top = start;
        // Stops when no number is live or after 40 frames. The highest point counts, not the last:
        // a number that starts at 3, peaks at 4.5 and falls to 2 has risen 1.5.
        for (var frame = 0; frame < 40 && _numbers.LiveCount > 0; frame++)
        {
            scales.Add(number.LocalScale.X);
            top = float.Max(top, number.Position.Y);
            _arena.Step(1);
        }
        return (scales, top - start);
    }

    [Fact]
    public void More_hits_than_labels_reuse_the_oldest_and_make_no_new_objects()
    {
        var labels = new List<Label>();
        // Inactive labels are included because idle ones are switched off; without them the count
        // would vary with the number of live hits.
        _numbers.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        var made = labels.Count;

        // Each hit takes two steps, so the early numbers are still live when the last three arrive
        // and have to give up their labels.
        for (var i = 0; i < _numbers.poolSize + 3; i++)
            Hit(_arena.Player, "Enemy Arrow");

        Assert.Equal(_numbers.poolSize, _numbers.LiveCount);
        labels.Clear();
        _numbers.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        Assert.Equal(made, labels.Count);
        _arena.Run(1.0);
        Assert.Equal(0, _numbers.LiveCount);
    }

    /// <summary>
    /// Gives the enemy's health bar a filled image and sets it to full, matching the enemy's
    /// untouched health. Call it before the first hit, so that the ghost has a value of 1 to hold.
    /// </summary>
    private Slider FilledEnemyBar()
    {
        var bar = Enemy.enemyHealthUIValue!;
        var fill = new SceneObject(_arena.World, "Fill", rect: true);
        fill.Transform.SetParent(bar.Transform, keepWorldPose: false);
        bar.Fill = fill.AddComponent<Image>();
        bar.Fill.Filled = true;
        bar.Value = 1f;
        return bar;
    }

    [Fact]
    public void The_ghost_holds_where_the_bar_stood_then_drains_to_the_new_value()
    {
        var bar = FilledEnemyBar();
        var fill = bar.Fill!.SceneObject;

        Hit(Enemy, "Player Arrow");
        var ghost = _ghosts.GhostOf(bar)!;
        Assert.Equal(0.8f, bar.Value, 4);
        Assert.Equal(1f, ghost.FillAmount);
        // Siblings are drawn in index order, so the lower index puts the ghost beneath the fill.
        Assert.True(ghost.Transform.GetSiblingIndex() < fill.Transform.GetSiblingIndex(), "the ghost is not drawn under the fill");

        // The two runs straddle the end of the hold: just before it the ghost is still exactly 1,
        // just after it the ghost has begun to sink but has not passed the bar's 0.8.
        _arena.Run(_ghosts.hold - 0.1);
        Assert.Equal(1f, ghost.FillAmount);
        _arena.Run(0.2);
        Assert.InRange(ghost.FillAmount, 0.8f, 0.999f);

        // A second hit while it drains keeps it where it is and drains on to the lower value.
        Hit(Enemy, "Explosive Arrow");
        Assert.Same(ghost, _ghosts.GhostOf(bar));
        Assert.InRange(ghost.FillAmount, 0.8f, 0.999f);
        // Covers the rest of the hold and the drain. The target is (100 - 20 - 40) / 100 = 0.4.
        _arena.Run(1.5);
        Assert.Equal(0.4f, ghost.FillAmount, 4);
        _arena.Game.AssertNoErrors();
    }

    [Fact]
    public void Ghosts_come_back_when_the_fight_pauses_and_are_used_again_without_making_new_ones()
    {
        var bar = FilledEnemyBar();
        var images = new List<Image>();
        _ghosts.SceneObject.GetComponentsInChildren(images, includeInactive: true);
        // Counted while no ghost is in use. A ghost in use is moved under its bar, which is why
        // the last count is one lower.
        var made = images.Count;

        Hit(Enemy, "Player Arrow");
        var ghost = _ghosts.GhostOf(bar)!;
        Assert.Same(bar.Transform, ghost.Transform.Parent);

        _arena.Scene.Director.SetState(Quorrel.Core.States.PauseState.Instance);
        // The step lets the effects react to the new state; the ghost is then back under its owner
        // and inactive.
        _arena.Step();
        Assert.Null(_ghosts.GhostOf(bar));
        Assert.Same(_ghosts.Transform, ghost.Transform.Parent);
        Assert.False(ghost.SceneObject.ActiveSelf);

        _arena.Scene.Director.SetState(Quorrel.Core.States.GamePlayState.Instance);
        _arena.Step();
        Hit(Enemy, "Player Arrow");
        Assert.Same(ghost, _ghosts.GhostOf(bar));
        // The second hit takes the bar from 0.8 to 0.6, so the reused ghost has to start at 0.8
        // and not at the 1 it held before.
        Assert.Equal(0.8f, ghost.FillAmount, 4);
        images.Clear();
        _ghosts.SceneObject.GetComponentsInChildren(images, includeInactive: true);
        Assert.Equal(made - 1, images.Count); // the one in use sits under the bar
        _arena.Game.AssertNoErrors();
    }
}
