/*
 * Checks when a release of the finger fires an arrow and which arrow it is. Fight builds and
 * starts an arena with a chosen countdown, Tap presses and releases on the archer's lane, and the
 * shots are counted by what the arrow templates have created. A normal shot starts the timer that
 * blocks the next one, while a granted balloon supplies a special arrow that does not wait for it.
 * The remaining tests cover what stops a shot: a frozen archer, a tap on the interface and the end
 * of the game.
 */
using System.Numerics;
using Quorrel.Engine.Content;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.UI;

namespace Quorrel.Game.Tests;

/// <summary>A release fires the archer's arrow when the shot timer allows, or the special arrow of a popped balloon.</summary>
public sealed class ShootingTests : IDisposable
{
    private CombatArena _arena = null!;

    public void Dispose() => _arena.Dispose();

    private CombatArena Fight(float countdownValue = 2.5f)
    {
        _arena = new CombatArena(countdownValue: countdownValue);
        _arena.StartFight();
        return _arena;
    }

    private int PlayerShots => _arena.PlayerArrow.Created.Count;

    private Vector2 Lane => _arena.ScreenAt(0f);

    /// <summary>A balloon under the spawner that the player's arrow has popped.</summary>
    private Baloon GrantedBalloon()
    {
        // No arrow is shot at the balloon: the pop is imitated by setting its special arrow and
        // its grant flag by hand. It has to be a child of the spawner, and one frame must pass
        // before the next release.
        var balloon = SceneObject.Create(_arena.Balloon, new Vector3(0f, 3.7f, 30f), Quaternion.Identity, _arena.Spawner!.Transform).GetComponent<Baloon>()!;
        balloon.specialArrow = _arena.PlayerSpecials["Explosive Arrow"];
        balloon.isPlayerSpecialAttack = true;
        _arena.Step(); // the shooter's balloon watch sees it
        return balloon;
    }

    /// <summary>
    /// The bar falls by 1 / countdown each second until it is at or below zero. For 2.5 that is 0.4
    /// a step: 1, 0.6, 0.2, -0.2, so three seconds, and 3.2 with the last fifth. A countdown of 3
    /// takes the same time and ends at exactly 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, new[] { 1f, 0.6f, 0.2f, -0.2f }, 3.2)]
    [InlineData(3f, new[] { 1f, 2f / 3f, 1f / 3f, 0f }, 3.2)]
    [InlineData(1f, new[] { 1f, 0f }, 1.2)]
    public void A_normal_shot_drains_the_timer_a_second_at_a_time_and_the_next_is_possible_after_the_whole_seconds_and_a_fifth(
        float countdownValue, float[] fills, double ready)
    {
        var arena = Fight(countdownValue);
        Assert.True(arena.PlayerAnimator.GetBool("isShootable"));

        arena.Tap(Lane);
        var shotAt = arena.Time;
        Assert.Equal(1, PlayerShots);
        var arrow = arena.PlayerArrow.Created[0];
        Assert.Equal(arena.Player.SceneObject, arrow.GetComponent<ArrowManager>()!.myCharacter);
        Assert.Contains(arrow, arena.Shooting.myArrows);
        Assert.False(arena.PlayerAnimator.GetBool("isShootable"));

        // Starts with the bar as the shot left it and then adds a value only when it changes, so
        // the list holds one entry per step of the bar however many frames lie between.
        var seen = new List<float> { arena.Timer.FillAmount };
        arena.RunUntil(() =>
        {
            if (arena.Timer.FillAmount != seen[^1])
                seen.Add(arena.Timer.FillAmount);
            return arena.PlayerAnimator.GetBool("isShootable");
        });
        Assert.Equal(fills.Length, seen.Count);
        for (var i = 0; i < fills.Length; i++)
            Assert.Equal(fills[i], seen[i], 5);
        Assert.Equal("Timer", arena.TimerAnimator.CurrentState);
        Assert.InRange(arena.Time - shotAt, ready, ready + 0.05);
        arena.Game.AssertNoErrors();
    }

    [Fact]
    public void A_release_while_the_timer_runs_fires_nothing()
    {
        var arena = Fight(countdownValue: 1f);
        arena.Tap(Lane);
        // The whole second is over but the extra fifth is not, so this release must still be
        // refused. The 0.2 seconds further down complete the wait.
        arena.Run(1.0);
        arena.Tap(Lane);
        Assert.Equal(1, PlayerShots);
        arena.Run(0.2);
        arena.Tap(Lane);
        Assert.Equal(2, PlayerShots);
    }

    [Fact]
    public void A_popped_balloon_fires_its_special_arrow_at_once_and_the_timer_keeps_running()
    {
        var arena = Fight();
        // A normal shot first, so the timer is running when the special arrow is fired. That shows
        // the special arrow does not depend on it.
        arena.Tap(Lane);
        var balloon = GrantedBalloon();

        arena.Tap(Lane);

        var special = Assert.Single(arena.PlayerSpecials["Explosive Arrow"].Created);
        Assert.Equal(arena.Player.Transform.Position + new Vector3(0f, 1.5f, 1f), special.Transform.Position);
        Assert.Equal(arena.Player.SceneObject, special.GetComponent<ArrowManager>()!.myCharacter);
        Assert.Equal([arena.PlayerArrow.Created[0], special], arena.Shooting.myArrows);
        Assert.False(balloon.IsAlive());
        Assert.False(arena.PlayerAnimator.GetBool("isShootable"));
        // The balloon is used up, so this release would be a normal shot again, and the timer of
        // the first one still blocks it.
        arena.Tap(Lane);
        Assert.Equal(1, PlayerShots);
    }

    [Fact]
    public void A_frozen_archer_fires_nothing_and_the_balloon_keeps_its_grant()
    {
        var arena = Fight();
        var balloon = GrantedBalloon();
        arena.Player.isFrozen = true;

        arena.Tap(Lane);

        Assert.Equal(0, PlayerShots);
        Assert.Empty(arena.PlayerSpecials["Explosive Arrow"].Created);
        // A refused release must not use up the grant. After the thaw the same balloon still gives
        // its arrow.
        Assert.True(balloon.isPlayerSpecialAttack);
        arena.Player.isFrozen = false;
        arena.Tap(Lane);
        Assert.Single(arena.PlayerSpecials["Explosive Arrow"].Created);
    }

    [Fact]
    public void A_release_over_the_interface_fires_nothing()
    {
        var arena = Fight();
        arena.World.BeginBuild();
        var canvas = new SceneObject(arena.World, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var button = new SceneObject(arena.World, "Button", rect: true);
        button.Transform.SetParent(canvas.Transform, keepWorldPose: false);
        var rect = button.RectTransform!;
        // The button covers the top tenth of the screen over its full width, and a size delta of
        // zero keeps it exactly on its anchors. The tap ten pixels below the top edge therefore
        // lands on it.
        rect.AnchorMin = new Vector2(0f, 0.9f);
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        button.AddComponent<Image>();
        arena.World.EndBuild();

        arena.Tap(new Vector2(arena.World.Screen.Width / 2f, arena.World.Screen.Height - 10f));
        Assert.Equal(0, PlayerShots);
        // The same arena fires on a tap beside the button, so it was the interface that stopped
        // the first one.
        arena.Tap(Lane);
        Assert.Equal(1, PlayerShots);
    }

    [Fact]
    public void After_game_over_the_player_s_arrows_vanish_and_releases_do_nothing()
    {
        var arena = Fight(countdownValue: 1f);
        arena.Tap(Lane);
        var arrow = arena.PlayerArrow.Created[0];

        // The event is raised directly, without a fall, so only the shooter's own answer to it is
        // tested.
        PlayerShooting.OnGameOver?.Invoke();
        arena.Step();

        Assert.False(arrow.IsAlive());
        // Longer than the 1.2 seconds this timer needs, so the refused shot below cannot be put
        // down to the timer.
        arena.Run(2);
        arena.Tap(Lane);
        Assert.Equal(1, PlayerShots);
    }
}
