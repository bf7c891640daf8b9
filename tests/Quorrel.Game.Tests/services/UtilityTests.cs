/*
 * Checks the small helpers of MathUtility and RandomUtility: angle folding, picking by a
 * condition, random picks and unique integers. Fixed inputs are compared with exact results, while
 * random results are gathered in sets over many draws and compared with the full range of allowed
 * values. The empty and exhausted cases must end in a definite exception.
 */
using System.Numerics;
using Quorrel.Core.Enum;
using Quorrel.Engine.Core;
using Quorrel.Scripts.Utilities;

namespace Quorrel.Game.Tests;

// The draws and the unique integers come from the current world.
public sealed class UtilityTests : IDisposable
{
    /// <summary>
    /// Although just Dispose reads this field, it has to stay: it is the one world these tests
    /// create, and the random helpers need a current one.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(270f, -90f)]
    [InlineData(181f, -179f)]
    [InlineData(180f, 180f)]
    [InlineData(360f, 0f)]
    [InlineData(540f, 180f)]
    [InlineData(720f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(-90f, -90f)]
    public void Angles_above_180_lose_360_once(float angle, float expected)
    {
        // X and Z carry the angle and Y stays 0. The limit is strict and the subtraction happens
        // once, so 180 stays 180, 181 becomes -179 and 720 becomes 360, not 0.
        var result = MathUtility.CalculateEulerAngel(new Vector3(angle, 0f, angle));
        Assert.Equal(new Vector3(expected, 0f, expected), result);
    }

    [Fact]
    public void Components_are_normalised_independently()
    {
        Assert.Equal(new Vector3(180f, -170f, 0f), MathUtility.CalculateEulerAngel(new Vector3(180f, 190f, 360f)));
        Assert.Equal(new Vector3(-30f, 0f, 360f), MathUtility.CalculateEulerAngel(new Vector3(-30f, 0f, 720f)));
    }

    [Fact]
    public void Random_item_of_an_empty_list_throws_and_of_one_element_returns_it()
    {
        var e = Assert.Throws<IndexOutOfRangeException>(() => RandomUtility.RandomItem(new List<int>()));
        Assert.Equal("Cannot select a random item from an empty list", e.Message);
        // Repeating the pick gives an index beyond the single element several chances to show up.
        for (var i = 0; i < 20; i++)
            Assert.Equal("only", RandomUtility.RandomItem(new[] { "only" }));
    }

    [Fact]
    public void Draws_cover_their_whole_range_and_nothing_else()
    {
        // The fixed seed makes the 200 draws repeatable, so a value missing from a set is a real
        // failure and not bad luck.
        Rng.Seed(7);
        var signs = new HashSet<int>();
        var bools = new HashSet<bool>();
        var levelTypes = new HashSet<Enum_LevelType>();
        var items = new HashSet<char>();
        for (var i = 0; i < 200; i++)
        {
            signs.Add(MathUtility.NegativeOrPositive());
            bools.Add(RandomUtility.RandomBool());
            levelTypes.Add(RandomUtility.RandomEnumValue<Enum_LevelType>());
            items.Add(RandomUtility.RandomItem(['a', 'b', 'c']));
        }
        // Comparing the whole sorted set also rules out extra values, such as a sign of 0.
        Assert.Equal([-1, 1], signs.Order());
        Assert.Equal(2, bools.Count);
        Assert.Equal(System.Enum.GetValues<Enum_LevelType>(), levelTypes.Order());
        Assert.Equal(['a', 'b', 'c'], items.Order());
    }

    [Fact]
    public void Unique_ints_never_repeat_and_stay_in_range()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++)
        {
            // The call without arguments keeps its own record of values handed out; the set here
            // checks that record independently.
            var value = RandomUtility.GetRandomUniqueInt();
            Assert.InRange(value, 0, 9999999);
            Assert.True(seen.Add(value), $"{value} was returned twice");
        }
    }

    [Fact]
    public void Unique_ints_run_out_with_a_clear_error_instead_of_looping()
    {
        // The caller's list is the memory of values already given. The limit 3 is exclusive, so
        // the three calls use up 0, 1 and 2 in some order, and the fourth must throw and leave the
        // list at three entries.
        var used = new List<int>();
        var values = new[]
        {
            RandomUtility.GetRandomUniqueInt(used, 3),
            RandomUtility.GetRandomUniqueInt(used, 3),
            RandomUtility.GetRandomUniqueInt(used, 3),
        };
        Assert.Equal([0, 1, 2], values.Order());

        var e = Assert.Throws<InvalidOperationException>(() => RandomUtility.GetRandomUniqueInt(used, 3));
        Assert.Contains("handed out", e.Message, StringComparison.Ordinal);
        Assert.Equal(3, used.Count);
    }

    [Fact]
    public void A_random_value_of_an_enumeration_without_members_fails_with_index_out_of_range()
    {
        // With no members there is no valid index to draw, so this ends in the same exception type
        // as a pick from an empty list.
        Assert.Throws<IndexOutOfRangeException>(() => RandomUtility.RandomEnumValue<NoMembers>());
    }

    [Fact]
    public void Bool_return_picks_by_the_condition()
    {
        Assert.Equal("first", MathUtility.BoolReturn(true, "first", "second"));
        Assert.Equal("second", MathUtility.BoolReturn(false, "first", "second"));
    }
}

/// <summary>An enumeration without members, for the empty case of the random pick.</summary>
public enum NoMembers
{
}
