/*
 * Holds the average player's results on the shipped levels to the target curve stored with the
 * content. Campaigns are turned into level rows by BalanceReport, and CurveCheck names the rows
 * that miss. One test expects no miss; the other doubles a boss's health in a copy and expects
 * exactly that level, which shows that the check can fail.
 */
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;
using Quorrel.Core;

namespace Quorrel.Archery.Tests;

/// <summary>
/// The shipped campaign played by the average player keeps to its designed curve ("Balance Targets"):
/// 200 seeds give each level's first-try rate to within about 7 points, and a level is named when
/// those seeds show it off the band its target allows.
/// </summary>
public sealed class CampaignCurveTests
{
    private const int Seeds = ShippedCampaigns.Seeds;

    private static TargetCurve AverageCurve(string source)
    {
        var targets = TuneMode.LoadTargets(source);
        Assert.NotNull(targets);
        return targets.Curves.Single(c => c.profile == "average");
    }

    private static IReadOnlyList<string> Misses(CampaignResult[] campaigns, TargetCurve curve, int levels)
    {
        // A faulted campaign would lack plays and bend the rates, so faults are reported before
        // any rate is computed.
        Assert.All(campaigns, c => Assert.True(c.Fault == null, $"seed {c.Seed}: {c.Fault}"));
        var rows = BalanceReport.Rows(campaigns.SelectMany(c => c.Plays).ToList(), Seeds, levels, ["average"]);
        return CurveCheck.Misses(rows, curve);
    }

    [Fact]
    public void Every_level_of_the_shipped_campaign_keeps_to_the_average_players_curve()
    {
        var curve = AverageCurve(AppContext.BaseDirectory);
        // Play goes as far as the highest level with a target.
        var levels = curve.Levels.Max(t => t.level);

        var misses = Misses(ShippedCampaigns.Average(Seeds, levels), curve, levels);

        Assert.True(misses.Count == 0, string.Join(Environment.NewLine, misses));
    }

    [Fact]
    public void A_first_boss_of_twice_the_health_is_named_off_its_band()
    {
        using var copy = new GameCopy();
        var curve = AverageCurve(copy.Folder);
        var boss = curve.Levels.Single(t => t.level == 10);
        var knob = new ContentKnob(boss.file, boss.path);
        knob.Write(copy.Folder, knob.Read(copy.Folder) * 2);
        // Only ten levels are played below, so targets past level 10 are dropped; they would have
        // no plays to be judged by.
        var firstChapter = new TargetCurve { profile = curve.profile, Levels = [.. curve.Levels.Where(t => t.level <= 10)] };

        var profiles = ProfileChoice.Resolve(copy.Folder, ["average"], out var error);
        Assert.True(profiles != null, error);
        var request = new BalanceRequest(Seeds, 1, 10, 5, Environment.ProcessorCount, new Shard(1, 1), "", false, copy.Folder, profiles);

        var misses = Misses(BalanceMode.PlayCampaigns(request), firstChapter, 10);

        // A single miss also means that levels 1 to 9 keep to their bands.
        Assert.Single(misses);
        Assert.StartsWith("level 10 Boss: Scorpion King: first try ", misses[0], StringComparison.Ordinal);
    }
}
