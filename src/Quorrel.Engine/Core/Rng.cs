namespace Quorrel.Engine;

/// <summary>
/// The one random source of the process. Seed it once (the command line's --seed) to replay a run.
/// Integer draws are half-open [min, max) and return min when min == max; float draws are closed [min, max].
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one sanctioned use of System.Random: every other draw goes through here.")]
public static class Rng
{
    private static readonly Lock _gate = new();
    private static System.Random _source = new(Environment.TickCount);

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    public static void Seed(int seed)
    {
        lock (_gate)
            _source = new System.Random(seed);
    }

    /// <summary>A whole number uniform over [min, max); min when max &lt;= min.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min)
            return min;
        lock (_gate)
            return _source.Next(min, max);
    }

    /// <summary>A float uniform over the closed range [min, max].</summary>
    public static float Range(float min, float max)
    {
        double u;
        lock (_gate)
            u = _source.NextDouble();
        // NextDouble never returns 1; stretch slightly so the upper bound is reachable.
        var t = (float)Math.Min(1.0, u * (1.0 + 1e-7));
        return min + (max - min) * t;
    }

    /// <summary>A float uniform over [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
