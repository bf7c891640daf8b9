/*
 * Drives a ranking board through simulated frames and checks how the player's row climbs the list,
 * which rank gets stored and how the board is left afterwards. The fixture builds the board
 * inactive over an in-memory settings store; activating it starts a climb of varying length, and a
 * test that needs a known length then calls MoveBoard to replace it. A climb lifts the player's
 * row out of the list, moves the content down 172 units per place, then puts the row back and
 * stores the new rank. Run steps the game and samples after each frame, so ranks, scroll and
 * storage can be compared with the game clock.
 */
using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Storage;
using Quorrel.Engine.Tweening;
using Quorrel.Engine.UI;

namespace Quorrel.Game.Tests;

/// <summary>
/// A ranking screen built in code: an inactive board over a content laid out at a pitch of 172,
/// holding the rows (the player's last) and one trailing child, as the designers set it up.
/// </summary>
internal sealed class RankingBoard : IDisposable
{
    // A frame that divides the climb's waits exactly, so no step waits an extra frame.
    public const double Frame = 0.025;

    /// <summary>
    /// A null storedRank leaves the key out of the store, which is how a first run is set up. A
    /// number, including zero or below, is written before the game is created, so it is already
    /// there when the board is activated.
    /// </summary>
    public RankingBoard(int rows, int? storedRank = null)
    {
        Store = new MemoryStoredSettings();
        if (storedRank is { } rank)
            Store.SetInt("playerRank", rank);
        Game = new TestGame(Store);
        var world = Game.World;
        world.BeginBuild();
        var canvas = new SceneObject(world, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        Root = Child("Ranking", canvas);
        // Activation is what starts a climb, so the root stays inactive until items, playerItem
        // and content have been assigned; a test begins the climb itself with SetActive(true).
        Root.SetActive(false);
        var content = Child("Content", Root);
        content.AddComponent<VerticalLayout>().Pitch = 172f;
        Content = content.RectTransform!;
        // Room for each row at the layout's pitch plus 200 units for what follows: 40 rows give 40
        // * 172 + 200 = 7080.
        Content.SizeDelta = new Vector2(1000f, rows * 172f + 200f);
        Board = Root.AddComponent<ScoreBoard>();
        // Rows are added to the list and to the content in the same order, top to bottom, so an
        // index in items is also the row's sibling index before a climb.
        for (var i = 0; i < rows; i++)
        {
            var row = Child("Row" + i, content);
            row.RectTransform!.SizeDelta = new Vector2(1000f, 160f);
            row.AddComponent<Image>();
            var item = row.AddComponent<ScoreBoardItem>();
            item.rankText = Child("Rank", row).AddComponent<Label>();
            item.nameText = Child("Name", row).AddComponent<Label>();
            Board.items.Add(item);
        }
        // Created after the rows so that it stays behind them: the player's row has to return to a
        // place before this child, not simply to the end of the content.
        Child("Footer", content);
        Board.playerItem = Board.items[^1];
        Board.content = Content;
        Board.green = new Color(0.2f, 0.9f, 0.3f);
        world.EndBuild();
    }

    public MemoryStoredSettings Store { get; }

    public TestGame Game { get; }

    public SceneObject Root { get; }

    public ScoreBoard Board { get; }

    public RectTransform Content { get; }

    public ScoreBoardItem Player => Board.playerItem!;

    public double Time => Game.World.Time.Time;

    /// <summary>
    /// Steps whole frames for <paramref name="seconds"/> of game time, calling <paramref name="each"/> after
    /// every frame; the frames take the times of <paramref name="frames"/> in turn (by default <see cref="Frame"/>).
    /// </summary>
    public void Run(double seconds, Action? each = null, IReadOnlyList<double>? frames = null)
    {
        // The tiny margin absorbs rounding in the summed frame times. Without it a clock that
        // lands a hair short of the end would run one more frame.
        var end = Time + seconds - 1e-9;
        for (var i = 0; Time < end; i++)
        {
            // The index starts at 0 on each call, so a second Run begins again with the first of
            // the given frame times.
            Game.Step(1, frames == null ? Frame : frames[i % frames.Count]);
            each?.Invoke();
        }
    }

    public void Dispose() => Game.Dispose();

    /// <summary>
    /// Without keeping the world pose, the child takes its place relative to the parent, so a row
    /// starts at the content's origin until the layout moves it.
    /// </summary>
    private static SceneObject Child(string name, SceneObject parent)
    {
        var obj = new SceneObject(parent.World, name, rect: true);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return obj;
    }
}

/// <summary>What the ranking board shows on the screen.</summary>
internal static class RankingView
{
    /// <summary>The shown row whose middle lies nearest below the middle of the player's row on the screen.</summary>
    public static ScoreBoardItem RowBelowPlayer(UISystem ui, ScoreBoard board)
    {
        // Screen Y grows upwards, so a row below has a smaller Y and the nearest one has the
        // largest Y left. The margin of 1 drops a row at practically the same height as the
        // player's. Hidden rows are left out, and when no row qualifies MaxBy throws, because the
        // tuples are a value type.
        var player = board.playerItem!;
        var you = ui.ScreenRect((RectTransform)player.Transform).Center.Y;
        return board.items
            .Where(i => i != player && i.SceneObject.ActiveSelf)
            .Select(i => (Item: i, Y: ui.ScreenRect((RectTransform)i.Transform).Center.Y))
            .Where(r => r.Y < you - 1f)
            .MaxBy(r => r.Y).Item;
    }
}

public sealed class ScoreBoardTests
{
    /// <summary>
    /// The content's local Y when a climb begins with no hidden rows, the same for 10 rows as for
    /// 40. Each place climbed takes 172 off it, and so does each row hidden at the start.
    /// </summary>
    private const float Start = 4052f;

    /// <summary>
    /// With 40 rows the player's 1501 is the last rank and the top row has 1501 - 39 = 1462.
    /// Fifteen places in 1.5 s make steps of 0.1 s, and 15 * 172 = 2580 units.
    /// </summary>
    [Fact]
    public void A_climb_of_15_places_scrolls_2580_units_in_one_and_a_half_seconds_passing_the_rows_one_by_one()
    {
        using var b = new RankingBoard(rows: 40);
        Assert.False(b.Store.HasKey("playerRank"));

        b.Root.SetActive(true);
        Assert.Equal(1501, b.Store.GetInt("playerRank"));
        // Activation has already begun a climb of its own length; this call replaces it with
        // exactly 15 places, so the times and ranks below can be fixed numbers.
        b.Board.MoveBoard(15);
        Assert.Equal(Start, b.Content.LocalPosition.Y);
        Assert.Equal(Enumerable.Range(1462, 40), b.Board.items.Select(i => i.CurrentRank));
        Assert.Equal("#1501", b.Player.rankText!.Text);
        Assert.Equal("You", b.Player.nameText!.Text);
        Assert.All(b.Board.items.SkipLast(1), i => Assert.Matches("^Player_[0-9]{4,5}$", i.nameText!.Text));

        // Seeding the list with the starting rank lets the callback compare with the last entry
        // from the first frame on, and makes entry i the moment place i was reached.
        var ranks = new List<(double Time, int Rank)> { (0, 1501) };
        double scrolledAt = -1, storedAt = -1;
        var largest = 0f;
        b.Run(2.5, () =>
        {
            if (b.Player.CurrentRank != ranks[^1].Rank)
                ranks.Add((b.Time, b.Player.CurrentRank));
            // Exact equality is meant: the scroll has to land on the whole value 4052 - 2580 =
            // 1472, not merely near it.
            if (scrolledAt < 0 && b.Content.LocalPosition.Y == Start - 2580f)
                scrolledAt = b.Time;
            if (storedAt < 0 && b.Store.GetInt("playerRank") != 1501)
                storedAt = b.Time;
            largest = float.Max(largest, b.Player.Transform.LocalScale.X);
        });

        // One place per step, each at the end of its scroll of a tenth of a second.
        Assert.Equal(Enumerable.Range(1486, 16).Reverse(), ranks.Select(r => r.Rank));
        // Place i is due at the 0.2 s lift plus i steps of 0.1 s, so the first comes at 0.3 s and
        // the last at 1.7 s. The tolerance is just over one frame of 0.025 s, as changes are seen
        // only after a frame.
        for (var i = 1; i < ranks.Count; i++)
            Assert.InRange(ranks[i].Time, 0.2 + 0.1 * i - 0.026, 0.2 + 0.1 * i + 0.026);
        Assert.InRange(scrolledAt, 1.66, 1.72);
        Assert.InRange(storedAt, 1.86, 1.92);
        Assert.Equal(Start - 2580f, b.Content.LocalPosition.Y);
        Assert.Equal(1.3f, largest, 3);

        Assert.Equal(1486, b.Store.GetInt("playerRank"));
        Assert.Equal(1486, b.Board.playerCurrentRank);
        // The rows passed are at indexes 24 to 38. They held 1486 to 1500 and each drops by one
        // rank to make room for the player, while the 24 rows above keep theirs.
        Assert.Equal(Enumerable.Range(1487, 15), b.Board.items.Skip(24).Take(15).Select(i => i.CurrentRank));
        Assert.Equal(Enumerable.Range(1462, 24), b.Board.items.Take(24).Select(i => i.CurrentRank));
        // Back in the list in the place of the last row it passed.
        Assert.Same(b.Content, b.Player.Transform.Parent);
        Assert.Equal(24, b.Player.Transform.GetSiblingIndex());
        Assert.Equal(25, b.Board.items[24].Transform.GetSiblingIndex());
        Assert.Equal(Vector3.One, b.Player.Transform.LocalScale);
        b.Game.AssertNoErrors();
    }

    /// <summary>
    /// Scrolling takes 1.5 s whatever the number of places, so 29 places give steps of about 0.052
    /// s. A frame of 0.1 s then crosses more than one step, and the time left over must carry into
    /// the next.
    /// </summary>
    public static TheoryData<int, double[]> ClimbsAtOddFrameTimes => new()
    {
        { 15, [1.0 / 60.0] }, // a steady window whose frames do not divide the steps
        { 29, [1.0 / 60.0] },
        { 22, [0.016, 0.033, 0.007, 0.05, 0.021, 0.011] }, // uneven frames
        { 29, [0.1, 0.004, 0.067] }, // frames longer than a step
        { 17, [0.0137] },
    };

    [Theory]
    [MemberData(nameof(ClimbsAtOddFrameTimes))]
    public void Whatever_the_frame_times_a_climb_scrolls_one_row_per_place_and_the_player_ends_where_it_started(int places, double[] frames)
    {
        using var b = new RankingBoard(rows: 40);
        b.Root.SetActive(true);
        b.Board.MoveBoard(places);
        var startedAt = b.Player.Transform.Position;

        var finishedAt = -1.0;
        b.Run(2.3, () =>
        {
            // The label always shows one place per row the list has fully scrolled.
            var scrolledRows = 0;
            // Counts a row only once its full 172 units have gone by: at 3881 the count is 0, at
            // 3880 it is 1. The rank must agree in each frame, so label and scroll cannot drift
            // apart.
            while (b.Content.LocalPosition.Y <= Start - (scrolledRows + 1) * 172f)
                scrolledRows++;
            Assert.Equal(1501 - scrolledRows, b.Player.CurrentRank);
            if (finishedAt < 0 && b.Store.GetInt("playerRank") != 1501)
                finishedAt = b.Time;
        }, frames);

        Assert.Equal(Start - places * 172f, b.Content.LocalPosition.Y);
        Assert.Equal(1501 - places, b.Player.CurrentRank);
        Assert.Equal("#" + (1501 - places), b.Player.rankText!.Text);
        Assert.Equal(1501 - places, b.Store.GetInt("playerRank"));
        Assert.Equal(1501 - places, b.Board.playerCurrentRank);
        // 0.2 s lift, 1.5 s of scrolling, 0.2 s settle: stored in the frame that reaches 1.9 s.
        Assert.InRange(finishedAt, 1.9 - 1e-6, 1.9 + frames.Max() + 1e-6);
        Assert.Same(b.Content, b.Player.Transform.Parent);
        b.Game.World.UI.ScreenRect((RectTransform)b.Player.Transform);
        Assert.Equal(startedAt.X, b.Player.Transform.Position.X, 3);
        Assert.Equal(startedAt.Y, b.Player.Transform.Position.Y, 3);
        b.Game.AssertNoErrors();
    }

    /// <summary>From the frame the list stops to the end of the climb, the row right below "You" on the screen is the one ranked just below it.</summary>
    [Theory]
    [InlineData(15)]
    [InlineData(29)]
    public void Once_the_list_stops_the_row_below_the_player_ranks_one_place_below_it(int places)
    {
        // The passed rows change rank while the list moves, so the order on the screen is compared
        // only in frames where the content stands exactly at its final position.
        using var b = new RankingBoard(rows: 40);
        b.Root.SetActive(true);
        b.Board.MoveBoard(places);
        var stopped = Start - places * 172f;
        var ui = b.Game.World.UI;

        var checkedFrames = 0;
        b.Run(2.3, () =>
        {
            if (b.Content.LocalPosition.Y != stopped)
                return;
            Assert.Equal(b.Player.CurrentRank + 1, RankingView.RowBelowPlayer(ui, b.Board).CurrentRank);
            checkedFrames++;
        });

        // Guards against passing without a check: if the content missed the exact stop value, the
        // callback would return early each time. Between the stop at 1.7 s and 2.3 s there are
        // about two dozen frames.
        Assert.True(checkedFrames > 5, "the list never stood still before the climb ended");
        Assert.Equal(1501 - places, b.Store.GetInt("playerRank"));
        b.Game.AssertNoErrors();
    }

    [Fact]
    public void The_players_row_is_lifted_from_the_slot_the_layout_gives_it_even_before_the_screen_is_drawn()
    {
        // The fixture's rows all start at the content's origin; only the layout spreads them out.
        using var b = new RankingBoard(rows: 40);
        // No frame is stepped before the positions are read, so the board has to get the laid-out
        // slot during activation. Otherwise the row would be lifted from the origin, on top of the
        // others.
        b.Root.SetActive(true);

        Assert.Same(b.Root.Transform, b.Player.Transform.Parent);
        var above = b.Board.items[^2].Transform.Position;
        var lifted = b.Player.Transform.Position;
        Assert.Equal(above.X, lifted.X, 3);
        // Transform positions are in world units, so the pitch is multiplied by the content's
        // accumulated scale before it is compared.
        Assert.Equal(172f * b.Content.LossyScale.Y, above.Y - lifted.Y, 3);

        // Still in that place on the screen while the list scrolls behind it.
        b.Run(0.6);
        Assert.Equal(lifted, b.Player.Transform.Position);
        b.Game.AssertNoErrors();
    }

    [Fact]
    public void A_climb_cut_short_stores_nothing_and_leaves_the_board_clean_for_the_next_showing()
    {
        using var b = new RankingBoard(rows: 40);
        b.Root.SetActive(true);
        // At 0.7 s the 0.2 s lift is over and scrolling has another second to go, so the climb is
        // cut while the row is out of the list and shows a rank that has not been stored.
        b.Run(0.7);
        Assert.NotSame(b.Content, b.Player.Transform.Parent);
        Assert.True(b.Player.CurrentRank < 1501);
        var names = b.Board.items.Select(i => i.nameText!.Text).ToList();

        b.Root.SetActive(false);

        Assert.Equal(1501, b.Store.GetInt("playerRank"));
        Assert.Equal(1501, b.Board.playerCurrentRank);
        Assert.Same(b.Content, b.Player.Transform.Parent);
        // The last child is the footer, so the player's row belongs one before it: 41 children put
        // it at index 39, where it started.
        Assert.Equal(b.Content.ChildCount - 2, b.Player.Transform.GetSiblingIndex());
        Assert.Equal(Vector3.One, b.Player.Transform.LocalScale);
        // A tween left running would go on moving the content of a hidden board, which the further
        // second of frames below would reveal.
        Assert.Equal(0, b.Game.World.Tweens.Count);
        var stoppedAt = b.Content.LocalPosition;
        b.Run(1);
        Assert.Equal(stoppedAt, b.Content.LocalPosition);

        b.Root.SetActive(true);
        Assert.Equal(Enumerable.Range(1462, 40), b.Board.items.Select(i => i.CurrentRank));
        Assert.Equal(Start, b.Content.LocalPosition.Y);
        Assert.NotEqual(names, b.Board.items.Select(i => i.nameText!.Text));
        b.Run(2.5);
        // The second showing picks its own number of places, so the test reads it back from the
        // stored rank and checks that the scroll distance matches it.
        var climbed = 1501 - b.Store.GetInt("playerRank");
        Assert.InRange(climbed, 15, 29);
        Assert.Equal(Start - climbed * 172f, b.Content.LocalPosition.Y);
        b.Game.AssertNoErrors();
    }

    /// <summary>
    /// Quitting and hiding differ: a hidden board keeps the old rank, while quitting at 0.7 s, well
    /// before the usual store at 1.9 s, saves the target 1501 - 20 = 1481.
    /// </summary>
    [Fact]
    public void A_game_that_quits_during_a_climb_stores_the_rank_it_was_climbing_to()
    {
        using var b = new RankingBoard(rows: 40);
        b.Root.SetActive(true);
        b.Board.MoveBoard(20);
        b.Run(0.7);
        Assert.Equal(1501, b.Store.GetInt("playerRank"));

        b.Game.World.Quit();

        Assert.Equal(1481, b.Store.GetInt("playerRank"));
        b.Game.AssertNoErrors();
    }

    /// <summary>
    /// The climb ends at the nearest of three limits: the steps asked for, rank 1, or the rows
    /// above the player. From 1501, 10 rows allow 9 places and give 1492; from rank 10, 9 places
    /// are left, and 40 - 10 = 30 rows have no rank to show and are hidden.
    /// </summary>
    [Theory]
    [InlineData(40, 1501, 29, 1472, 0)]
    [InlineData(40, 10, 15, 1, 30)]
    [InlineData(40, 1, 15, 1, 39)]
    [InlineData(40, -5, 15, 1, 39)]
    [InlineData(10, 1501, 15, 1492, 0)]
    public void Ranks_stop_at_1_and_a_board_with_too_few_rows_ends_the_climb_early(int rows, int stored, int steps, int expected, int hidden)
    {
        using var b = new RankingBoard(rows, stored);
        b.Root.SetActive(true);
        b.Board.MoveBoard(steps);

        Assert.Equal(hidden, b.Board.items.Count(i => !i.SceneObject.ActiveSelf));
        Assert.All(b.Board.items.Where(i => i.SceneObject.ActiveSelf), i => Assert.True(i.CurrentRank >= 1));
        // Hidden rows shift the starting point: 30 of them give 4052 - 5160 = -1108.
        var top = Start - hidden * 172f;
        Assert.Equal(top, b.Content.LocalPosition.Y);

        b.Run(4);

        Assert.Equal(expected, b.Store.GetInt("playerRank"));
        Assert.Equal(expected, b.Player.CurrentRank);
        Assert.All(b.Board.items.Where(i => i.SceneObject.ActiveSelf), i => Assert.True(i.CurrentRank >= 1));
        // A stored rank below 1 counts as 1, so -5 leads to no scrolling at all. From rank 10 the
        // content moves 9 * 172 = 1548 units.
        var first = Math.Max(1, stored);
        Assert.Equal(top - (first - expected) * 172f, b.Content.LocalPosition.Y);
        Assert.Same(b.Content, b.Player.Transform.Parent);
        Assert.Equal(Vector3.One, b.Player.Transform.LocalScale);
        b.Game.AssertNoErrors();
    }
}
