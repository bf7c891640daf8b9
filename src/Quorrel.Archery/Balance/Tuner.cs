using System.Globalization;
using Quorrel.Core;

namespace Quorrel.Archery.Balance;

/// <summary>
/// Tunes content toward a target curve: levels in order (a level's tuning changes what arrives at the
/// next), each level whose first-try win rate lies more than <see cref="Tolerance"/> points from its
/// target has its knob searched within the allowed range, on a scratch copy of the content, until the
/// level meets its target. Every trial plays the same seeds, so a change in the rate is the knob's doing.
/// The search brackets the target between the value now and the end of the range that lies across it,
/// then narrows the bracket by interpolation.
/// Stops with a clear line where no value in the range reaches the target.
/// </summary>
internal sealed class Tuner(BalanceRequest request, TextWriter output)
{
    /// <summary>How near the target a level must come, in percentage points.</summary>
    public const double Tolerance = 5;

    private const int MaxTrials = 12;

    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    /// <summary>The values suggested, one per knob turned, in level order.</summary>
    public List<(LevelTarget Target, double From, double To, double Rate)> Suggestions { get; } = [];

    /// <summary>
    /// Tunes the content in <paramref name="work"/> (a scratch folder holding Resources/, changed in place)
    /// toward <paramref name="curve"/> for <paramref name="profile"/>. True when every level with a knob
    /// meets its target; false, with the reason printed, when one cannot.
    /// </summary>
    public bool Tune(string work, PlayerProfile profile, TargetCurve curve)
    {
        var targets = curve.Levels.OrderBy(t => t.level).ToArray();
        var levels = targets.Length == 0 ? 0 : targets[^1].level;
        output.WriteLine(string.Create(_invariant, $"tuning {profile.name} over levels 1-{levels}, seeds {request.SeedFrom}-{request.SeedFrom + request.SeedCount - 1}, within {Tolerance} points of each target"));
        var names = Rates(work, profile, levels, out var rates);
        foreach (var target in targets)
        {
            var rate = rates[target.level - 1];
            var label = string.Create(_invariant, $"level {target.level,2} {names[target.level - 1]}");
            if (Math.Abs(rate - target.firstTryRate) <= Tolerance)
            {
                output.WriteLine(string.Create(_invariant, $"{label}: {rate:0.0}% (target {target.firstTryRate:0.#}%), meets it"));
                continue;
            }
            if (target.file.Length == 0)
            {
                output.WriteLine(string.Create(_invariant, $"{label}: {rate:0.0}% (target {target.firstTryRate:0.#}%), no knob to turn"));
                continue;
            }
            var knob = new ContentKnob(target.file, target.path);
            var from = knob.Read(work);
            if (Search(work, profile, levels, knob, target, from, rate) is not { } found)
            {
                knob.Write(work, from);
                return false;
            }
            rates = found.Rates;
            Suggestions.Add((target, from, found.Value, rates[target.level - 1]));
            output.WriteLine(string.Create(_invariant,
                $"{label}: {rate:0.0}% -> {rates[target.level - 1]:0.0}% (target {target.firstTryRate:0.#}%) with {knob} = {ContentKnob.Format(found.Value)} (was {ContentKnob.Format(from)})"));
        }
        return true;
    }

    private (double Value, double[] Rates)? Search(string work, PlayerProfile profile, int levels, ContentKnob knob, LevelTarget target, double from, double rateFrom)
    {
        double Miss(double[] rates) => rates[target.level - 1] - target.firstTryRate;
        double[] Try(double value)
        {
            knob.Write(work, value);
            Rates(work, profile, levels, out var rates);
            return rates;
        }

        // The value now is one end of the bracket; the range's end that lies across the target is the other.
        var nowMiss = rateFrom - target.firstTryRate;
        var ends = new List<(double Value, double[] Rates)>();
        (double Value, double[] Rates)? across = null;
        foreach (var end in new double[] { target.min, target.max })
        {
            var tried = (Value: end, Rates: Try(end));
            if (Math.Abs(Miss(tried.Rates)) <= Tolerance)
                return tried;
            ends.Add(tried);
            if (Math.Sign(Miss(tried.Rates)) != Math.Sign(nowMiss))
            {
                across = tried;
                break;
            }
        }
        if (across is not { } other)
        {
            output.WriteLine(string.Create(_invariant,
                $"level {target.level}: no value of {knob} from {ContentKnob.Format(target.min)} to {ContentKnob.Format(target.max)} reaches {target.firstTryRate:0.#}% for {profile.name} ({ContentKnob.Format(target.min)} gives {ends[0].Rates[target.level - 1]:0.0}%, {ContentKnob.Format(target.max)} gives {ends[1].Rates[target.level - 1]:0.0}%; now {ContentKnob.Format(from)} gives {rateFrom:0.0}%)"));
            return null;
        }
        // The bracket's ends as (value, miss): the value now (its miss known) and the end across the target.
        var low = (Value: from, Miss: nowMiss);
        var high = (other.Value, Miss: Miss(other.Rates));
        for (var trial = 0; trial < MaxTrials; trial++)
        {
            // Interpolate where the rate meets the target; keep away from the bracket's ends so it always narrows.
            var t = Math.Clamp(low.Miss / (low.Miss - high.Miss), 0.1, 0.9);
            var value = Math.Round(low.Value + (high.Value - low.Value) * t);
            if (value == low.Value || value == high.Value)
                value = low.Value + (high.Value - low.Value) / 2;
            var rates = Try(value);
            var miss = Miss(rates);
            if (Math.Abs(miss) <= Tolerance)
                return (value, rates);
            if (Math.Sign(miss) == Math.Sign(low.Miss))
                low = (value, miss);
            else
                high = (value, miss);
        }
        output.WriteLine(string.Create(_invariant,
            $"level {target.level}: {knob} between {ContentKnob.Format(low.Value)} and {ContentKnob.Format(high.Value)} jumps across {target.firstTryRate:0.#}% without coming within {Tolerance} points; try more seeds or another knob"));
        return null;
    }

    /// <summary>The names of levels 1 to <paramref name="levels"/>, and in <paramref name="rates"/> their first-try win rates in percent (0 for a level no campaign reached).</summary>
    private string[] Rates(string work, PlayerProfile profile, int levels, out double[] rates)
    {
        var run = request with { ContentRoot = work, Levels = levels, Profiles = [profile] };
        var campaigns = BalanceMode.PlayCampaigns(run);
        if (campaigns.FirstOrDefault(c => c.Fault != null) is { } faulty)
            throw new InvalidOperationException($"{faulty.Profile} seed {faulty.Seed}: {faulty.Fault}");
        var rows = BalanceReport.Rows(campaigns.SelectMany(c => c.Plays).ToList(), campaigns.Length, levels, [profile.name]);
        rates = rows.Select(r => double.IsNaN(r.FirstRate) ? 0 : r.FirstRate * 100).ToArray();
        return rows.Select(r => r.Name).ToArray();
    }
}
