using System.Numerics;
using Quorrel.Engine.Core;
using Quorrel.Engine.Input;

namespace Quorrel.Engine.Tests;

public sealed class PointerTests
{
    /// <summary>Hands the world one prepared sample per frame.</summary>
    private sealed class Samples(Queue<PointerSample> queue) : IInputSource
    {
        public PointerSample Sample(World world) => queue.Dequeue();
    }

    /// <summary>
    /// Frames of samples, "d" down, "u" up, "c" up after a whole click since the last sample, "dc" down
    /// with a click reported too; and what each frame's pointer shows: P pressed, H held, R released, - none.
    /// </summary>
    [Theory]
    [InlineData("u d d u", "- PH H R")]
    [InlineData("c", "PR")]
    [InlineData("u c u", "- PR -")]
    [InlineData("c c", "PR PR")]
    [InlineData("c d u", "PR PH R")]
    [InlineData("d c", "PH R")] // held at the last sample: the state already shows the press, so only its release
    [InlineData("dc u", "PH R")] // down now: the state shows the press
    public void A_click_between_two_frames_is_a_press_and_a_release_of_one_frame(string samples, string expected)
    {
        var queue = new Queue<PointerSample>(samples.Split(' ').Select(s => new PointerSample(s.StartsWith('d'), Vector2.Zero, s.EndsWith('c'))));
        using var t = new TestWorld(new WorldOptions { Input = new Samples(queue) });
        var seen = new List<string>();
        while (queue.Count > 0)
        {
            t.Step();
            var p = t.World.Pointer;
            var frame = (p.Pressed ? "P" : "") + (p.Held ? "H" : "") + (p.Released ? "R" : "");
            seen.Add(frame.Length == 0 ? "-" : frame);
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_scripted_click_is_reported_once_and_lifts_nothing_else()
    {
        using var t = new TestWorld();
        t.Input.Click(new Vector2(10f, 20f));
        t.Step();
        Assert.True(t.World.Pointer.Pressed && t.World.Pointer.Released && !t.World.Pointer.Held);
        Assert.Equal(new Vector2(10f, 20f), t.World.Pointer.Position);
        t.Step();
        Assert.False(t.World.Pointer.Pressed || t.World.Pointer.Released || t.World.Pointer.Held);
    }

    /// <summary>Frames of the input's report, "f" in front, "b" in the background; and what each frame shows: W went to the background, B in it, - in front.</summary>
    [Theory]
    [InlineData("f b b f b", "- WB B - WB")]
    [InlineData("b b", "WB B")]
    public void Going_to_the_background_shows_for_one_frame_and_being_there_for_as_long_as_it_lasts(string reports, string expected)
    {
        using var t = new TestWorld();
        var seen = new List<string>();
        foreach (var report in reports.Split(' '))
        {
            t.Input.InBackground = report == "b";
            t.Step();
            var focus = t.World.Focus;
            var frame = (focus.WentToBackground ? "W" : "") + (focus.InBackground ? "B" : "");
            seen.Add(frame.Length == 0 ? "-" : frame);
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }
}
