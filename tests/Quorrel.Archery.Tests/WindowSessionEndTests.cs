using System.Globalization;
using Quorrel.Engine.Storage;

namespace Quorrel.Archery.Tests;

/// <summary>
/// A won level stays won however the session ends on the victory screen: the window closed, the game
/// stopped by SIGTERM, or killed outright. The next start is on the next level, with the win's coins
/// paid once.
/// </summary>
public sealed class WindowSessionEndTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("quorrel-session-end-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableTheory]
    [InlineData("close")]
    [InlineData("TERM")]
    [InlineData("KILL")]
    public void A_session_ended_on_the_victory_screen_starts_again_on_the_next_level_paid_once(string end)
    {
        var missing = WindowPlay.MissingMouse();
        Skip.If(missing != null, missing);
        // A display of its own: the window gets a close message, and no other test's window meets it.
        using var display = ProcessDisplay.Open();
        // Two levels: the bot stays on the first victory screen for a while (it watches the climb) before
        // it goes on, where a run of one level would quit by itself.
        using (var game = RunningGame.Start(display.Environment, "--autoplay", "--levels", "2", "--seed", "3", "--data-dir", _data))
        {
            // The bot announces the outcome at the first frame of the victory screen, after the frame that paid.
            Assert.True(game.WaitForLine(l => l.StartsWith("level 1: ", StringComparison.Ordinal)), "the first level was never decided");
            Assert.True(game.WaitForLine(l => l.StartsWith("level 1: won", StringComparison.Ordinal)), "the bot lost the first level");
            if (end == "close")
            {
                var displayName = display.Environment.GetValueOrDefault("DISPLAY");
                XWindows.Close(GameWindow(displayName), displayName);
            }
            else
                game.Signal(end);
            var run = game.WaitForExit();
            if (end != "KILL")
                Assert.True(run.ExitCode == 0, $"a {end} did not end the game the normal way (exit {run.ExitCode})\n{run.Errors}");
        }
        var (index, number, coins) = Progress();
        Assert.Equal((0, 1), (index, number));
        Assert.True(WonMark() == 0, "the session did not end on the victory screen");
        Assert.True(coins > 0, "the win paid nothing");
        // A game that quits the normal way keeps the places its ranking climb was heading for.
        var rank = Rank();
        if (end != "KILL")
            Assert.True(rank < 1501, "the ranking climb of the win was lost");

        var restart = FaultProcess.Run(["--headless", "--frames", "300", "--data-dir", _data]);
        Assert.True(restart.ExitCode == 0, $"exit {restart.ExitCode}\n{restart.Errors}");
        Assert.Contains("Progression Start: Level_Level 02 ", restart.Output, StringComparison.Ordinal);
        Assert.Equal((1, 2, coins), Progress());
        Assert.Equal(rank, Rank());
    }

    private int WonMark()
    {
        using var store = SqliteStoredSettings.Open(_data);
        return store.GetInt("levelwon", -1);
    }

    private int Rank()
    {
        using var store = SqliteStoredSettings.Open(_data);
        return store.GetInt("playerRank", 1501);
    }

    /// <summary>The saved level index and number, and the coins.</summary>
    private (int Index, int Number, int Coins) Progress()
    {
        using var store = SqliteStoredSettings.Open(_data);
        return (store.GetInt("levelindex", 0), store.GetInt("levelnum", 1), store.GetInt("coin", 0));
    }

    /// <summary>
    /// The X window id of the game's window on <paramref name="displayName"/> (DISPLAY's when null), the one
    /// window of that name there; xdotool waits for it to be there, for ten seconds at most.
    /// </summary>
    private static ulong GameWindow(string? displayName)
    {
        var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (displayName != null)
            start.Environment["DISPLAY"] = displayName;
        foreach (var arg in new[] { "search", "--sync", "--onlyvisible", "--name", "^" + Quorrel.Archery.WindowMode.Title + "$" })
            start.ArgumentList.Add(arg);
        using var search = System.Diagnostics.Process.Start(start)!;
        var output = search.StandardOutput.ReadToEndAsync();
        if (!search.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            search.Kill();
            Assert.Fail("the game's window was not found");
        }
        var found = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return ulong.Parse(Assert.Single(found), CultureInfo.InvariantCulture);
    }
}
