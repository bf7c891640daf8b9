/*
 * Lets the bot play a fresh game through two wins and compares the menu's rank label with the
 * stored rank each time the menu returns.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>The main menu shows the player's rank: the stored one, as the last completed climb left it.</summary>
public sealed class MenuRankLabelTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-menu-rank-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Fact]
    public void The_menu_shows_the_stored_rank_from_the_first_visit_and_after_each_win()
    {
        using var game = AutoplayGame.Open(_dataDir, seed: 2);
        Assert.True(game.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 3600));
        Assert.Equal("Rank #1501", MenuRank(game));

        for (var win = 0; win < 2; win++)
        {
            // The menu is already showing, so the wait must also require a new win or it would end
            // at once.
            var before = game.Bot.Won;
            Assert.True(game.RunUntil(() => game.Bot.Won > before && AutoplayBot.CurrentScreen() == GameScreen.Menu, 5 * 3600));
            var stored = game.World.Settings.GetInt("playerRank", 0);
            // Each win climbs 15 to 29 places: 1472 to 1486 after the first, 1443 to 1471 after
            // the second.
            Assert.InRange(stored, 1501 - 29 * (win + 1), 1501 - 15 * (win + 1));
            Assert.Equal("Rank #" + stored, MenuRank(game));
        }
    }

    private static string MenuRank(AutoplayGame game) => game.World.FindFirstActive<MenuRankLabel>()!.rankText!.Text;
}
