using Quorrel.Engine.Core;


namespace Quorrel.Scripts.Utilities;

/// <summary>Random booleans, enumeration values, list items and integers unique for the life of the game's world.</summary>
public static class RandomUtility
{
    private const int UniqueRange = 10000000;

    // Per world: a game's world is its process, and games side by side must not share (or race on) the list.
    private static readonly WorldLocal<List<int>> usedInts = new();

    /// <summary>True with even chance.</summary>
    public static bool RandomBool() => Rng.Range(0, 2) == 0;

    /// <summary>A value in 0..9999999 that no earlier call in the current world returned.</summary>
    /// <exception cref="InvalidOperationException">Every value of the range was handed out already, or no world is current.</exception>
    public static int GetRandomUniqueInt() => GetRandomUniqueInt(usedInts.Current(static _ => []), UniqueRange);

    /// <summary>A value in 0..<paramref name="range"/>-1 not yet in <paramref name="used"/>, which it is then added to.</summary>
    internal static int GetRandomUniqueInt(List<int> used, int range)
    {
        if (used.Count >= range)
            throw new InvalidOperationException($"[RandomUtility] All {range} unique integers have been handed out; no unused value is left.");
        int value;
        do
            value = Rng.Range(0, range);
        while (used.Contains(value));
        used.Add(value);
        return value;
    }

    /// <summary>A member of <typeparamref name="T"/>, each equally likely.</summary>
    public static T RandomEnumValue<T>() where T : struct, System.Enum
    {
        var values = System.Enum.GetValues<T>();
        return values[Rng.Range(0, values.Length)];
    }

    /// <summary>One element of <paramref name="list"/>, each equally likely.</summary>
    /// <exception cref="IndexOutOfRangeException">The list is empty.</exception>
    public static T RandomItem<T>(IList<T> list)
    {
        if (list.Count == 0)
            throw new IndexOutOfRangeException("Cannot select a random item from an empty list");
        return list[Rng.Range(0, list.Count)];
    }
}
