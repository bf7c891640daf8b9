namespace Quorrel.Bench;

/// <summary>
/// The fuzzer's own random numbers (SplitMix64), apart from the game's source so that the game's
/// draws stay those of its seed. The same seed gives the same finger.
/// </summary>
internal sealed class FuzzRandom(int seed)
{
    private ulong _state = (ulong)seed * 0x9E3779B97F4A7C15UL;

    private ulong Next()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number in [min, max); <paramref name="max"/> must be above <paramref name="min"/>.</summary>
    public int Range(int min, int max) => min + (int)(Next() % (ulong)(max - min));

    /// <summary>A number in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * ((Next() >> 40) / (float)(1 << 24));

    /// <summary>True with probability <paramref name="p"/>.</summary>
    public bool Chance(float p) => Range(0f, 1f) < p;
}
