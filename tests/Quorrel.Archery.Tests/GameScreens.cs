using System.Numerics;
using Quorrel.Archery.Autoplay;
using Quorrel.Core;
using Quorrel.Core.UI;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>Brings a loaded game to the screens a player sees, stepping its world at a fixed frame time.</summary>
internal static class GameScreens
{
    /// <summary>The saved level index that the next session starts on.</summary>
    public static void StartAtLevel(World world, int levelIndex) => world.Settings.SetInt("levelindex", levelIndex);

    /// <summary>Stores the tutorial as done, as it is for a player past the first levels.</summary>
    public static void FinishTutorial(World world) => world.Settings.SetInt(Tutorial.KEY_TUTORIALSTATE, 3);

    /// <summary>Stores a purse and upgrades of a player far into the game: long numbers on every label of the shop.</summary>
    public static void Upgraded(World world)
    {
        var settings = world.Settings;
        settings.SetInt("coin", 1234567);
        settings.SetInt("damageUpgradePrice", 12450);
        settings.SetInt("healthUpgradePrice", 1450);
        settings.SetInt("atackSpeedUpgradePrice", 9900);
        settings.SetFloat("playerHealth", 1125f);
        settings.SetFloat("playerDamage", 137.5f);
        settings.SetFloat("countdownValue", 2f); // 0.5 → 0.667 shots a second
    }

    public static void StepUntil(World world, Func<bool> condition)
    {
        for (var i = 0; i < 3600 && !condition(); i++)
            world.Step(1.0 / 60.0);
        Assert.True(condition(), "the game never got where the test wanted it");
    }

    public static void Steps(World world, int frames)
    {
        for (var i = 0; i < frames; i++)
            world.Step(1.0 / 60.0);
    }

    public static void Menu(World world)
    {
        StepUntil(world, () => AutoplayBot.CurrentScreen() == GameScreen.Menu);
        Steps(world, 30);
    }

    public static void Fight(World world)
    {
        Menu(world);
        Start(world);
    }

    private static void Start(World world)
    {
        UITemplate.Instance.StartLevelButton();
        StepUntil(world, () => AutoplayBot.CurrentScreen() == GameScreen.Fight);
        Steps(world, 30);
    }

    public static void Pause(World world)
    {
        Fight(world);
        UITemplate.Instance.PauseButton();
        StepUntil(world, () => AutoplayBot.CurrentScreen() == GameScreen.Pause);
        Steps(world, 30);
    }

    public static void Victory(World world)
    {
        Fight(world);
        GameBrain.Instance.SuccessLevel();
        StepUntil(world, () => AutoplayBot.CurrentScreen() == GameScreen.Success);
        Steps(world, 600); // the leaderboard's climb is over
    }

    /// <summary>From the victory screen to the next level's menu, where the ranking board stays up until the next start.</summary>
    public static void NextLevelMenu(World world)
    {
        UITemplate.Instance.NextLevelButton();
        Menu(world);
    }

    public static void Defeat(World world)
    {
        Fight(world);
        GameBrain.Instance.FailLevel();
        StepUntil(world, () => AutoplayBot.CurrentScreen() == GameScreen.Fail);
        StepUntil(world, () => world.FindFirstActive<CoinReward>() is { IsRunning: false }); // the coins have landed in the purse
        Steps(world, 30);
    }

    /// <summary>
    /// A fight with the first three enemies standing still side by side, a step and a half apart, and the
    /// archer at one end of its lane. They are placed before the fight begins, when each enemy takes its
    /// place from where it stands.
    /// </summary>
    public static void CrowdedFight(World world, float archerSide)
    {
        Menu(world);
        var enemies = new List<EnemyController>();
        world.FindAllActive(enemies);
        Assert.True(enemies.Count >= 3, $"the level has {enemies.Count} enemies, not three");
        for (var i = 0; i < 3; i++)
        {
            enemies[i].enemySpeed = 0f;
            var t = enemies[i].Transform;
            t.Position = t.Position with { X = -1.5f + 1.5f * i };
        }
        Start(world);
        var player = world.FindFirstActive<PlayerController>()!;
        player.Transform.Position = player.Transform.Position with { X = archerSide * player.Clamp };
        world.Step(1.0 / 60.0);
    }

    /// <summary>A tap on the arena above the timer ring, through the world's scripted pointer.</summary>
    public static void Shoot(World world)
    {
        var input = world.Input as ScriptedInput ?? throw new InvalidOperationException("The world's pointer is not scripted.");
        var point = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.4f);
        input.Press(point);
        Steps(world, 1);
        input.Release(point);
        Steps(world, 2);
    }

    /// <summary>Waits for a balloon and gives its grant to the player: the next release fires the special arrow of <paramref name="look"/>.</summary>
    public static void LoadSpecial(World world, SpecialArrowLook look)
    {
        var spawner = world.FindFirstActive<BaloonSpawner>()!;
        StepUntil(world, () => spawner.Transform.ChildCount > 0);
        var balloon = spawner.Transform.GetChild(0).SceneObject.GetComponent<Baloon>()!;
        balloon.specialArrow = look.arrow;
        balloon.isPlayerSpecialAttack = true;
        Steps(world, 2);
    }
}
