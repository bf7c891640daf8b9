/*
 * Plays the game in a window and checks what mouse, key and window events do to it. In the usual
 * course the bot plays up to the wanted screen, is switched off so that it cannot interfere, and
 * the test then sends its own input through xdotool. That input comes from a separate process, so
 * frames must keep running until the process has exited and the game has reacted; RunUntil does
 * this with a condition and a time limit. Press, Paused and Health are the shared helpers, and
 * Keep saves pictures for a person to look at.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Core;
using Quorrel.Core.UI;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Engine.UI;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The game in a window at a real window's frame times: the ranking climb after six wins, the pause
/// and resume buttons pressed with real X mouse events (held, as instant clicks, and right after a
/// fight is decided), and a fight paused when its window is hidden or loses the focus.
/// </summary>
public sealed class WindowMouseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no saved progress passes
    /// between them. Within one test, a second WindowPlay on this folder continues from what the
    /// first one saved.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("quorrel-window-mouse-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    /// <summary>The game's clock runs five times as fast as the wall clock (the frames keep the window's own jitter), so six fights take half a minute.</summary>
    [MouseFact]
    public void Six_wins_in_a_row_each_end_with_the_players_row_in_view_showing_the_stored_rank()
    {
        using var play = new WindowPlay(_dataDir, seed: 4, speed: 5);
        play.UseBot(true);
        while (play.Bot.Won < 6)
        {
            var win = play.Bot.Won + 1;
            Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Success, 180), $"win {win} never came");
            // Has to be read before the climb ends, because the wait below recognises the end by
            // this stored value changing.
            var stored = play.World.Settings.GetInt("playerRank", 1501);
            var board = GameBrain.Instance.rankingUI!.GetComponent<ScoreBoard>()!;
            var row = (RectTransform)board.playerItem!.Transform;
            // Where the row stands as the climb begins; it is compared with the resting place at
            // the end.
            var startedAt = play.World.UI.ScreenRect(row).Center;
            Assert.True(play.RunUntil(() => play.World.Settings.GetInt("playerRank", 1501) != stored, 10), $"the climb of win {win} never ended");

            var shot = play.Keep($"ranking-win-{win}.png");
            stored = play.World.Settings.GetInt("playerRank", 1501);
            var rect = play.World.UI.ScreenRect(row);
            // The parent of the scrolled content is the visible part of the list, which the row
            // must lie in with all four edges.
            var view = play.World.UI.ScreenRect((RectTransform)board.content!.Parent!);
            Assert.True(rect.X >= view.X && rect.Y >= view.Y && rect.X + rect.Width <= view.X + view.Width && rect.Y + rect.Height <= view.Y + view.Height,
                $"win {win}: the player's row {rect} is not fully inside the list's view {view} ({shot})");
            Assert.Equal("You", board.playerItem.nameText!.Text);
            Assert.Equal("#" + stored, board.playerItem.rankText!.Text);
            Assert.Equal(stored, board.playerCurrentRank);
            // The last argument is a number of decimals: both values are rounded to one before
            // comparing, so 270.04 and 269.96 count as equal.
            Assert.Equal(startedAt.X, rect.Center.X, 1);
            Assert.Equal(startedAt.Y, rect.Center.Y, 1);
            // On to the next level, by the bot's own next-level tap.
            Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() != GameScreen.Success, 20));
        }
    }

    [MouseFact]
    public void When_the_climb_stops_the_row_below_the_player_is_the_one_it_passed_last()
    {
        using var play = new WindowPlay(_dataDir, seed: 4);
        play.UseBot(true);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Success, 180), "no win came");
        var board = GameBrain.Instance.rankingUI!.GetComponent<ScoreBoard>()!;
        var content = board.content!;
        var stored = play.World.Settings.GetInt("playerRank", 1501);
        // The list's position before it scrolls. Frames spent standing here are not counted as
        // having stopped.
        var top = content.LocalPosition;
        var last = top;
        var stoodStill = 0;
        var wrong = new List<string>();
        play.RunUntil(() =>
        {
            var moved = content.LocalPosition != last;
            last = content.LocalPosition;
            // Scrolled, and still since the last frame: the list has stopped.
            if (!moved && last != top)
            {
                // Counted so that the test cannot pass without having compared any rows: an empty
                // list of wrong rows means something only if the list was seen at rest.
                stoodStill++;
                var below = Quorrel.Game.Tests.RankingView.RowBelowPlayer(play.World.UI, board);
                // Ranks grow downwards, so with the player at #1495 the row below must read #1496.
                if (below.CurrentRank != board.playerItem!.CurrentRank + 1)
                    wrong.Add($"#{below.CurrentRank} below #{board.playerItem.CurrentRank}");
            }
            // Watching ends when the new rank is stored. A timeout is not asserted here; the
            // checks below judge whatever was seen.
            return play.World.Settings.GetInt("playerRank", 1501) != stored;
        }, 10);
        play.Keep("ranking-settled.png");

        Assert.True(stoodStill > 0, "the climb never came to rest");
        Assert.Empty(wrong);
    }

    [MouseFact]
    public void After_quitting_the_first_fight_the_menu_points_at_battle_and_the_fight_shows_the_lesson()
    {
        // The block closes the first game in mid-fight, before the second opens on the same
        // folder. The second therefore starts with the tutorial state of 1 stored and the first
        // fight unfinished.
        using (var first = new WindowPlay(_dataDir, seed: 3))
        {
            first.UseBot(true);
            Assert.True(first.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 60), "no fight began");
            Assert.Equal(1, first.World.Settings.GetInt("tutorialState"));
        }

        using var play = new WindowPlay(_dataDir, seed: 3);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Menu, 60), "no menu came");
        play.Wait(1);
        var shot = play.Keep("tutorial-restart-menu.png");
        var tutorial = UITemplate.Instance.tutorialFinger!.GetComponent<Tutorial>()!;
        Assert.False(tutorial.text!.ActiveInHierarchy, $"the fight's hint shows on the menu ({shot})");
        var buttons = new ButtonFinder(play.World);
        Assert.True(buttons.TryFindTappable("StartLevelButton", null, out var battle, out var battlePoint));
        var finger = play.World.UI.ScreenRect((RectTransform)tutorial.Transform);
        var battleRect = play.World.UI.ScreenRect((RectTransform)battle.Transform);
        // Only the height is compared, with some leeway: for a button 80 pixels high the finger's
        // centre may be up to 120 pixels from the button's.
        Assert.True(Math.Abs(finger.Center.Y - battleRect.Center.Y) < battleRect.Height * 1.5f,
            $"the finger {finger} is not at the battle button {battleRect} ({shot})");

        play.UseBot(false);
        Press(play, buttons, "StartLevelButton", ["click", "1"]);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 10), "battle did not start the fight");
        // The result is ignored on purpose: the picture is taken whether or not the hint came, and
        // the assertion after it decides.
        play.RunUntil(() => tutorial.text.ActiveInHierarchy, 5);
        play.Keep("tutorial-restart-fight.png");
        Assert.True(tutorial.text.ActiveInHierarchy, "the fight does not show the lesson's hint");
    }

    [MouseFact]
    public void A_tap_while_the_shot_timer_runs_fires_nothing_and_flashes_not_ready_on_the_ring()
    {
        using var play = new WindowPlay(_dataDir, seed: 5);
        play.World.Settings.SetInt("tutorialState", 3);
        play.UseBot(true);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 60), "no fight began");
        play.UseBot(false);
        var shooter = play.World.FindFirstActive<PlayerShooting>()!;
        var ring = play.World.FindFirstActive<ShotTimerRing>()!;
        // The first tap needs a ready shot; otherwise it would itself be refused and no timer
        // would start.
        Assert.True(play.RunUntil(() => shooter.IsShootable, 10), "the shot never got ready");
        var arena = new System.Numerics.Vector2(WindowPlay.Width * 0.5f, WindowPlay.Height * 0.45f);

        using (var shot = play.Mouse(arena, "click", "1"))
            Assert.True(play.RunUntil(() => shot.HasExited && !shooter.IsShootable, 10), "the first tap did not shoot");
        // Counted after the first shot has left, so that arrow is part of the baseline. Below, a
        // lower count is accepted and only a rise is taken as a new arrow.
        var arrows = shooter.myArrows.Count;
        var flashed = false;
        using (var early = play.Mouse(arena, "click", "1"))
        {
            play.RunUntil(() =>
            {
                // The flash passes, so it is looked for on every frame and remembered once seen.
                // It counts only if the shooter has also recorded a refused shot.
                flashed |= shooter.RefusedShots > 0 && Near(ring.ring!.Color, ring.refusedRing, ring.coolingRing);
                return flashed && early.HasExited;
            }, 5);
        }
        play.Keep("shot-not-ready.png");

        Assert.True(flashed, "the ring did not flash not ready");
        Assert.False(shooter.IsShootable);
        Assert.True(shooter.myArrows.Count <= arrows, "the early tap fired an arrow");
    }

    /// <summary>Whether <paramref name="color"/> lies nearer <paramref name="to"/> than <paramref name="than"/>.</summary>
    private static bool Near(Quorrel.Engine.Core.Color color, Quorrel.Engine.Core.Color to, Quorrel.Engine.Core.Color than)
    {
        // Sums the differences of the three colour channels and leaves alpha out. For (0.8, 0.2,
        // 0.2) the gap to (1, 0, 0) is 0.6 and to (0.5, 0.5, 0.5) it is 0.9, so it lies nearer the
        // first. A tie gives false.
        static float Gap(Quorrel.Engine.Core.Color a, Quorrel.Engine.Core.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        return Gap(color, to) < Gap(color, than);
    }

    [MouseFact]
    public void Pause_and_resume_held_leave_the_archer_where_it_stood_and_fire_nothing() =>
        PauseAndResume("held", "mousedown", "1", "sleep", "0.3", "mouseup", "1");

    [MouseFact]
    public void Pause_and_resume_as_instant_clicks_leave_the_archer_where_it_stood_and_fire_nothing() =>
        PauseAndResume("instant", "click", "1");

    /// <summary>
    /// Takes the press as xdotool arguments, so the same steps serve a button held for 0.3 s and a
    /// click whose down and up come almost together. The kind only labels messages and pictures.
    /// </summary>
    private void PauseAndResume(string kind, params string[] press)
    {
        using var play = new WindowPlay(_dataDir, seed: 5);
        play.UseBot(true);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 60), "no fight began");
        // The mouse takes over; let the bot's last shot, if any, leave before looking.
        play.UseBot(false);
        play.Wait(0.5);
        var player = play.World.FindFirstActive<PlayerController>()!;
        var shooting = player.GetComponent<PlayerShooting>()!;
        var standsAt = player.Transform.Position;
        // A copy, because the shooter's own list goes on changing. The last assertion looks for
        // arrows missing from this copy, so arrows that have since gone do no harm.
        var fired = shooting.myArrows.ToList();
        var buttons = new ButtonFinder(play.World);

        Press(play, buttons, "PauseButton", press);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Pause, 10), $"{kind}: the pause button did not pause");
        play.Keep($"pause-{kind}.png");
        Assert.Equal(0f, play.World.Time.TimeScale);

        Press(play, buttons, "ResumeButton", press);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 10), $"{kind}: the resume button did not resume");
        play.Wait(0.5);
        play.Keep($"resumed-{kind}.png");

        Assert.Equal(GameScreen.Fight, AutoplayBot.CurrentScreen());
        Assert.Equal(1f, play.World.Time.TimeScale);
        Assert.Equal(standsAt, player.Transform.Position);
        Assert.DoesNotContain(shooting.myArrows, a => !fired.Contains(a));
    }

    [MouseFact]
    public void Pause_pressed_right_after_a_fight_is_decided_holds_its_result_until_resume()
    {
        using var play = new WindowPlay(_dataDir, seed: 5);
        play.UseBot(true);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.CutScene, 120), "no fight was decided");
        // The start of the two-second interlude, on the game's clock; both later time checks
        // measure from here.
        var decidedAt = play.World.Time.Time;
        play.UseBot(false);
        var buttons = new ButtonFinder(play.World);

        Press(play, buttons, "PauseButton", ["click", "1"]);
        Assert.True(play.RunUntil(() => Paused(play), 10), "the pause button did not pause the decided fight");
        var pausedAt = play.World.Time.Time;
        Assert.True(pausedAt - decidedAt < 2f, "the interlude was over before the pause");
        // Longer than the whole interlude: a result that ignored the pause would have replaced the
        // pause screen by now.
        play.Wait(2.5);
        play.Keep("pause-decided.png");
        Assert.Equal(GameScreen.Pause, AutoplayBot.CurrentScreen());
        Assert.Equal(pausedAt, play.World.Time.Time);
        Assert.False(buttons.IsShown("RestartButton"), "a decided fight's pause offers restart or menu");

        Press(play, buttons, "ResumeButton", ["click", "1"]);
        // A pause 0.4 s into the interlude leaves 1.6 s to run after resume, so the total on the
        // game's clock still comes to about two seconds.
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() is GameScreen.Success or GameScreen.Fail, 10), "no result after resume");
        // The result came once the rest of the two seconds' interlude had run, on game time.
        Assert.InRange(play.World.Time.Time - decidedAt, 1.9f, 2.15f);
    }

    [MouseFact]
    public void A_double_tap_on_next_level_opens_the_menu_and_starts_no_fight()
    {
        using var play = new WindowPlay(_dataDir, seed: 4);
        // Past the tutorial, so the menu's battle button is unlocked.
        play.World.Settings.SetInt("tutorialState", 3);
        play.UseBot(true);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Success, 180), "no win came");
        play.UseBot(false);
        var buttons = new ButtonFinder(play.World);

        // Two clicks at one point, 120 ms apart. The second can arrive when the menu is already
        // up, and it must not start the battle from there.
        Press(play, buttons, "NextLevelButton", ["click", "--repeat", "2", "--delay", "120", "1"]);
        // Gives a fight wrongly started by the second click time to appear before the screen is
        // checked.
        play.Wait(1);
        play.Keep("double-tap-next-level.png");
        Assert.Equal(GameScreen.Menu, AutoplayBot.CurrentScreen());
    }

    [MouseFact]
    public void A_finger_lifted_during_a_pause_leaves_the_archer_standing_straight_after_resume()
    {
        using var play = new WindowPlay(_dataDir, seed: 5);
        play.UseBot(true);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 60), "no fight began");
        play.UseBot(false);
        var player = play.World.FindFirstActive<PlayerController>()!;
        var animator = player.GetComponent<Quorrel.Engine.Animation.Animator>()!;
        bool Leaning() => animator.GetBool("isLeft") || animator.GetBool("isRight");
        // A point four world units to the archer's side, turned into screen coordinates, so that
        // holding the mouse there makes the archer move and lean.
        var aside = Quorrel.Engine.Rendering.Camera.Main!.WorldToScreenPoint(player.Transform.Position + new System.Numerics.Vector3(4f, 0f, 0f));
        var finger = new System.Numerics.Vector2(aside.X, aside.Y);

        // Only the button's press is sent. It stays down after xdotool exits, through the pause,
        // until the separate mouseup below.
        using (var down = play.Mouse(finger, "mousedown", "1"))
            Assert.True(play.RunUntil(() => down.HasExited && Leaning(), 10), "the held finger did not steer the archer");
        using (var escape = play.Key("Escape"))
            Assert.True(play.RunUntil(() => escape.HasExited && Paused(play), 10), "Escape did not pause");
        // The release arrives while game time stands still. The lean must nevertheless be gone
        // after resume, though no further release will come to end it.
        using (var up = play.Mouse(finger, "mouseup", "1"))
            Assert.True(play.RunUntil(() => up.HasExited, 10));
        var buttons = new ButtonFinder(play.World);
        Press(play, buttons, "ResumeButton", ["click", "1"]);
        play.Wait(0.5);

        play.Keep("resumed-after-release-in-pause.png");
        Assert.Equal(GameScreen.Fight, AutoplayBot.CurrentScreen());
        Assert.False(Leaning(), "the archer still leans with no finger down");
    }

    /// <summary>How the window leaves the player: unmapped (hidden, as a minimised window is), or without the focus.</summary>
    [MouseTheory]
    [InlineData("unmapped")]
    [InlineData("unfocused")]
    public void A_fight_whose_window_is_left_pauses_and_holds_its_time_and_health_until_resume(string left)
    {
        using var play = new WindowPlay(_dataDir, seed: 6);
        play.UseBot(true);
        Assert.True(play.RunUntil(() => AutoplayBot.CurrentScreen() == GameScreen.Fight, 60), "no fight began");
        play.UseBot(false);
        var buttons = new ButtonFinder(play.World);

        if (left == "unmapped")
            play.WindowCommand("windowunmap");
        else
            XWindows.DropFocus();
        Assert.True(play.RunUntil(() => Paused(play), 5), $"the {left} window's fight did not pause");
        var pausedAt = play.World.Time.Time;
        // Taken once the pause holds, so any damage dealt while the window is left shows up as a
        // different text.
        var health = Health(play.World);
        play.Wait(2);
        Assert.Equal(GameScreen.Pause, AutoplayBot.CurrentScreen());
        Assert.Equal(pausedAt, play.World.Time.Time);
        Assert.Equal(health, Health(play.World));

        // A hidden window cannot be clicked, so it is shown again first. The unfocused one is
        // still on screen and needs no command.
        if (left == "unmapped")
            play.WindowCommand("windowmap");
        play.UseBot(false);
        Press(play, buttons, "ResumeButton", ["click", "1"]);
        play.Wait(1);
        Assert.Equal(GameScreen.Fight, AutoplayBot.CurrentScreen());
        Assert.True(play.World.Time.Time > pausedAt, "the fight's time did not run again");
    }

    /// <summary>The pause entered: its screen up and game time stopped (the state is entered at the frame after the switch).</summary>
    private static bool Paused(WindowPlay play) => AutoplayBot.CurrentScreen() == GameScreen.Pause && play.World.Time.TimeScale == 0f;

    /// <summary>The archer's health label and every enemy's health.</summary>
    private static string Health(Quorrel.Engine.Core.World world)
    {
        var enemies = new List<EnemyController>();
        world.FindAllActive(enemies);
        // One text for the whole state, so a single comparison covers it and a failure shows both
        // sides. An archer's label of 100 with enemies at 30 and 20 gives "100 / 30 20".
        return world.FindFirstActive<PlayerController>()!.playerHealthUIValueText!.Text + " / " + string.Join(' ', enemies.Select(e => e.enemyHealth));
    }

    /// <summary>Sends the press to the button and runs frames until xdotool is done with it.</summary>
    private static void Press(WindowPlay play, ButtonFinder buttons, string method, string[] press)
    {
        // The button is looked up at each press, so the point is where it stands now, and a button
        // that cannot be tapped fails here with its name.
        Assert.True(buttons.TryFindTappable(method, null, out _, out var point), $"no {method} to press");
        using var mouse = play.Mouse(point, press);
        Assert.True(play.RunUntil(() => mouse.HasExited, 10), "xdotool did not finish");
        // Readable only because the process has exited. Any other code means xdotool failed, which
        // would otherwise look like a button that does not respond.
        Assert.Equal(0, mouse.ExitCode);
    }
}
