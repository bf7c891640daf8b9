/*
 * Checks that what the game reaches through static members, such as GameBrain.Instance or
 * PlayerShooting.OnGameOver, resolves to the current world. Look and CountGameOvers make a scene's
 * world current before they touch those members, and Look packs the answers into a Seen record for
 * comparison. The tests step two scenes alternately, carry one scene across threads with
 * RunOnNewThread, and switch the current world between two games.
 */
using Quorrel.Core;
using Quorrel.Core.States;
using Quorrel.Engine.Core;
using Quorrel.Helpers;

namespace Quorrel.Game.Tests;

/// <summary>
/// A game's managers, states, signals and purse belong to its world: two worlds stepped in turn on
/// one thread keep their own, and a world stepped on one thread and then another keeps what it had.
/// </summary>
public sealed class WorldStateTests
{
    // What a game sees through its global look-ups while its world is current.
    private sealed record Seen(GameBrain Director, UpgradeManager Upgrades, State Menu, State Play, int Coins, int GameOvers);

    /// <summary>
    /// Leaves the world of s current, so a caller that goes on with another world must switch
    /// again. The signal count is taken as a number, so later raises do not change an earlier
    /// result.
    /// </summary>
    private static Seen Look(ScreensScene s, List<int> gameOvers)
    {
        s.World.MakeCurrent();
        return new Seen(GameBrain.Instance, UpgradeManager.Instance, MainMenuState.Instance, GamePlayState.Instance,
            UpgradeManager.Instance.coin, gameOvers.Count);
    }

    /// <summary>
    /// Subscribes while the world of s is current, which ties the handler to that world's signal.
    /// The returned list gains one entry per raise and is read later.
    /// </summary>
    private static List<int> CountGameOvers(ScreensScene s)
    {
        var raised = new List<int>();
        s.World.MakeCurrent();
        PlayerShooting.OnGameOver += () => raised.Add(1);
        return raised;
    }

    [Fact]
    public void Two_worlds_stepped_in_turn_on_one_thread_keep_their_own_managers_states_signals_and_purse()
    {
        using var a = new ScreensScene();
        using var b = new ScreensScene();
        var aOvers = CountGameOvers(a);
        var bOvers = CountGameOvers(b);
        // Alternating the steps gives each world the chance to overwrite anything the two still
        // share.
        for (var i = 0; i < 3; i++)
        {
            a.Step();
            b.Step();
        }

        // a wins a level while b stays in its menu; a's game over reaches a only.
        a.World.MakeCurrent();
        GameBrain.Instance.SuccessLevel();
        PlayerShooting.OnGameOver?.Invoke();
        // The order is now reversed: b steps first, so what a has just changed must survive a step
        // of the other world.
        for (var i = 0; i < 3; i++)
        {
            b.Step();
            a.Step();
        }

        var seenA = Look(a, aOvers);
        var seenB = Look(b, bOvers);
        Assert.Same(a.Scene.Director, seenA.Director);
        Assert.Same(b.Scene.Director, seenB.Director);
        Assert.Same(a.Upgrades, seenA.Upgrades);
        Assert.Same(b.Upgrades, seenB.Upgrades);
        Assert.NotSame(seenA.Menu, seenB.Menu);
        Assert.NotSame(seenA.Play, seenB.Play);
        Assert.True(seenA.Coins > 0, "a's win paid a");
        Assert.Equal(0, seenB.Coins);
        Assert.Equal(seenA.Coins, a.StoredInt("coin"));
        // The signal was raised once while a was current, so a counts 1 and b 0.
        Assert.Equal((1, 0), (seenA.GameOvers, seenB.GameOvers));
        Assert.Equal(["Success"], a.ShownScreens);
        Assert.Equal(["MainMenu"], b.ShownScreens);
        a.Game.AssertNoErrors();
        b.Game.AssertNoErrors();
    }

    [Fact]
    public void A_world_stepped_on_one_thread_and_then_another_keeps_what_it_had()
    {
        // These locals are captured by both lambdas and carry the scene from the first thread to
        // the second. The threads do not overlap, because RunOnNewThread returns only after its
        // thread has ended.
        ScreensScene? s = null;
        List<int>? overs = null;
        Seen? before = null;
        Seen? after = null;
        RunOnNewThread(() =>
        {
            s = new ScreensScene();
            overs = CountGameOvers(s);
            s.Step(3);
            GameBrain.Instance.SuccessLevel();
            s.Step();
            before = Look(s, overs);
        });
        try
        {
            RunOnNewThread(() =>
            {
                // Nothing calls MakeCurrent here; the raise that follows must reach the world this
                // thread has just stepped.
                s!.Step(3);
                PlayerShooting.OnGameOver?.Invoke();
                after = Look(s, overs!);
            });

            Assert.True(before!.Coins > 0);
            // Record equality covers each member, so managers, states and coins must match, and
            // only the count may differ, going from 0 to 1.
            Assert.Equal(before with { GameOvers = 1 }, after);
            Assert.Same(s!.Scene.Director, after!.Director);
            s.Game.AssertNoErrors();
        }
        finally
        {
            s?.Dispose();
        }
    }

    [Fact]
    public void A_manager_of_another_world_is_never_the_answer()
    {
        using var a = new TestGame();
        var mine = new SceneObject(a.World, "Manager").AddComponent<ProbeManager>();
        Assert.Same(mine, ProbeManager.Instance);

        using var b = new TestGame();
        // Building b has made it current; a's manager is still alive but must not be found from
        // here.
        Assert.Null(ProbeManager.Instance);
        a.World.MakeCurrent();
        Assert.Same(mine, ProbeManager.Instance);
    }

    /// <summary>
    /// Runs the work to its end on a thread of its own while the caller waits. An exception left
    /// uncaught on that thread would end the process, so it is caught there and rethrown here
    /// inside an AggregateException, which keeps the stack trace of the first throw.
    /// </summary>
    private static void RunOnNewThread(Action work)
    {
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null)
            throw new AggregateException(failure);
    }
}
