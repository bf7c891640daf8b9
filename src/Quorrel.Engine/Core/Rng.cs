namespace Quorrel.Engine.Core;

/// <summary>
/// The random source of the current world (each world has its own, so worlds run side by side
/// draw independent, replayable sequences). Seed it once per game (the command line's --seed) to
/// replay a run; unseeded, a world's source starts from the clock.
/// Integer draws are half-open [min, max) and return min when min == max; float draws are closed [min, max].
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one sanctioned use of System.Random: every other draw goes through here.")]
public static class Rng
{
    private static readonly WorldLocal<System.Random> _sources = new();

    private static System.Random Source => _sources.Current(static _ => new System.Random(Environment.TickCount));

    /// <summary>Restarts the current world's sequence from <paramref name="seed"/>.</summary>
    /// <exception cref="InvalidOperationException">No world is current.</exception>
    public static void Seed(int seed) => _sources.Set(World.RequireCurrent(), new System.Random(seed));

    /// <summary>A whole number uniform over [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.Next(min, max);

    /// <summary>A float uniform over the closed range [min, max].</summary>
    public static float Range(float min, float max)
    {
        var u = Source.NextDouble();
        // NextDouble never returns 1; stretch slightly so the upper bound is reachable.
        var t = (float)Math.Min(1.0, u * (1.0 + 1e-7));
        return min + (max - min) * t;
    }

    /// <summary>A float uniform over [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
