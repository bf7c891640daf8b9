using System.Globalization;
using Quorrel.Core;

namespace Quorrel.Archery.Balance;

/// <summary>
/// Holds a report to a designed curve. A level keeps to its target while the 95 % interval of its
/// first-try win rate reaches the band of <see cref="Tuner.Tolerance"/> points around the target, so a
/// level is named only when the seeds played show it off its band, not when chance moved it a little.
/// </summary>
internal static class CurveCheck
{
    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    /// <summary>One line for each level of <paramref name="curve"/> that <paramref name="rows"/> show off its band, in level order.</summary>
    public static IReadOnlyList<string> Misses(IReadOnlyList<LevelRow> rows, TargetCurve curve)
    {
        var misses = new List<string>();
        foreach (var target in curve.Levels.OrderBy(t => t.level))
        {
            var (low, high) = (target.firstTryRate - Tuner.Tolerance, target.firstTryRate + Tuner.Tolerance);
            var row = rows.FirstOrDefault(r => r.Profile == curve.profile && r.Level == target.level);
            if (row is null || row.FirstTries == 0)
                misses.Add(string.Create(_invariant, $"level {target.level}: no campaign of {curve.profile} reached it (target {target.firstTryRate:0.#} %)"));
            else if (row.FirstHigh * 100 < low || row.FirstLow * 100 > high)
                misses.Add(string.Create(_invariant,
                    $"level {target.level} {row.Name}: first try {row.FirstRate * 100:0.0} % ({row.FirstLow * 100:0.0}-{row.FirstHigh * 100:0.0} %), target {target.firstTryRate:0.#} % ± {Tuner.Tolerance:0}"));
        }
        return misses;
    }
}
