/*
 * Checks the state that belongs to one world: values held through a WorldLocal, the random source,
 * and the place as current world. Rng takes no world argument and works on World.Current, so the
 * order in which worlds are made, stepped and disposed decides which one a call reaches.
 */
using Quorrel.Engine.Core;

namespace Quorrel.Engine.Tests;

/// <summary>What a world keeps for itself: values under a key, its random source, which world is current.</summary>
public sealed class WorldLocalTests
{
    private static readonly WorldLocal<List<string>> _notes = new();

    [Fact]
    public void Each_world_holds_its_own_value_and_drops_it_when_disposed()
    {
        var a = new World();
        using var b = new World();
        _notes.GetOrCreate(a, static _ => []).Add("a");
        Assert.Null(_notes.Get(b));
        // The factory would give a different list, so getting "a" back shows it is skipped once a
        // value exists.
        Assert.Equal(["a"], _notes.GetOrCreate(a, static _ => ["never made"]));

        a.Dispose();
        Assert.Null(_notes.Get(a));
    }

    [Fact]
    public void Worlds_seeded_alike_draw_alike_however_their_draws_interleave()
    {
        using var a = new World();
        // A new world is current at once, so this seeds a and the later call seeds b.
        Rng.Seed(42);
        using var b = new World();
        Rng.Seed(42);
        var fromA = new List<int>();
        var fromB = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            // Rounds 0 and 3 draw from b, the other four from a. The two draws of b must equal the
            // first two of a.
            var (world, into) = i % 3 == 0 ? (b, fromB) : (a, fromA);
            world.MakeCurrent();
            into.Add(Rng.Range(0, 1000));
        }
        Assert.Equal(fromA.Take(fromB.Count), fromB);
    }

    [Fact]
    public void The_world_that_last_ran_is_current_and_none_once_it_is_disposed()
    {
        var first = new World();
        var second = new World();
        Assert.Same(second, World.Current);
        first.Step(0.02);
        Assert.Same(first, World.Current);

        second.Dispose(); // its destruction ran with it current; then the one before is back
        Assert.Same(first, World.Current);
        first.Dispose();
        Assert.Null(World.Current);
        var e = Assert.Throws<InvalidOperationException>(() => Rng.Seed(1));
        Assert.Equal("No world is current.", e.Message);
    }
}
