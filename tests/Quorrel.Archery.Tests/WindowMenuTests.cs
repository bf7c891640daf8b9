/*
 * Checks what the menu leaves visible after a win, in a real window. The bot only brings the game
 * into a fight; the win itself is declared by calling SuccessLevel, so no shooting decides it. The
 * test then waits for the ranking climb to store a new rank, clicks through to the menu and runs
 * the layout checks on it.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Core;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The main menu after a win, reached with a real X click on NEXT LEVEL: the ranking board and the shop
/// leave the next level's enemies and the archer in view.
/// </summary>
public sealed class WindowMenuTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-window-menu-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [MouseTheory]
    [InlineData(8, 540, 960)]
    [InlineData(8, 1080, 1920)]
    [InlineData(3, 540, 960)]
    public void After_next_level_the_menu_shows_the_fight_ahead(int wonLevel, int width, int height)
    {
        using var play = new WindowPlay(_dataDir, seed: 8, width: width, height: height, prepare: world =>
        {
            // The level index counts from zero: won level 8 is started as 7.
            GameScreens.StartAtLevel(world, wonLevel - 1);
            GameScreens.FinishTutorial(world);
            world.Settings.SetFloat("playerHealth", 100000f); // no enemy decides the fight while the test waits
        });
        play.UseBot(true);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 180), "no fight began");
        // The bot must be off before the win, or it could tap NEXT LEVEL itself ahead of the
        // test's click.
        play.UseBot(false);
        GameBrain.Instance.SuccessLevel();
        var board = GameBrain.Instance.rankingUI!.GetComponent<ScoreBoard>()!;
        var climbed = play.World.Settings.GetInt("playerRank", 1501);
        // The stored rank changes when the climb ends, so a value different from the one read just
        // after the win marks that moment. The 1501 is the fallback while no rank is stored, and
        // both reads must use the same one.
        Assert.True(play.RunUntil(() => play.World.Settings.GetInt("playerRank", 1501) != climbed, 45), "the climb never ended");
        var buttons = new ButtonFinder(play.World);
        Assert.True(buttons.TryFindTappable("NextLevelButton", null, out _, out var next), "no NEXT LEVEL button");

        play.MouseAndWait(next, "click", "1");
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 30), "NEXT LEVEL did not lead to the menu");
        play.Wait(0.5);
        var shot = play.Keep($"menu-after-level-{wonLevel}-{width}x{height}.png");

        // Checked first, since the layout checks below would prove little about a board that is
        // not there.
        Assert.True(board.IsActiveAndEnabled, $"the ranking board is not on the menu after a win ({AutoplayBot.CurrentScreen()}, level {PrefsBrain.Instance.LevelIndex}, {shot})");
        Assert.Equal("You", board.playerItem!.nameText!.Text);
        var hidden = LayoutCheck.HiddenCharacters(play.World);
        Assert.True(hidden.Count == 0, $"{shot}:\n" + string.Join('\n', hidden));
        var problems = LayoutCheck.Problems(play.World);
        Assert.True(problems.Count == 0, $"{shot}:\n" + string.Join('\n', problems));
    }
}
