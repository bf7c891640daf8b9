using System.Globalization;
using System.Text.RegularExpressions;
using Quorrel.Archery.Autoplay;
using Quorrel.Archery.Balance;

namespace Quorrel.Archery.Tests;

/// <summary>Runs on the same seeds pair up fight by fight: only what changed between them moves.</summary>
public sealed partial class PairedTests
{
    private const int Seeds = 60;
    private const string Level9 = "Levels/Campaign/Playfields/Level 09.json";

    [Fact]
    public void A_health_edit_on_level_9_leaves_every_campaign_that_reaches_level_10_in_the_same_state_as_it_was()
    {
        using var same = new GameCopy();
        using var edited = new GameCopy();
        var file = Path.Combine(edited.Resources, Level9);
        File.WriteAllText(file, Health().Replace(File.ReadAllText(file),
            m => $"\"enemyHealth\": {(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) * 1.1).ToString(CultureInfo.InvariantCulture)}"));
        var profile = ProfileChoice.Resolve(same.Folder, ["average"], out var error)?.Single();
        Assert.True(profile != null, error);

        var before = ShippedCampaigns.Average(Seeds, 12);
        var unchanged = Play(profile, same.Folder);
        var after = Play(profile, edited.Folder);

        // Unchanged content, another folder (and twelve levels played, not cut from the whole campaign): every difference is zero.
        var zero = BalanceCompare.Rows(Plays(before), Plays(unchanged), 12, ["average"]);
        Assert.All(zero, r => Assert.Equal((0.0, 0.0, 0.0), (r.FirstTry.Value, r.FirstTry.Low, r.FirstTry.High)));
        Assert.All(zero.Where(r => r.PairedWins > 0), r => Assert.Equal(0.0, r.MedianWinSeconds.Value));
        Assert.Equal(Plays(before), Plays(unchanged));

        // The edit: level 9 plays otherwise, and a campaign that arrives at level 10 as before plays 10 to 12 as before.
        var arrivedAlike = 0;
        for (var i = 0; i < Seeds; i++)
        {
            var a = before[i].Plays;
            var b = after[i].Plays;
            var at10 = a.FirstOrDefault(p => p.Level == 10);
            if (at10 == null || b.FirstOrDefault(p => p.Level == 10) is not { } at10After || at10After.State != at10.State)
                continue;
            arrivedAlike++;
            Assert.True(a.Where(p => p.Level >= 10).SequenceEqual(b.Where(p => p.Level >= 10)), $"seed {i + 1}:\n{string.Join("\n", a.Where(p => p.Level >= 9))}\n--\n{string.Join("\n", b.Where(p => p.Level >= 9))}");
        }
        // Level 9 is a hard fight, so a tenth more health changes how many campaigns leave it; a third still arriving
        // alike is enough for the check above to mean something.
        Assert.True(arrivedAlike >= Seeds / 3, $"only {arrivedAlike} of {Seeds} campaigns reached level 10 in the same state");
        Assert.NotEqual(before.SelectMany(c => c.Plays).Where(p => p.Level == 9), after.SelectMany(c => c.Plays).Where(p => p.Level == 9));
    }

    private static CampaignResult[] Play(Core.PlayerProfile profile, string? content)
    {
        var keys = Enumerable.Range(1, Seeds).Select(s => new CampaignKey(profile, s)).ToArray();
        var campaigns = CampaignRunner.Run(keys, levels: 12, tries: 5, jobs: Environment.ProcessorCount, contentRoot: content);
        Assert.All(campaigns, c => Assert.True(c.Fault == null, $"seed {c.Seed}: {c.Fault}"));
        return campaigns;
    }

    private static List<BalancePlay> Plays(CampaignResult[] campaigns) => campaigns.SelectMany(c => c.Plays).ToList();

    [GeneratedRegex("\"enemyHealth\": ([0-9.]+)")]
    private static partial Regex Health();
}
