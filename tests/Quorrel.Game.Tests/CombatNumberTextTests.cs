using Quorrel.Engine.Core;

namespace Quorrel.Game.Tests;

/// <summary>Numbers on the fight's labels: general form, invariant culture, and the same text for the same number.</summary>
public sealed class CombatNumberTextTests : IDisposable
{
    // The texts are kept by the current world.
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(100f, "100")]
    [InlineData(87.5f, "87.5")]
    [InlineData(0f, "0")]
    [InlineData(-0f, "-0")]
    [InlineData(-16f, "-16")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(0.1f, "0.1")]
    public void A_number_is_written_in_general_form(float value, string expected)
    {
        Assert.Equal(expected, NumberText.Of(value));
        Assert.Same(NumberText.Of(value), NumberText.Of(value));
    }

    [Fact]
    public void Numbers_of_the_current_fights_are_kept_however_many_came_before()
    {
        for (var i = 0; i < 10_000; i++)
            NumberText.Of(100_000f + i);

        Assert.Same(NumberText.Of(42.25f), NumberText.Of(42.25f));
    }
}
