/*
 * Checks how BarPlacement moves rectangles so that they fit an area and keep a gap between them.
 * Place reads the natural rectangles and writes each result to the same index of an output array.
 * Small scenes are compared with exact positions, crowds are checked for rules that hold wherever
 * the bars land: inside, apart and in left-to-right order. Further tests cover too many bars, a
 * NaN position and reuse of one instance.
 */
using Quorrel.Engine.Core;


namespace Quorrel.Game.Tests;

/// <summary>Health-bar rectangles placed inside an area and clear of each other.</summary>
public sealed class BarPlacementTests
{
    /// <summary>
    /// Applies in both directions. Bars are 100 by 30, so neighbours in a row start 110 apart and
    /// stacked rows 40 apart.
    /// </summary>
    private const float Gap = 10f;
    private static readonly Rect _area = new(0f, 0f, 1000f, 1000f);

    private static Rect Bar(float x, float y) => new(x, y, 100f, 30f);

    /// <summary>Small scenes with the exact outcome: the area's width, natural rectangles and where they must end up.</summary>
    public static TheoryData<string, float, Rect[], Rect[]> Exact() => new()
    {
        { "bars apart stay", 1000f, [Bar(100, 500), Bar(300, 500), Bar(300, 600)], [Bar(100, 500), Bar(300, 500), Bar(300, 600)] },
        { "two in a row each give way half", 1000f, [Bar(450, 500), Bar(400, 505)], [Bar(480, 500), Bar(370, 505)] },
        { "the area's edge holds one, the other takes the rest", 1000f, [Bar(0, 500), Bar(50, 500)], [Bar(0, 500), Bar(110, 500)] },
        { "a bar off the area comes back inside", 1000f, [Bar(-40, 990), Bar(950, -5)], [Bar(0, 970), Bar(900, 0)] },
        { "a run of three moves as a block to its mean place", 1000f, [Bar(400, 500), Bar(420, 500), Bar(440, 500)], [Bar(310, 500), Bar(420, 500), Bar(530, 500)] },
        { "bars at other heights are not pushed", 1000f, [Bar(400, 500), Bar(420, 540)], [Bar(400, 500), Bar(420, 540)] },
        { "a row without room is laid out in two rows", 250f, [Bar(100, 500), Bar(120, 500), Bar(140, 500)], [Bar(40, 500), Bar(120, 540), Bar(150, 500)] },
    };

    /// <summary>
    /// Two bars at 450 and 400 are 50 apart and need 110, so each moves 30, to 480 and 370. In the
    /// scene 250 wide, three bars would need 320, so the middle one goes up to 540. The other two
    /// spread from 100 and 140 to 65 and 175, and since 175 + 100 passes the edge, the pair shifts
    /// left to 40 and 150.
    /// </summary>
    [Theory]
    [MemberData(nameof(Exact))]
    public void Small_scenes_are_placed_as_expected(string scene, float width, Rect[] natural, Rect[] expected)
    {
        var placed = Place(natural, new Rect(0f, 0f, width, 1000f));

        for (var i = 0; i < expected.Length; i++)
        {
            // Positions may differ by rounding, but the size must match exactly, because placing
            // moves bars and does not resize them.
            var near = float.Abs(expected[i].X - placed[i].X) < 1e-3f && float.Abs(expected[i].Y - placed[i].Y) < 1e-3f;
            Assert.True(near && expected[i].Size == placed[i].Size, $"{scene}: bar {i} went to {placed[i]}, not {expected[i]}");
        }
    }

    /// <summary>Crowds: how many bars, in how many rows of characters, in an area of what width, from what height up.</summary>
    public static TheoryData<int, int, float, float> Crowds() => new()
    {
        { 20, 2, 1000f, 300f },
        { 100, 10, 1000f, 300f },
        { 100, 1, 1000f, 300f },   // a hundred in one line: many rows
        { 60, 6, 500f, 300f },
        { 7, 1, 250f, 300f },      // a narrow screen: two to a row
        { 20, 1, 1000f, 950f },    // rows that would pass the area's top: moved down
        { 40, 3, 1000f, 0f },      // and at its bottom
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void A_crowd_stays_inside_and_apart_in_left_to_right_order(int count, int lines, float width, float bottom)
    {
        var area = new Rect(0f, 0f, width, 1000f);
        var natural = new Rect[count];
        // The division drops the remainder, so 40 bars in 3 lines give 13 per line and the last
        // bar starts a fourth line.
        var perLine = count / lines;
        for (var i = 0; i < count; i++)
        {
            // Characters in lines going back from the camera: further lines show higher and narrower.
            var line = i / perLine;
            // Each line is 5 percent of the width narrower than the one before, so the tenth line
            // spans 55 percent.
            var spread = width * (1f - line * 0.05f);
            // Bars sit at the middle of equal slots, and the 50 is half a bar's width. With 10
            // bars on a width of 1000, the first slot's middle is 50 and its bar starts at 0.
            var x = width * 0.5f - spread * 0.5f + spread * (i % perLine + 0.5f) / perLine - 50f;
            // Lines rise by 25, less than a bar's height of 30, so neighbouring lines collide and
            // have to be sorted out.
            natural[i] = Bar(x + line * 7f, bottom + line * 25f);
        }

        var placed = Place(natural, area);

        for (var i = 0; i < count; i++)
        {
            Assert.True(Inside(placed[i], area), $"bar {i} at {placed[i]} leaves {area}");
            for (var j = i + 1; j < count; j++)
            {
                Assert.False(placed[i].Overlaps(placed[j]), $"bars {i} at {placed[i]} and {j} at {placed[j]} overlap");
                // Placed bars whose heights differ by less than 30 share a row. Left-to-right
                // order is required just there, and bars with equal natural centres are free to go
                // either way.
                var sameRow = float.Abs(placed[i].Y - placed[j].Y) < 30f;
                if (sameRow && natural[i].Center.X < natural[j].Center.X)
                    Assert.True(placed[i].X < placed[j].X, $"bars {i} and {j} swapped sides");
            }
        }
    }

    [Fact]
    public void More_bars_than_the_area_holds_all_stay_inside_it()
    {
        // The area has room for about 9 bars across and 25 rows, some 225 in all, so 400 cannot be
        // kept apart. The test therefore asks that they stay inside and says nothing of overlaps.
        var natural = Enumerable.Range(0, 400).Select(i => Bar(i % 20 * 40f, 400f + i / 20 * 10f)).ToArray();

        var placed = Place(natural, _area);

        Assert.All(placed, rect => Assert.True(Inside(rect, _area), $"{rect} leaves the area"));
    }

    [Fact]
    public void A_bar_that_is_not_finite_is_left_alone_and_the_others_are_placed()
    {
        // The broken bar sits between the two others to show that skipping it does not shift the
        // results: indices 0 and 2 still get the 480 and 370 of an ordinary pair.
        var broken = new Rect(float.NaN, 500f, 100f, 30f);

        var placed = Place([Bar(450, 500), broken, Bar(400, 500)], _area);

        Assert.True(float.IsNaN(placed[1].X));
        Assert.Equal(480f, placed[0].X, 3);
        Assert.Equal(370f, placed[2].X, 3);
    }

    [Fact]
    public void Placing_again_gives_the_same_result_from_reused_buffers()
    {
        var placement = new BarPlacement();
        var crowd = Enumerable.Range(0, 50).Select(i => Bar(i * 13 % 900, 500 + i % 3 * 20)).ToArray();
        var pair = new[] { Bar(450, 500), Bar(400, 505) };
        var first = new Rect[pair.Length];
        var crowded = new Rect[crowd.Length];
        var again = new Rect[pair.Length];

        // The crowd of 50 between the two small calls fills the instance's buffers with more data
        // than the pair needs. Anything left over that leaked into the last call would break the
        // exact equality.
        placement.Place(pair, first, _area, Gap);
        placement.Place(crowd, crowded, _area, Gap);
        placement.Place(pair, again, _area, Gap);

        Assert.Equal(first, again);
    }

    private static Rect[] Place(Rect[] natural, Rect area)
    {
        // A new instance for each call keeps these tests free of state from earlier placements.
        var placed = new Rect[natural.Length];
        new BarPlacement().Place(natural, placed, area, Gap);
        return placed;
    }

    /// <summary>
    /// The small tolerance lets a bar pushed against an edge pass despite float rounding.
    /// </summary>
    private static bool Inside(Rect rect, Rect area) =>
        rect.X >= area.X - 1e-3f && rect.Y >= area.Y - 1e-3f && rect.XMax <= area.XMax + 1e-3f && rect.YMax <= area.YMax + 1e-3f;
}
